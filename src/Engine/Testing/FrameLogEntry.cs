namespace Quorvane.Engine.Testing;

/// <summary>One thing that happened in a frame: a category (see FrameLog constants), a text and optional data.</summary>
public readonly record struct FrameLogEntry(string Category, string Text, object Data);

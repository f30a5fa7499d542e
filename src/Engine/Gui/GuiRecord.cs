namespace Quorvane.Engine.Gui;

/// <summary>What one GUI call drew, for the frame log and tests: its kind, rectangle (GUI space) and text or texture name.</summary>
public readonly record struct GuiRecord(string Kind, Rect Rect, string Text, string Texture);

namespace Quorvane.Engine.Platform;

/// <summary>One recorded call of an activity method.</summary>
public readonly record struct ActivityCall(string Method, object[] Args);

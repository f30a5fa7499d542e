namespace Quorvane.Engine;

/// <summary>A line recorded by Debug.DrawLine.</summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, float Duration);

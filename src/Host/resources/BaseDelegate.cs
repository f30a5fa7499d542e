namespace QV.Core;

/// <summary>A callback without arguments or result (tip buttons, start-up steps).</summary>
public delegate void BaseDelegate();

using Quorvane.Engine;

/// <summary>A cell of a typed-cell scroll view placed for (or leaving) a list index.</summary>
public delegate void SuperListViewEvent(int index, SceneObject cell, string cellType);

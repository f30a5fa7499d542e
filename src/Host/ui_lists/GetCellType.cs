/// <summary>The cell type of a list index in a typed-cell scroll view.</summary>
public delegate string GetCellType(int index);

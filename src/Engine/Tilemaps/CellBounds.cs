namespace Engine;

/// <summary>A cell of a grid, by column and row (row 0 at the bottom, growing upwards).</summary>
public readonly record struct Cell(int X, int Y);

/// <summary>A rectangle of cells: from (<see cref="X"/>, <see cref="Y"/>), <see cref="Width"/> columns by <see cref="Height"/> rows.</summary>
public readonly record struct CellBounds(int X, int Y, int Width, int Height)
{
    public int XMin => X;
    public int YMin => Y;
    /// <summary>One past the last column.</summary>
    public int XMax => X + Width;
    /// <summary>One past the last row.</summary>
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    public bool Contains(Cell c) => Contains(c.X, c.Y);
}

namespace Numbloom.Game.Level;

/// <summary>A board cell: column <see cref="x"/> (0 at the left) and row <see cref="y"/> (0 at the bottom).</summary>
public sealed class IntVector2
{
    public int x;
    public int y;

    public IntVector2()
    {
    }

    public IntVector2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public IntVector2 Clone() => new(x, y);

    public override string ToString() => $"({x}, {y})";
}

namespace Numbloom.Game.Level;

// What a level lays on its slots at the start. Cells are column x (0 at the left) and row y (0 at the bottom).

/// <summary>Ice on one cell: strength 0 one layer, 1 two layers.</summary>
public sealed class IceDef
{
    public int strength;
    public int x;
    public int y;

    public IceDef Clone() => new() { strength = strength, x = x, y = y };
}

/// <summary>Thorn on one cell: strength 0 one layer, 1 two layers.</summary>
public sealed class ThornDef
{
    public int strength;
    public int x;
    public int y;

    public ThornDef Clone() => new() { strength = strength, x = x, y = y };
}

/// <summary>A chain on one cell: strength 0 single, 1 double.</summary>
public sealed class ChainDef
{
    public int strength;
    public int x;
    public int y;

    public ChainDef Clone() => new() { strength = strength, x = x, y = y };
}

/// <summary>A spider web on one cell.</summary>
public sealed class WebDef
{
    public int x;
    public int y;

    public WebDef Clone() => new() { x = x, y = y };
}

/// <summary>A bush on one cell; it stays for the whole level.</summary>
public sealed class BushDef
{
    public int x;
    public int y;

    public BushDef Clone() => new() { x = x, y = y };
}

/// <summary>A cloud: element 0 of <see cref="paths"/> is its starting cell, the rest the cells it steps through in order.</summary>
public sealed class CloudDef
{
    public IntVector2[]? paths;

    public CloudDef Clone() => new() { paths = paths == null ? null : Array.ConvertAll(paths, p => p?.Clone()!) };
}

/// <summary>A cookie covering n cells (1, 4 or 6); row i of <see cref="slots"/> holds x, y of one cell.</summary>
public sealed class CookieDef
{
    public Guid id;
    public int[,]? slots;

    public CookieDef Clone() => new() { id = id, slots = (int[,]?)slots?.Clone() };
}

namespace Zumbix.Game.Core;

/// <summary>A board cell: posx counts columns from the left rail's side, posy rows from the top rail's side.</summary>
public sealed class XY : IEquatable<XY>
{
    /// <summary>Column, 0 next to the left rail.</summary>
    public int posx;
    /// <summary>Row, 0 next to the top rail.</summary>
    public int posy;

    /// <summary>The cell (0, 0).</summary>
    public XY() { }

    /// <summary>The cell (x, y).</summary>
    public XY(int x, int y)
    {
        posx = x;
        posy = y;
    }

    /// <summary>Same coordinates.</summary>
    public bool Equals(XY? other) => other is not null && other.posx == posx && other.posy == posy;

    public override bool Equals(object? obj) => obj is XY other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(posx, posy);

    public override string ToString() => $"({posx}, {posy})";
}

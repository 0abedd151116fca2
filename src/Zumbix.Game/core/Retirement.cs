using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>One piece leaving in a Sumlet: the piece, the rail cell it flies to, the line and its distance.</summary>
public sealed class Retirement
{
    public required GamePiece retiree;
    public Transform? target;
    public RowOrColumn axis;
    public int rowColNumber;
    public int distance;
}

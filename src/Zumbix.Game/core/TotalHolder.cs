using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>A rail: the top one shows column totals, the left one row totals.</summary>
public sealed class TotalHolder : Component
{
    public List<int> values = new();
    public List<TotalCell> myCells = new();

    public TotalCell? Cell(int i) => i >= 0 && i < myCells.Count ? myCells[i] : null;

    public void Init()
    {
        values = new List<int>();
        foreach (var c in myCells) c.Init();
    }

    public void SetValues(List<int> newValues)
    {
        values = new List<int>(newValues);
        for (var i = 0; i < myCells.Count && i < values.Count; i++) myCells[i].SetValue(values[i]);
    }

    /// <summary>The preview of a drop; with no list every preview is hidden.</summary>
    public void SetCheatValues(List<int>? cheat)
    {
        for (var i = 0; i < myCells.Count; i++)
            myCells[i].DisplayCheatValue(cheat != null && i < cheat.Count ? cheat[i] : 0);
    }
}

using System.Globalization;
using System.Numerics;
using Zumbix.Engine;

namespace Zumbix.Game.Modes;

public enum ScoreType { Regular = 0, Best = 1 }

/// <summary>A score label that rolls to a new value: the new number grows in as the old one shrinks.</summary>
public sealed class ScorePanel : Component
{
    public Label? score1, score2;
    public int oldValue, newValue;
    public float duration = 0.5f;
    public float t;
    public bool updating;
    public float largeScale = 1f, smallScale = 0.35f;

    public void Init(int initialValue)
    {
        if (score1 != null) { score1.text = initialValue.ToString(CultureInfo.CurrentCulture); score1.transform.localScale = new Vector3(largeScale, largeScale, 1); }
        if (score2 != null) { score2.transform.localScale = new Vector3(smallScale, smallScale, 1); score2.enabled = false; }
        oldValue = newValue = initialValue;
        updating = false;
        t = 0;
    }

    public void UpdateValue(int value)
    {
        if (value <= oldValue) return;
        newValue = value;
        if (score2 != null) { score2.text = value.ToString(CultureInfo.CurrentCulture); score2.enabled = true; }
        updating = true;
    }

    public void IncreaseValue(int increment) => UpdateValue(oldValue + increment);

    protected override void Update()
    {
        if (!updating) return;
        t += Time.deltaTime / duration;
        if (t < 1)
        {
            var big = largeScale + (smallScale - largeScale) * t;
            var small = smallScale + (largeScale - smallScale) * t;
            if (score1 != null) score1.transform.localScale = new Vector3(big, big, 1);
            if (score2 != null) score2.transform.localScale = new Vector3(small, small, 1);
            return;
        }
        if (score1 != null) { score1.text = newValue.ToString(CultureInfo.CurrentCulture); score1.transform.localScale = new Vector3(largeScale, largeScale, 1); }
        if (score2 != null) { score2.transform.localScale = new Vector3(smallScale, smallScale, 1); score2.enabled = false; }
        updating = false;
        t = 0;
        oldValue = newValue;
    }
}

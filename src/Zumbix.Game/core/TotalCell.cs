/*
 * Keeps one line's total on its label and lays a preview of a drop over it. TotalHolder drives it:
 * Init finds the label, SetValue stores and draws a total, and DisplayCheatValue compares a
 * preview with the total last drawn. Totals therefore have to be set before the previews that
 * belong to them.
 */
using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Core;

/// <summary>One rail cell: a line's total, its excess colour, its Sumlet marker and its drop preview.</summary>
public sealed class TotalCell : Component
{
    public int myValue;
    public int displayedValue;
    public Base? myBase;
    public Label? label;
    public Color defaultColor = Color.white;
    public Color excessColor = Color.Hex("#ff5a5f");
    public Template? sumletMarkerTemplate;
    public Image? cheatImage;
    public Label? cheatValueText;
    public Sprite? sumletSprite;
    public Color lowColor = Color.Hex("#7fa2ff");
    public Color highColor = Color.Hex("#ff7b7f");

    public void Init()
    {
        myBase = GameObject.FindWithTag("Base")?.GetComponent<Base>();
        label ??= GetComponentInChildren<Label>();
        DisplayValue();
    }

    public void SetValue(int value)
    {
        myValue = value;
        DisplayValue();
    }

    public void DisplayValue()
    {
        displayedValue = myValue;
        if (label == null) return;
        label.text = myValue.ToString(CultureInfo.CurrentCulture);
        // A total equal to the target keeps the default colour; only a higher one counts as
        // excess.
        label.color = myValue > Parameters.targetValue ? excessColor : defaultColor;
    }

    public void DeploySumlet()
    {
        if (sumletMarkerTemplate == null) return;
        var m = sumletMarkerTemplate.Instantiate(transform);
        m.transform.localPosition = System.Numerics.Vector3.Zero;
        m.transform.localScale = System.Numerics.Vector3.One;
    }

    public void DisplayCheatValue(int cheatValue)
    {
        if (cheatImage == null) return;
        // Only a preview above the shown total appears: with 7 on the label, 7 hides it and 9
        // shows it. TotalHolder passes 0 to clear a preview, which works because totals of 0 or
        // more are never below it.
        if (displayedValue >= cheatValue)
        {
            cheatImage.gameObject.SetActive(false);
            cheatImage.sprite = null;
            return;
        }
        cheatImage.gameObject.SetActive(true);
        // Cleared first so that a Sumlet sprite from the previous preview does not stay behind a
        // plain number.
        cheatImage.sprite = null;
        if (cheatValueText != null) cheatValueText.text = cheatValue.ToString(CultureInfo.CurrentCulture);
        if (SumletRules.IsSumlet(cheatValue))
        {
            if (cheatValueText != null) cheatValueText.text = "";
            cheatImage.color = Color.white;
            cheatImage.sprite = sumletSprite;
        }
        else cheatImage.color = cheatValue > Parameters.targetValue ? highColor : lowColor;
    }
}

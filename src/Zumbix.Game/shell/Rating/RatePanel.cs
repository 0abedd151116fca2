/*
 * Builds the window that asks for a store rating, and a single button that offers a bonus for one.
 * The template's delegate lays out the window and hands its three buttons to a PanelRate, while
 * RateButton wires one button to the component of the same name. Both install the RatingTexts keys
 * before creating labels that use them, and both show StarIcon.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell.Audio;

namespace Zumbix.Game.Shell.Rating;

/// <summary>The rating panel's template and the rating button.</summary>
public static class RatePanel
{
    public static Template Template() => new("RatePanel", parent =>
    {
        AudioTexts.InstallMissing(RatingTexts.Keys);
        var root = Ui.Node("RatePanel", parent, Vector3.Zero, new Vector2(Ui.Width, Ui.Height));
        SettingsPanel.Dim(root.transform);
        var win = Ui.Box(root.transform, "Window", Vector3.Zero, new Vector2(600, 700), Theme.panel, 34);
        root.AddComponent(new PanelDisplayControl { window = win.transform, enterFrom = PanelDirection.Top, exitTo = PanelDirection.Top });
        var w = win.transform;
        Stars(w, new Vector3(0, 255, 0));
        Ui.LText(w, "Title", "rateTitle", new Vector3(0, 160, 0), new Vector2(540, 64), Theme.headingSize, Theme.text);
        var body = Ui.LText(w, "Text", "rateText", new Vector3(0, 40, 0), new Vector2(520, 150), 28, Theme.textDim);
        body.wrap = true;
        // The buttons get null as click handler; PanelRate receives the references and is attached
        // only once all three are set. The key "noThanks" is not in RatingTexts.Keys, so its text
        // must be installed elsewhere.
        var panel = new PanelRate
        {
            rateButton = Ui.LButton(w, "Rate", "rateNow", new Vector3(0, -110, 0), new Vector2(440, 92), Theme.good, null, 32),
            laterButton = Ui.LButton(w, "Later", "rateLater", new Vector3(0, -215, 0), new Vector2(440, 80), Theme.buttonSecondary, null, 28),
            declineButton = Ui.LButton(w, "Decline", "noThanks", new Vector3(0, -295, 0), new Vector2(300, 56), Theme.panel, null, 24),
        };
        Ui.LabelOf(panel.declineButton).color = Theme.textDim;
        root.AddComponent(panel);
        return root;
    });

    /// <summary>
    /// A button that reviews the installed version for the gold bonus (writes the review record and
    /// opens the store page); unusable once the bonus of this version is paid.
    /// </summary>
    public static RateButton RateButton(Transform parent, Vector3 pos, Vector2 size)
    {
        AudioTexts.InstallMissing(RatingTexts.Keys);
        var b = Ui.Button(parent, "RateButton", "", pos, size, Theme.panelLight, null);
        var star = Ui.Node("Star", b.transform, new Vector3(-size.X / 2 + size.Y / 2 + 4, 0, 0), new Vector2(size.Y * 0.6f, size.Y * 0.6f)).AddComponent<Image>();
        star.sprite = StarIcon;
        star.raycastTarget = false;
        // Keeps the label clear of the star: at 400 x 80 the star spans x -180 to -132, and the
        // label, 296 wide around 36, spans -112 to 184.
        var textWidth = size.X - size.Y - 24;
        Ui.LText(b.transform, "Text", "rateForBonus", new Vector3(size.Y / 2 - 4, 0, 0), new Vector2(textWidth, size.Y - 16), Theme.bodySize - 2, Theme.text);
        var rate = b.gameObject.AddComponent(new RateButton { button = b });
        // Subscribed afterwards because the handler belongs to a component that itself needs the
        // finished button.
        b.onClick += rate.RateThisVersion;
        return rate;
    }

    private static void Stars(Transform parent, Vector3 pos)
    {
        for (var i = 0; i < 5; i++)
        {
            // The row is a shallow arch: x runs from -168 to 168, the outer stars 10 lower and the
            // middle one 8 higher. Tween times grow from 0.9 to 1.38, so the stars drift out of
            // step.
            var s = Ui.Node("Star" + i, parent, pos + new Vector3((i - 2) * 84, i is 0 or 4 ? -10 : i == 2 ? 8 : 0, 0), new Vector2(72, 72)).AddComponent<Image>();
            s.sprite = StarIcon;
            s.raycastTarget = false;
            s.transform.TweenScale(new Vector3(1.12f, 1.12f, 1), 0.9f + 0.12f * i).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>A five-pointed gold star.</summary>
    public static readonly Sprite StarIcon = new("Star", (p, r, t) =>
    {
        var c = r.center;
        var outer = r.width * 0.5f;
        var inner = outer * 0.45f;
        // Twelve points: the centre, ten corners 36 degrees apart, and the top corner again (i =
        // 10 is 90 + 360 degrees) to close the outline.
        Span<Vector2> pts = stackalloc Vector2[12];
        pts[0] = c;
        for (var i = 0; i <= 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var rad = i % 2 == 0 ? outer : inner;
            pts[i + 1] = c + new Vector2(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
        }
        p.FillPolygon(pts, Theme.accent * t);
    });
}

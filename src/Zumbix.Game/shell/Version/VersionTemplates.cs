/*
 * Builds in code the panel that offers an update and the label that shows the installed version,
 * and attaches the version check to a menu canvas. GameVersionCheck takes its template from
 * UpdatePanel and instantiates it only when the installed version is the older one. A label reads
 * its key while it is built, so the static constructor and VersionLabel both register the default
 * texts first.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Economy.Promotion;

namespace Zumbix.Game.Shell.Versions;

/// <summary>The update panel and the version label.</summary>
public static class VersionTemplates
{
    static VersionTemplates() => VersionTexts.AddDefaults();

    public static Template UpdatePanel() => new("UpdatePanel", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "UpdatePanel", new Vector3(0, 40, 0), new Vector2(580, 600), radius: 34);
        var w = win.transform;
        var icon = Ui.Node("Icon", w, new Vector3(0, 180, 0), new Vector2(130, 130)).AddComponent<Image>();
        icon.sprite = UpdateIcon;
        icon.raycastTarget = false;
        Ui.LText(w, "Title", "updateAvailable", new Vector3(0, 70, 0), new Vector2(520, 64), Theme.headingSize, Theme.accent);
        var body = Ui.LText(w, "Body", "updateText", new Vector3(0, -20, 0), new Vector2(500, 110), Theme.bodySize, Theme.text);
        body.wrap = true;
        // No click action is passed here: ButtonUpdate hooks up the store page in its Start and
        // unhooks it in OnDestroy.
        Ui.LButton(w, "Update", "update", new Vector3(0, -140, 0), new Vector2(340, 88), Theme.good, null, 34)
            .gameObject.AddComponent<ButtonUpdate>();
        Ui.LButton(w, "Later", "later", new Vector3(0, -240, 0), new Vector2(260, 70), Theme.buttonSecondary, panel.Hide, 26);
        return root;
    });

    /// <summary>A label that shows "Version" and the installed version.</summary>
    public static Label VersionLabel(Transform parent, Vector3 pos, float width = 300)
    {
        VersionTexts.AddDefaults();
        var l = Ui.LText(parent, "Version", "versionLabel", pos, new Vector2(width, 30), 20, Theme.textDim);
        // LText shows the bare pattern with its {0}; this call stores the version as the argument
        // and formats the text with it.
        Ui.SetKey(l, "versionLabel", GameContext.current.platform?.version ?? "");
        l.gameObject.AddComponent<VersionScript>();
        return l;
    }

    /// <summary>Adds the check to a main menu canvas: it runs once when the menu starts.</summary>
    public static GameVersionCheck AddCheck(Transform canvas) => canvas.gameObject.AddComponent<GameVersionCheck>();

    private static readonly Sprite UpdateIcon = new("Update", (p, r, t) =>
    {
        var c = r.center;
        var s = MathF.Min(r.width, r.height) / 2;
        p.FillCircle(c, s, Theme.good * t);
        p.FillCircle(c, s * 0.82f, Color.Hex("#1f8f52") * t);
        Span<Vector2> head = stackalloc Vector2[3];
        // The arrow's shaft reaches 0.12 s and the base of its head lies at 0.08 s, so the two
        // overlap without a gap; in a 130 by 130 rect, s is 65 and the overlap 2.6.
        head[0] = c + new Vector2(0, s * 0.58f);
        head[1] = c + new Vector2(-s * 0.42f, s * 0.08f);
        head[2] = c + new Vector2(s * 0.42f, s * 0.08f);
        p.FillPolygon(head, Color.white * t);
        p.FillRect(new RectF(c.X - s * 0.15f, c.Y - s * 0.5f, s * 0.3f, s * 0.62f), Color.white * t);
    });
}

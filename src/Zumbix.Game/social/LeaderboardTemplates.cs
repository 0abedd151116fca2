using System.Numerics;
using Zumbix.Engine;
using Zumbix.Rules;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// The classic leaderboard dialog: a heading, the Easy / Normal / Hard tabs and a list of rows. On the
/// landscape canvas the heading, tabs and Close take a column left of the list, which keeps its size.
/// </summary>
public static class LeaderboardTemplates
{
    public static readonly Vector2 WindowSize = new(640, 1000), LandscapeWindow = new(1060, 680);
    public static readonly Vector2 ListSize = new(600, 640);
    public static readonly Vector2 RowSize = new(576, 60);
    public const float RowSpacing = 6, RowStep = 66;
    public static readonly Color rowColor = Theme.panelLight;
    public static readonly Color meColor = Theme.button;

    private const float RankSize = 26, NameSize = 26, ScoreSize = 28, StatusSize = 28, TabSize = 28;
    private static readonly string[] TabKeys = ["easy", "normal", "hard"];

    public static Template Panel() => new("Leaderboard", parent =>
    {
        var (root, win, panel) = Ui.Dialog(parent, "LeaderboardPanel", Vector3.Zero, WindowSize, radius: 34);
        panel.landscapeSize = LandscapeWindow;
        var w = win.transform;
        const float column = -355, list = 185;
        var heading = Ui.Landscape(Ui.LText(w, "Heading", "leaderboard", new Vector3(0, 445, 0), new Vector2(580, 60), Theme.headingSize, Theme.text),
            new Vector3(column, 250, 0), new Vector2(300, 110));
        heading.wrap = true;

        var lb = new LeaderboardPanel();
        for (var i = 0; i < 3; i++)
        {
            var d = (Difficulty)i;
            var tab = Ui.LButton(w, "Tab" + TabKeys[i], TabKeys[i], new Vector3(-200 + 200 * i, 365, 0), new Vector2(188, 68), Theme.panelLight,
                () => lb.SetDifficulty(d), TabSize);
            Ui.Landscape(tab, new Vector3(column, 120 - 86 * i, 0), new Vector2(280, 72));
            lb.tabs.Add(tab);
        }

        var sv = ScrollView.Create(w, ListSize, vertical: true, background: Theme.panel);
        sv.gameObject.name = "Rows";
        sv.scrollSensitivity = 2 * RowStep;
        sv.transform.localPosition = new Vector3(0, -5, 0);
        Ui.Landscape(sv, new Vector3(list, 0, 0));
        var content = sv.content!;
        content.gameObject.AddComponent(new ListLayout { spacing = RowSpacing, padding = 6 });

        var status = Ui.Landscape(Ui.Text(w, "Status", "", new Vector3(0, -5, 0), new Vector2(520, 200), StatusSize, Theme.textDim),
            new Vector3(list, 0, 0));
        status.wrap = true;
        status.gameObject.SetActive(false);

        lb.scrollView = sv;
        lb.content = content;
        lb.rowTemplate = Row();
        lb.statusLabel = status;
        root.AddComponent(lb);
        Ui.Landscape(Ui.LButton(w, "Close", "close", new Vector3(0, -420, 0), new Vector2(240, 76), Theme.buttonSecondary, lb.Close),
            new Vector3(column, -270, 0), new Vector2(240, 72));
        // right to left the row of tabs reads Easy from the right; the landscape column stays as it is
        var mirror = root.AddComponent(new RtlSides { axis = 0, landscapeAxis = column });
        mirror.sides.AddRange(lb.tabs.Select(t => t.transform));
        return root;
    });

    /// <summary>One row: rank, name and score across a bar that takes <see cref="meColor"/> for the player's own entry.</summary>
    public static Template Row() => new("LeaderboardRow", parent =>
    {
        var bar = Ui.Box(parent, "Leader", Vector3.Zero, RowSize, rowColor, 14);
        bar.raycastTarget = false;
        var b = bar.transform;
        var rank = Ui.Text(b, "Rank", "", new Vector3(-240, 0, 0), new Vector2(80, 44), RankSize, Theme.accent);
        var name = Ui.Text(b, "Name", "", new Vector3(-25, 0, 0), new Vector2(350, 48), NameSize, Theme.text, TextAlign.Left);
        var score = Ui.Text(b, "Score", "", new Vector3(195, 0, 0), new Vector2(140, 44), ScoreSize, Theme.text, TextAlign.Right);
        bar.gameObject.AddComponent(new LeaderboardView { rankLabel = rank, nameLabel = name, scoreLabel = score, background = bar, meColor = meColor });
        // right to left the rank sits on the right and the score on the left
        var mirror = bar.gameObject.AddComponent<RtlSides>();
        mirror.sides.AddRange([rank.transform, name.transform, score.transform]);
        mirror.values.AddRange([name, score]);
        return bar.gameObject;
    });
}

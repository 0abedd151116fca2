using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Social;

/// <summary>
/// The best-players panel for the level intro and the completion panel: a caption over a sideways
/// list of rows. Instantiate <see cref="Panel"/> under the host panel, take its
/// <see cref="PanelBestPlayers"/> and call <c>SetBestPlayers(levelNumber)</c>.
/// </summary>
public static class BestPlayersTemplates
{
    public const float Width = 600, Height = 230;
    public static readonly Vector2 RowSize = new(150, 148);
    public static readonly Color rowColor = Theme.panel;
    public static readonly Color meColor = Theme.button;

    // sizes stay readable when the host panel is shrunk to about 0.6 for the landscape canvas
    private const float CaptionSize = 28, RankSize = 26, NameSize = 22, ScoreSize = 26, StatusSize = 24;

    /// <summary>The panel, <see cref="Width"/> x <see cref="Height"/> layout units, centred on its local origin.</summary>
    public static Template Panel() => new("BestPlayers", parent =>
    {
        var back = Ui.Box(parent, "BestPlayers", Vector3.Zero, new Vector2(Width, Height), Theme.panelLight, 22);
        back.raycastTarget = false;
        var root = back.gameObject;
        var r = root.transform;
        var caption = Ui.LText(r, "Caption", "bestPlayers", new Vector3(0, Height / 2 - 26, 0), new Vector2(Width - 40, 40), CaptionSize, Theme.text);
        caption.wrap = true;

        var sv = ScrollView.Create(r, new Vector2(Width - 20, Height - 62), vertical: false, horizontal: true);
        sv.gameObject.name = "Rows";
        sv.transform.localPosition = new Vector3(0, -21, 0);
        var content = sv.content!;
        content.gameObject.AddComponent(new ListLayout { horizontal = true, spacing = 10, padding = 8 });

        var status = Ui.Text(r, "Status", "", new Vector3(0, -21, 0), new Vector2(Width - 60, 120), StatusSize, Theme.textDim);
        status.wrap = true;
        status.gameObject.SetActive(false);

        root.AddComponent(new PanelBestPlayers { scrollView = sv, content = content, rowTemplate = Row(), statusLabel = status });
        return root;
    });

    /// <summary>One row: rank over name over score, on a card that takes <see cref="meColor"/> for the player's own entry.</summary>
    public static Template Row() => new("BestPlayerRow", parent =>
    {
        // a little above the middle: the scrollbar runs along the bottom
        var card = Ui.Box(parent, "BestPlayer", new Vector3(0, 6, 0), RowSize, rowColor, 16);
        card.raycastTarget = false;
        var c = card.transform;
        var rank = Ui.Text(c, "Rank", "", new Vector3(0, 48, 0), new Vector2(RowSize.X - 16, 36), RankSize, Theme.accent);
        var name = Ui.Text(c, "Name", "", new Vector3(0, 2, 0), new Vector2(RowSize.X - 12, 58), NameSize, Theme.text);
        name.wrap = true;
        var score = Ui.Text(c, "Score", "", new Vector3(0, -48, 0), new Vector2(RowSize.X - 16, 34), ScoreSize, Theme.text);
        card.gameObject.AddComponent(new BestPlayerView { rankLabel = rank, nameLabel = name, scoreLabel = score, background = card, meColor = meColor });
        return card.gameObject;
    });
}

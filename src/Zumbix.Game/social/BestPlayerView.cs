using System.Globalization;
using Zumbix.Engine;

namespace Zumbix.Game.Social;

/// <summary>One entry of a best-player list: rank, name and score; the player's own entry in <see cref="meColor"/>.</summary>
public sealed class BestPlayerView : Component
{
    /// <summary>Names, and single words of a name, longer than these are cut with an ellipsis: a row keeps its size and never breaks a word.</summary>
    public const int NameShown = 20, WordShown = 12;

    public Label? rankLabel, nameLabel, scoreLabel;
    public Image? background;
    public Color meColor = Color.Hex("#3a6df0");

    public bool me { get; private set; }

    /// <summary>Fills the row; a rank of 0 or less shows no rank.</summary>
    public void SetPlayer(int rank, string? displayName, int score, bool me)
    {
        this.me = me;
        Fill(rankLabel, nameLabel, scoreLabel, background, meColor, rank, Shorten(displayName ?? ""), score, me);
    }

    /// <summary>Fills a ranking row, this list's or the leaderboard's: no rank for 0 or less, the own row in its colour.</summary>
    public static void Fill(Label? rankLabel, Label? nameLabel, Label? scoreLabel, Image? background, Color meColor, int rank, string name, int score, bool me)
    {
        if (rankLabel != null) rankLabel.text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
        if (nameLabel != null) nameLabel.text = name;
        if (scoreLabel != null) scoreLabel.text = score.ToString(CultureInfo.InvariantCulture);
        if (me && background != null) background.color = meColor;
    }

    public static string Shorten(string name) => Shorten(name, NameShown, WordShown);

    /// <summary>The name with each word cut at <paramref name="wordShown"/> text elements and the whole at <paramref name="nameShown"/>.</summary>
    public static string Shorten(string name, int nameShown, int wordShown)
    {
        var words = string.Join(' ', name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => Cut(w, wordShown)));
        return Cut(words, nameShown);
    }

    private static string Cut(string text, int most)
    {
        var info = new StringInfo(text);
        return info.LengthInTextElements <= most ? text : info.SubstringByTextElements(0, most - 1).TrimEnd() + "…";
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbix.Levels;

/// <summary>How one bot did over its plays of one level.</summary>
public sealed class BotFigures
{
    public int plays { get; set; }
    /// <summary>Target reached and every task met.</summary>
    public int wins { get; set; }
    public int targetReached { get; set; }
    public int tasksMet { get; set; }
    /// <summary>Plays ending with 0, 1, 2 and 3 stars.</summary>
    public int[] stars { get; set; } = new int[4];
    public double meanScore { get; set; }

    [JsonIgnore] public double winRate => plays == 0 ? 0 : (double)wins / plays;
    [JsonIgnore] public double meanStars => plays == 0 ? 0 : (stars[1] + 2.0 * stars[2] + 3.0 * stars[3]) / plays;
    [JsonIgnore] public double threeStarRate => plays == 0 ? 0 : (double)stars[3] / plays;
}

/// <summary>The verifier's figures of one level or day.</summary>
public sealed class LevelFigures
{
    public int level { get; set; }
    public int scoreTarget { get; set; }
    public int allowedMoves { get; set; }
    public BotFigures casual { get; set; } = new();
    public BotFigures strong { get; set; } = new();
}

/// <summary>What <c>verify</c> writes and <c>report</c> reads.</summary>
public sealed class VerifiedCatalogue
{
    public int levelPlays { get; set; }
    public int dayPlays { get; set; }
    public double seconds { get; set; }
    public List<LevelFigures> levels { get; set; } = new();
    public List<LevelFigures> days { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = false };

    public string ToJson()
    {
        // one level a line: readable, and a retuned level changes one line
        var head = JsonSerializer.Serialize(new { levelPlays, dayPlays, seconds }, Options);
        var sb = new System.Text.StringBuilder();
        sb.Append(head[..^1]).Append(",\n\"levels\": [\n");
        sb.Append(string.Join(",\n", levels.Select(l => JsonSerializer.Serialize(l, Options))));
        sb.Append("\n],\n\"days\": [\n");
        sb.Append(string.Join(",\n", days.Select(l => JsonSerializer.Serialize(l, Options))));
        sb.Append("\n]}\n");
        return sb.ToString();
    }

    public static VerifiedCatalogue FromJson(string json) =>
        JsonSerializer.Deserialize<VerifiedCatalogue>(json, Options) ?? throw new FormatException("the verified figures are empty");
}

/*
 * Reads level records from JSON and writes them back in a fixed hand-style layout. ReadCatalogue
 * parses the whole text and hands each member to Read, which builds a definition through small
 * typed getters that throw FormatException on a wrong kind of value. WriteCatalogue goes the other
 * way, sorting the records and letting Write assemble each one from lines and Block lists. A key
 * added to the format has to be handled in both Read and Write, or it is lost on a round trip.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zumbix.Rules;

namespace Zumbix.Levels;

/// <summary>
/// The store's level records as JSON (the keys of the seed's adventureLevels.json) to and from
/// <see cref="LevelDefinition"/>. Written in the seed file's hand layout, one piece a line, so a change of
/// one level reads as a small diff.
/// </summary>
public static class LevelJson
{
    /// <summary>
    /// The order here is the order in which Write puts the piece lists into the record.
    /// </summary>
    private static readonly (string key, PieceColor kind)[] Lists =
        [("blues", PieceColor.Blue), ("oranges", PieceColor.Orange), ("greens", PieceColor.Green), ("purples", PieceColor.Purple)];

    /// <summary>The records of an object keyed by level number, in number order.</summary>
    public static List<LevelRecord> ReadCatalogue(string json)
    {
        // The document is disposed on return, so a record may keep no JsonElement; the getters
        // copy out numbers and strings, and the lists are built at once.
        using var doc = JsonDocument.Parse(json);
        var list = new List<LevelRecord>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var record = Read(member.Value);
            // The key must be the number's exact plain text: "7" matches level 7, "07" does not.
            // This catches a record pasted under another level's key.
            if (record.definition.levelNumber.ToString(CultureInfo.InvariantCulture) != member.Name)
                throw new FormatException($"the record under \"{member.Name}\" is level {record.definition.levelNumber}");
            list.Add(record);
        }
        return list.OrderBy(r => r.definition.levelNumber).ToList();
    }

    /// <summary>One record; a missing key keeps its default, as the game reads it.</summary>
    public static LevelRecord Read(JsonElement e)
    {
        // Checked first because TryGetProperty throws a different exception on anything but an
        // object.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a level record is not an object");
        var definition = new LevelDefinition
        {
            levelNumber = Int(e, "levelNumber"),
            scoreTarget = Int(e, "scoreTarget"),
            allowedMoves = Int(e, "allowedMoves"),
            maxValue = Int(e, "maxValue"),
            unknownRatio = Float(e, "unknownRatio"),
            toggleRatio = Float(e, "toggleRatio"),
            orangeRatio = Float(e, "orangeRatio"),
            greenRatio = Float(e, "greenRatio"),
            bombRatio = Float(e, "bombRatio"),
            magicRatio = Float(e, "magicRatio"),
            combo2 = Int(e, "combo2"),
            combo3 = Int(e, "combo3"),
            combo4 = Int(e, "combo4"),
            combo5 = Int(e, "combo5"),
            blues = Pieces(e, "blues", PieceColor.Blue),
            oranges = Pieces(e, "oranges", PieceColor.Orange),
            greens = Pieces(e, "greens", PieceColor.Green),
            purples = Pieces(e, "purples", PieceColor.Purple),
            numberShifter = Cells(e, "numberShifter"),
            emptyGrid = Cells(e, "emptyGrid"),
        };
        // Both texts may be absent and are then null, which Write answers by leaving the key out
        // again.
        return new LevelRecord(definition, Text(e, "info"), Text(e, "piece"));
    }

    /// <summary>The catalogue as the seed file holds it: an object keyed by level number.</summary>
    public static string WriteCatalogue(IEnumerable<LevelRecord> records)
    {
        // Line ends are written as \n on every platform, so the text does not differ between
        // machines.
        var sb = new StringBuilder("{\n");
        bool first = true;
        foreach (var r in records.OrderBy(r => r.definition.levelNumber))
        {
            // The comma goes before each record but the first, so none trails after the last,
            // which JSON would reject.
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("  \"").Append(I(r.definition.levelNumber)).Append("\": ");
            Write(sb, r, "  ");
        }
        return sb.Append("\n}\n").ToString();
    }

    /// <summary>
    /// Appends one record without a leading indent or a trailing line break, since the caller has
    /// already written the key on that line and adds the comma itself.
    /// </summary>
    private static void Write(StringBuilder sb, LevelRecord r, string indent)
    {
        var s = r.definition;
        string inner = indent + "  ";
        var lines = new List<string>
        {
            $"\"levelNumber\": {I(s.levelNumber)}, \"scoreTarget\": {I(s.scoreTarget)}, \"allowedMoves\": {I(s.allowedMoves)}, \"maxValue\": {I(s.maxValue)}",
            $"\"unknownRatio\": {F(s.unknownRatio)}, \"toggleRatio\": {F(s.toggleRatio)}, \"orangeRatio\": {F(s.orangeRatio)}, \"greenRatio\": {F(s.greenRatio)}, \"bombRatio\": {F(s.bombRatio)}, \"magicRatio\": {F(s.magicRatio)}",
            $"\"combo2\": {I(s.combo2)}, \"combo3\": {I(s.combo3)}, \"combo4\": {I(s.combo4)}, \"combo5\": {I(s.combo5)}",
        };
        var texts = new List<string>();
        // Serialize adds the quotes and escapes what the text needs.
        if (r.info != null) texts.Add("\"info\": " + JsonSerializer.Serialize(r.info));
        if (r.piece != null) texts.Add("\"piece\": " + JsonSerializer.Serialize(r.piece));
        if (texts.Count > 0) lines.Add(string.Join(", ", texts));
        foreach (var (key, _) in Lists)
        {
            // The last arm takes whatever key is left, so a new entry in Lists needs an arm of its
            // own or it would write the purples twice.
            var pieces = key switch { "blues" => s.blues, "oranges" => s.oranges, "greens" => s.greens, _ => s.purples };
            if (pieces != null)
                lines.Add(Block(key, pieces.Select(p => $"{{ \"x\": {I(p.x)}, \"y\": {I(p.y)}, \"pieceColor\": {I((int)p.kind)}, \"value\": {I(p.value)} }}"), inner, onePerLine: true));
        }
        // The pieceColor and value zeros only fill out the piece layout; Cells reads back x and y
        // alone. A null list is left out, while an empty one is written as [].
        if (s.numberShifter != null)
            lines.Add(Block("numberShifter", s.numberShifter.Select(c => $"{{ \"x\": {I(c.x)}, \"y\": {I(c.y)}, \"pieceColor\": 0, \"value\": 0 }}"), inner, onePerLine: true));
        if (s.emptyGrid != null)
            lines.Add(Block("emptyGrid", s.emptyGrid.Select(c => $"{{ \"x\": {I(c.x)}, \"y\": {I(c.y)} }}"), inner, onePerLine: false));
        sb.Append("{\n");
        sb.Append(string.Join(",\n", lines.Select(l => inner + l)));
        sb.Append('\n').Append(indent).Append('}');
    }

    /// <summary>
    /// The first line carries no indent because Write adds it; the inner lines and the closing
    /// bracket carry their own. With onePerLine false, six cells make a row of four and a row of
    /// two.
    /// </summary>
    private static string Block(string key, IEnumerable<string> items, string indent, bool onePerLine)
    {
        var all = items.ToList();
        if (all.Count == 0) return $"\"{key}\": []";
        string itemIndent = indent + "  ";
        if (onePerLine) return $"\"{key}\": [\n" + string.Join(",\n", all.Select(i => itemIndent + i)) + "\n" + indent + "]";
        // short cells go four to a line
        var rows = all.Chunk(4).Select(c => itemIndent + string.Join(", ", c));
        return $"\"{key}\": [\n" + string.Join(",\n", rows) + "\n" + indent + "]";
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// "R" gives text that parses back to the same float, so 0.06f is written as 0.06. The zero
    /// case also turns negative zero into a plain 0.
    /// </summary>
    private static string F(float v) => v == 0 ? "0" : v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing key gives 0, but a key that is present must hold a whole number within int range:
    /// 2.5 or null throws.
    /// </summary>
    private static int Int(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0;
        // The kind is tested first because TryGetInt32 throws, rather than returning false, on a
        // value that is not a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new FormatException($"\"{key}\" is not a whole number: {v}");
        return n;
    }

    private static float Float(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"\"{key}\" is not a number: {v}");
        return v.GetSingle();
    }

    /// <summary>
    /// Only a missing key gives null; an explicit JSON null is refused like any other value that is
    /// not a string.
    /// </summary>
    private static string? Text(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{key}\" is not a text: {v}");
    }

    /// <summary>
    /// Null means the key is missing, which callers pass on as a null list, distinct from an empty
    /// one. For an object the values come in document order and their keys are not looked at.
    /// </summary>
    private static List<JsonElement>? Entries(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        // the store turns a list into an object keyed "0", "1", ...: read both
        return v.ValueKind switch
        {
            JsonValueKind.Array => v.EnumerateArray().ToList(),
            JsonValueKind.Object => v.EnumerateObject().Select(m => m.Value).ToList(),
            _ => throw new FormatException($"\"{key}\" is not a list: {v}"),
        };
    }

    /// <summary>
    /// The kind comes from the list the piece stands in; a pieceColor in the entry is not read, so
    /// editing that number alone changes nothing.
    /// </summary>
    private static List<PlacedPiece>? Pieces(JsonElement e, string key, PieceColor kind) =>
        Entries(e, key)?.Select(p => new PlacedPiece(Member(p, key, "x"), Member(p, key, "y"), kind, Member(p, key, "value"))).ToList();

    private static List<(int x, int y)>? Cells(JsonElement e, string key) =>
        Entries(e, key)?.Select(p => (Member(p, key, "x"), Member(p, key, "y"))).ToList();

    /// <summary>
    /// Unlike the record's own numbers, a coordinate or value has no default: an entry without it
    /// throws, naming the list so the mistake can be found.
    /// </summary>
    private static int Member(JsonElement entry, string list, string member)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(member, out var v)) throw new FormatException($"an entry of {list} has no {member}");
        if (!v.TryGetInt32(out int n)) throw new FormatException($"an entry of {list} has a {member} that is not a whole number: {v}");
        return n;
    }
}

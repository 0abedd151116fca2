using System.Globalization;
using System.Text;

namespace Zumbix.Game.Shell;

/// <summary>
/// Turns logical Arabic text into what a left-to-right glyph drawer must be given: each letter in
/// its contextual presentation form (isolated, initial, medial, final; lam-alef as one ligature;
/// harakat kept after their letter) and each line in visual order, right to left, with runs of
/// digits and Latin kept left to right. The fonts carry the Presentation Forms-B block; the
/// renderer does no shaping of its own.
/// </summary>
public static class ArabicShaper
{
    private enum Joining : byte { None, Dual, Right, Causing, Transparent }

    private const char Lam = '\u0644';

    // 0621..064A: joining type and isolated form; the block lays out isolated, final, initial, medial
    private static readonly (Joining type, char isolated)[] letters =
    {
        (Joining.None, '\uFE80'),  // hamza
        (Joining.Right, '\uFE81'), // alef with madda
        (Joining.Right, '\uFE83'), // alef with hamza above
        (Joining.Right, '\uFE85'), // waw with hamza
        (Joining.Right, '\uFE87'), // alef with hamza below
        (Joining.Dual, '\uFE89'),  // yeh with hamza
        (Joining.Right, '\uFE8D'), // alef
        (Joining.Dual, '\uFE8F'),  // beh
        (Joining.Right, '\uFE93'), // teh marbuta
        (Joining.Dual, '\uFE95'),  // teh
        (Joining.Dual, '\uFE99'),  // theh
        (Joining.Dual, '\uFE9D'),  // jeem
        (Joining.Dual, '\uFEA1'),  // hah
        (Joining.Dual, '\uFEA5'),  // khah
        (Joining.Right, '\uFEA9'), // dal
        (Joining.Right, '\uFEAB'), // thal
        (Joining.Right, '\uFEAD'), // reh
        (Joining.Right, '\uFEAF'), // zain
        (Joining.Dual, '\uFEB1'),  // seen
        (Joining.Dual, '\uFEB5'),  // sheen
        (Joining.Dual, '\uFEB9'),  // sad
        (Joining.Dual, '\uFEBD'),  // dad
        (Joining.Dual, '\uFEC1'),  // tah
        (Joining.Dual, '\uFEC5'),  // zah
        (Joining.Dual, '\uFEC9'),  // ain
        (Joining.Dual, '\uFECD'),  // ghain
        (Joining.None, '\0'), (Joining.None, '\0'), (Joining.None, '\0'), (Joining.None, '\0'), (Joining.None, '\0'), // 063B..063F
        (Joining.Causing, '\0'),   // tatweel
        (Joining.Dual, '\uFED1'),  // feh
        (Joining.Dual, '\uFED5'),  // qaf
        (Joining.Dual, '\uFED9'),  // kaf
        (Joining.Dual, '\uFEDD'),  // lam
        (Joining.Dual, '\uFEE1'),  // meem
        (Joining.Dual, '\uFEE5'),  // noon
        (Joining.Dual, '\uFEE9'),  // heh
        (Joining.Right, '\uFEED'), // waw
        (Joining.Right, '\uFEEF'), // alef maksura (word-final only; the block has no joining-forward forms)
        (Joining.Dual, '\uFEF1'),  // yeh
    };

    private static Joining TypeOf(char c)
    {
        if (c >= '\u0621' && c <= '\u064A') return letters[c - '\u0621'].type;
        if (IsHaraka(c)) return Joining.Transparent;
        if (c == '\u200D') return Joining.Causing; // zero-width joiner
        return Joining.None;
    }

    /// <summary>Marks drawn over or under a letter; they neither join nor break joining.</summary>
    public static bool IsHaraka(char c) =>
        c is >= '\u0610' and <= '\u061A' or >= '\u064B' and <= '\u065F' or '\u0670'
            or >= '\u06D6' and <= '\u06DC' or >= '\u06DF' and <= '\u06E4' or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    /// <summary>The lam-alef ligature (isolated form) for the alef that follows a lam, or '\0'.</summary>
    private static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => '\0',
    };

    /// <summary>True when the text holds a letter written right to left (Arabic or Hebrew, any form).</summary>
    public static bool HasRightToLeft(string text)
    {
        foreach (var c in text)
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC') return true;
        return false;
    }

    /// <summary>Shaping and visual order, line by line; text without right-to-left letters is returned as it is.</summary>
    public static string ToDisplay(string text)
    {
        if (string.IsNullOrEmpty(text) || !HasRightToLeft(text)) return text ?? "";
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++) lines[i] = ToVisual(Shape(lines[i]));
        return string.Join('\n', lines);
    }

    /// <summary>Replaces Arabic letters by their contextual presentation forms; order stays logical.</summary>
    public static string Shape(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var type = TypeOf(c);
            var isLetter = c is >= '\u0621' and <= '\u064A' && letters[c - '\u0621'].isolated != '\0';
            if (!isLetter || type == Joining.None)
            {
                // hamza never joins; it still takes its presentation form
                sb.Append(isLetter ? letters[c - '\u0621'].isolated : c);
                continue;
            }
            var joinsBefore = PreviousJoinsForward(text, i);
            var next = NextLetter(text, i);
            if (c == Lam && next >= 0 && LamAlef(text[next]) is var lig && lig != '\0')
            {
                sb.Append(joinsBefore ? (char)(lig + 1) : lig);
                // harakat between the lam and its alef stay with the ligature
                for (var k = i + 1; k < next; k++) sb.Append(text[k]);
                i = next;
                continue;
            }
            var joinsAfter = type == Joining.Dual && next >= 0 && TypeOf(text[next]) is Joining.Dual or Joining.Right or Joining.Causing;
            var iso = letters[c - '\u0621'].isolated;
            sb.Append((joinsBefore, joinsAfter) switch
            {
                (true, true) => (char)(iso + 3),
                (false, true) => (char)(iso + 2),
                (true, false) => (char)(iso + 1),
                _ => iso,
            });
        }
        return sb.ToString();
    }

    private static bool PreviousJoinsForward(string s, int i)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            var t = TypeOf(s[k]);
            if (t == Joining.Transparent) continue;
            return t is Joining.Dual or Joining.Causing;
        }
        return false;
    }

    private static int NextLetter(string s, int i)
    {
        for (var k = i + 1; k < s.Length; k++)
            if (TypeOf(s[k]) != Joining.Transparent) return k;
        return -1;
    }

    // ---- visual order ----

    // bidirectional classes, enough for one right-to-left line without embeddings
    private enum Bidi : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    private static Bidi ClassOf(char c)
    {
        if (c is >= '0' and <= '9') return Bidi.EN;
        if (c is >= '\u0600' and <= '\u06FF')
        {
            if (c is >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C' or >= '\u0600' and <= '\u0605') return Bidi.AN;
            if (c is >= '\u06F0' and <= '\u06F9') return Bidi.EN;
            if (c == '\u060C') return Bidi.CS;
            if (IsHaraka(c)) return Bidi.NSM;
            return Bidi.AL;
        }
        if (c is >= '\u0590' and <= '\u05FF') return Bidi.R;
        if (c is >= '\u0700' and <= '\u08FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC') return Bidi.AL;
        if (c is >= '\uFB1D' and <= '\uFB4F') return Bidi.R;
        switch (c)
        {
            case '+' or '-' or '\u2212': return Bidi.ES;
            case '#' or '$' or '%' or '\u00B0' or '\u00A2' or '\u00A3' or '\u00A5' or '\u20AC' or '\u2030': return Bidi.ET;
            case ',' or '.' or ':' or '/' or '\u00A0': return Bidi.CS;
            case ' ' or '\t' or '\u2009' or '\u200A': return Bidi.WS;
        }
        var cat = char.GetUnicodeCategory(c);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Bidi.NSM;
        if (char.IsLetter(c) || char.IsDigit(c)) return Bidi.L;
        return Bidi.ON;
    }

    private static bool IsStrongOrNumber(Bidi b) => b is Bidi.L or Bidi.R or Bidi.EN or Bidi.AN;

    /// <summary>
    /// One line, already shaped, in visual order on a right-to-left base: right-to-left letters and
    /// the blanks between them reversed, numbers and left-to-right words kept in reading order,
    /// brackets mirrored where they read right to left.
    /// </summary>
    public static string ToVisual(string line)
    {
        if (line.Length == 0 || !HasRightToLeft(line)) return line;
        var n = line.Length;
        var types = new Bidi[n];
        for (var i = 0; i < n; i++) types[i] = ClassOf(line[i]);
        var isMark = new bool[n];

        // a mark takes the class of what it sits on
        for (var i = 0; i < n; i++)
            if (types[i] == Bidi.NSM) { isMark[i] = true; types[i] = i == 0 ? Bidi.R : types[i - 1]; }

        // digits after Arabic letters are Arabic numbers; Arabic letters are right to left
        var lastStrong = Bidi.R;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is Bidi.L or Bidi.R or Bidi.AL) lastStrong = types[i];
            else if (types[i] == Bidi.EN && lastStrong == Bidi.AL) types[i] = Bidi.AN;
        }
        for (var i = 0; i < n; i++) if (types[i] == Bidi.AL) types[i] = Bidi.R;

        // a single separator inside a number belongs to it: 1,000  12:30  3.5
        for (var i = 1; i < n - 1; i++)
        {
            if (types[i] == Bidi.ES && types[i - 1] == Bidi.EN && types[i + 1] == Bidi.EN) types[i] = Bidi.EN;
            else if (types[i] == Bidi.CS && types[i - 1] == types[i + 1] && types[i - 1] is Bidi.EN or Bidi.AN) types[i] = types[i - 1];
        }
        // currency, percent and degree signs next to European digits join the number
        for (var i = 0; i < n; i++)
        {
            if (types[i] != Bidi.ET) continue;
            var end = i;
            while (end < n && types[end] == Bidi.ET) end++;
            if ((i > 0 && types[i - 1] == Bidi.EN) || (end < n && types[end] == Bidi.EN))
                for (var k = i; k < end; k++) types[k] = Bidi.EN;
            i = end - 1;
        }
        for (var i = 0; i < n; i++) if (types[i] is Bidi.ES or Bidi.ET or Bidi.CS) types[i] = Bidi.ON;

        // European digits that follow Latin text read as part of it
        lastStrong = Bidi.R;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is Bidi.L or Bidi.R) lastStrong = types[i];
            else if (types[i] == Bidi.EN && lastStrong == Bidi.L) types[i] = Bidi.L;
        }

        // blanks and punctuation between two left-to-right neighbours read left to right, all others right to left
        for (var i = 0; i < n; i++)
        {
            if (IsStrongOrNumber(types[i])) continue;
            var end = i;
            while (end < n && !IsStrongOrNumber(types[end])) end++;
            var before = i == 0 ? Bidi.R : Direction(types[i - 1]);
            var after = end == n ? Bidi.R : Direction(types[end]);
            var resolved = before == Bidi.L && after == Bidi.L ? Bidi.L : Bidi.R;
            for (var k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        // levels: 1 for right to left, 2 for left to right and numbers; blanks ending the line sit at the base
        var levels = new byte[n];
        for (var i = 0; i < n; i++) levels[i] = types[i] == Bidi.R ? (byte)1 : (byte)2;
        for (var i = n - 1; i >= 0 && ClassOf(line[i]) == Bidi.WS; i--) levels[i] = 1;

        // reorder whole clusters (a letter and its marks) so a mark stays drawn after its letter
        var clusters = new List<(int start, int length, byte level)>();
        for (var i = 0; i < n; i++)
        {
            if (isMark[i] && clusters.Count > 0)
            {
                var last = clusters[^1];
                clusters[^1] = (last.start, last.length + 1, last.level);
            }
            else clusters.Add((i, 1, levels[i]));
        }
        ReverseRuns(clusters, 2);
        clusters.Reverse();

        var sb = new StringBuilder(n);
        foreach (var (start, length, level) in clusters)
            for (var k = start; k < start + length; k++)
                sb.Append(level == 1 ? Mirror(line[k]) : line[k]);
        return sb.ToString();
    }

    private static Bidi Direction(Bidi b) => b == Bidi.L ? Bidi.L : Bidi.R;

    private static void ReverseRuns(List<(int start, int length, byte level)> clusters, byte atLeast)
    {
        for (var i = 0; i < clusters.Count; i++)
        {
            if (clusters[i].level < atLeast) continue;
            var end = i;
            while (end < clusters.Count && clusters[end].level >= atLeast) end++;
            clusters.Reverse(i, end - i);
            i = end;
        }
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        '\u2039' => '\u203A', '\u203A' => '\u2039',
        _ => c,
    };
}

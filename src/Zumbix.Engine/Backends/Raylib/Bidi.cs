using System.Globalization;
using System.Text;

namespace Zumbix.Engine;

/// <summary>
/// Embedding levels of one line, enough for the game's texts (no explicit embeddings): a line that
/// holds any right-to-left letter reads from the right (level 1), its numbers and left-to-right
/// words keep their reading order (level 2); any other line is left to right throughout (level 0).
/// Glyphs are not touched here: runs are shaped in logical order and only whole runs are reordered.
/// </summary>
internal static class Bidi
{
    internal enum Class : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    internal static Class ClassOf(int c)
    {
        if (c is >= '0' and <= '9') return Class.EN;
        if (c is >= 0x0600 and <= 0x06FF)
        {
            if (c is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605) return Class.AN;
            if (c is >= 0x06F0 and <= 0x06F9) return Class.EN;
            if (c == 0x060C) return Class.CS;
            if (IsMark(c)) return Class.NSM;
            return Class.AL;
        }
        if (c is >= 0x0590 and <= 0x05FF) return IsMark(c) ? Class.NSM : Class.R;
        if (c is >= 0x0700 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC) return IsMark(c) ? Class.NSM : Class.AL;
        if (c is >= 0xFB1D and <= 0xFB4F) return Class.R;
        switch (c)
        {
            case '+' or '-' or 0x2212: return Class.ES;
            case '#' or '$' or '%' or 0xB0 or 0xA2 or 0xA3 or 0xA5 or 0x20AC or 0x2030: return Class.ET;
            case ',' or '.' or ':' or '/' or 0xA0: return Class.CS;
            case ' ' or '\t' or 0x2009 or 0x200A or 0x2007 or 0x202F: return Class.WS;
            case 0x200E: return Class.L;
            case 0x200F: return Class.R;
            case 0x061C: return Class.AL;
        }
        if (c > 0xFFFF) return Rune.IsLetter(new Rune(c)) || Rune.IsDigit(new Rune(c)) ? Class.L : Class.ON;
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return Class.NSM;
        if (cat is UnicodeCategory.Format) return Class.ON;
        if (char.IsLetter((char)c) || char.IsDigit((char)c)) return Class.L;
        return Class.ON;
    }

    internal static bool IsMark(int c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsRtl(Class b) => b is Class.R or Class.AL;

    /// <summary>True when the line holds a letter written right to left.</summary>
    internal static bool HasRightToLeft(ReadOnlySpan<char> line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int c = line[i];
            if (c < 0x0590) continue;
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length) { c = char.ConvertToUtf32(line[i], line[i + 1]); i++; }
            if (IsRtl(ClassOf(c))) return true;
        }
        return false;
    }

    /// <summary>
    /// The level of each UTF-16 unit of one line (a surrogate pair gets one level twice). False when
    /// the line has no right-to-left letter: then every level is 0.
    /// </summary>
    internal static bool Levels(ReadOnlySpan<char> line, Span<byte> levels)
    {
        var n = line.Length;
        if (!HasRightToLeft(line)) { levels[..n].Clear(); return false; }
        var types = new Class[n];
        for (var i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(line[i]) && i + 1 < n && char.IsLowSurrogate(line[i + 1]))
            {
                types[i] = types[i + 1] = ClassOf(char.ConvertToUtf32(line[i], line[i + 1]));
                i++;
            }
            else types[i] = ClassOf(line[i]);
        }

        // a mark takes the class of what it sits on
        for (var i = 0; i < n; i++)
            if (types[i] == Class.NSM) types[i] = i == 0 ? Class.R : types[i - 1];

        // digits after Arabic letters are Arabic numbers; Arabic letters are right to left
        var lastStrong = Class.R;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is Class.L or Class.R or Class.AL) lastStrong = types[i];
            else if (types[i] == Class.EN && lastStrong == Class.AL) types[i] = Class.AN;
        }
        for (var i = 0; i < n; i++) if (types[i] == Class.AL) types[i] = Class.R;

        // a single separator inside a number belongs to it: 1,000  12:30  3.5
        for (var i = 1; i < n - 1; i++)
        {
            if (types[i] == Class.ES && types[i - 1] == Class.EN && types[i + 1] == Class.EN) types[i] = Class.EN;
            else if (types[i] == Class.CS && types[i - 1] == types[i + 1] && types[i - 1] is Class.EN or Class.AN) types[i] = types[i - 1];
        }
        // currency, percent and degree signs next to European digits join the number
        for (var i = 0; i < n; i++)
        {
            if (types[i] != Class.ET) continue;
            var end = i;
            while (end < n && types[end] == Class.ET) end++;
            if ((i > 0 && types[i - 1] == Class.EN) || (end < n && types[end] == Class.EN))
                for (var k = i; k < end; k++) types[k] = Class.EN;
            i = end - 1;
        }
        for (var i = 0; i < n; i++) if (types[i] is Class.ES or Class.ET or Class.CS) types[i] = Class.ON;

        // European digits that follow Latin text read as part of it
        lastStrong = Class.R;
        for (var i = 0; i < n; i++)
        {
            if (types[i] is Class.L or Class.R) lastStrong = types[i];
            else if (types[i] == Class.EN && lastStrong == Class.L) types[i] = Class.L;
        }

        // blanks and punctuation between two left-to-right neighbours read left to right, all others right to left
        for (var i = 0; i < n; i++)
        {
            if (IsStrongOrNumber(types[i])) continue;
            var end = i;
            while (end < n && !IsStrongOrNumber(types[end])) end++;
            var before = i == 0 ? Class.R : Direction(types[i - 1]);
            var after = end == n ? Class.R : Direction(types[end]);
            var resolved = before == Class.L && after == Class.L ? Class.L : Class.R;
            for (var k = i; k < end; k++) types[k] = resolved;
            i = end - 1;
        }

        for (var i = 0; i < n; i++) levels[i] = types[i] == Class.R ? (byte)1 : (byte)2;
        // blanks ending the line sit at the base level
        for (var i = n - 1; i >= 0 && ClassOf(line[i]) == Class.WS; i--) levels[i] = 1;
        return true;
    }

    private static bool IsStrongOrNumber(Class b) => b is Class.L or Class.R or Class.EN or Class.AN;
    private static Class Direction(Class b) => b == Class.L ? Class.L : Class.R;

    /// <summary>Puts runs of one line, given in logical order with their levels, into visual order (left to right).</summary>
    internal static void Reorder<T>(List<T> runs, Func<T, byte> level)
    {
        if (runs.Count < 2) return;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var r in runs)
        {
            var l = level(r);
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (var at = highest; at >= lowestOdd && at > 0; at--)
        {
            for (var i = 0; i < runs.Count; i++)
            {
                if (level(runs[i]) < at) continue;
                var end = i;
                while (end < runs.Count && level(runs[end]) >= at) end++;
                runs.Reverse(i, end - i);
                i = end;
            }
        }
    }
}

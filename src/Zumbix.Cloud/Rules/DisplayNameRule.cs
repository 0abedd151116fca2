using System.Globalization;

namespace Zumbix.Cloud.Rules;

/// <summary>
/// What a display name may be, wherever it is stored: other players see it in their lists, so it
/// may not break their rows or turn the text around them.
/// </summary>
internal static class DisplayNameRule
{
    public const int MaxLength = 64;

    /// <summary>Null when <paramref name="name"/> is a usable display name, else the reason.</summary>
    public static string? WhyNot(string? name)
    {
        if (name is null || name.Length == 0 || string.IsNullOrWhiteSpace(name)) return "a display name is not empty";
        if (name.Length > MaxLength) return $"a display name has at most {MaxLength} characters";
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) return "a display name is valid Unicode";
            if (char.IsControl(c)) return "a display name has no control characters";
            if (IsBidiControl(c)) return "a display name has no direction controls";
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return "a display name is one line";
        }
        return null;
    }

    // marks and embeddings, overrides and isolates; the joiners (U+200C, U+200D) stay, names in
    // Persian and emoji sequences need them
    private static bool IsBidiControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}

using System.Globalization;

namespace Zumbix.Game.Core;

/// <summary>Generic helpers for enumerations.</summary>
public static class EnumUtil
{
    /// <summary>The value after src in declaration order, wrapping from the last to the first.</summary>
    public static T Next<T>(T src) where T : struct
    {
        if (!typeof(T).IsEnum)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Argumnent {0} is not an Enum", typeof(T).FullName));
        var values = Cache<T>.values;
        int j = Array.IndexOf(values, src) + 1;
        return j == values.Length ? values[0] : values[j];
    }

    private static class Cache<T> where T : struct
    {
        public static readonly T[] values = (T[])Enum.GetValues(typeof(T));
    }
}

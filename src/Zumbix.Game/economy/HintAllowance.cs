using System.Globalization;
using Zumbix.Engine;
using Zumbix.Game.Core;

namespace Zumbix.Game.Economy;

/// <summary>
/// The free hints of a day, counted on this machine per account. One key per account holds the day and
/// the hints used on it, so a new day starts afresh and old days leave nothing behind.
/// </summary>
public static class HintAllowance
{
    public const int freePerDay = 3;

    private static string Key(string account) => "hintsUsed_" + account;

    /// <summary>Free hints the account has left today (the player's local day).</summary>
    public static int Left(KeyValueStore? store, string account, DateTime localNow) =>
        Math.Max(0, freePerDay - Used(store, account, localNow));

    /// <summary>Spends one free hint of today; false when none is left.</summary>
    public static bool Take(KeyValueStore? store, string account, DateTime localNow)
    {
        var used = Used(store, account, localNow);
        if (used >= freePerDay || store == null) return false;
        store.SetString(Key(account), Day(localNow) + " " + (used + 1).ToString(CultureInfo.InvariantCulture));
        store.Save();
        return true;
    }

    private static int Used(KeyValueStore? store, string account, DateTime localNow)
    {
        // no store (a tool, a test without one): nothing is free, so nothing is given away unrecorded
        if (store == null) return freePerDay;
        var parts = store.GetString(Key(account)).Split(' ');
        if (parts.Length != 2 || parts[0] != Day(localNow)) return 0;
        return int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    private static string Day(DateTime d) => Helpers.DayValue(d).ToString(CultureInfo.InvariantCulture);
}

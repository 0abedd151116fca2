using System.Globalization;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Server;

/// <summary>
/// What one player may store and how fast. Far above a real game: a game over writes some ten
/// records of a few hundred bytes, and a finished game keeps about half a kilobyte for good, so the
/// store limit is tens of thousands of games.
/// </summary>
public sealed record QuotaSettings
{
    /// <summary>Bytes (paths and values) a player's own writes may add to the store.</summary>
    public long MaxStoredBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Writes a player may make in one minute of the store's clock.</summary>
    public int MaxWritesPerMinute { get; init; } = 300;

    /// <summary>Bytes a player's writes may add in one minute of the store's clock.</summary>
    public long MaxBytesPerMinute { get; init; } = 256 * 1024;
}

/// <summary>
/// Per-player use, kept in the cloud file beside the tree and moved in the write's own transaction,
/// so a refused write leaves neither data nor count behind.
/// </summary>
internal sealed class PlayerQuota(QuotaSettings settings)
{
    private const long MinuteMs = 60_000;

    public static void EnsureTable(Conn c) =>
        c.Execute("CREATE TABLE IF NOT EXISTS player_usage(uid TEXT NOT NULL PRIMARY KEY, bytes BIGINT NOT NULL, minute_ms BIGINT NOT NULL, writes BIGINT NOT NULL, minute_bytes BIGINT NOT NULL)");

    // the text of each store's statement made once, so the prepared commands are reused
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<StoreDialect, (string Root, string Node)> sizeSql = new();

    private static string RootSql(StoreDialect d) => SizeSql(d).Root;

    private static string NodeSql(StoreDialect d) => SizeSql(d).Node;

    private static (string Root, string Node) SizeSql(StoreDialect d) => sizeSql.GetOrAdd(d, x => (
        $"SELECT coalesce(sum({x.RowBytes}), 0) FROM tree",
        $"SELECT coalesce(sum({x.RowBytes}), 0) FROM tree WHERE path = $p OR (path > $lo AND path < $hi)"));

    /// <summary>Bytes the node at the path takes: its leaves' paths and values.</summary>
    public static long SizeAt(Conn c, TreePath path)
    {
        if (path.IsRoot) return Convert.ToInt64(c.Scalar(RootSql(c.Dialect)), CultureInfo.InvariantCulture);
        var (lo, hi) = TreeRows.Below(path.Text);
        return Convert.ToInt64(c.Scalar(
            NodeSql(c.Dialect),
            ("$p", path.Text), ("$lo", lo), ("$hi", hi)), CultureInfo.InvariantCulture);
    }

    /// <summary>Counts one write that changed the player's stored bytes by <paramref name="delta"/>; throws when over a limit.</summary>
    public void Charge(StoreTx tx, string uid, long delta)
    {
        long bytes = 0, minute = tx.NowMs, writes = 0, minuteBytes = 0;
        using (var r = tx.Conn.Command("SELECT bytes, minute_ms, writes, minute_bytes FROM player_usage WHERE uid = $u", ("$u", uid)).ExecuteReader())
        {
            if (r.Read())
            {
                bytes = r.GetInt64(0);
                minute = r.GetInt64(1);
                writes = r.GetInt64(2);
                minuteBytes = r.GetInt64(3);
            }
        }
        if (tx.NowMs - minute >= MinuteMs || tx.NowMs < minute)
        {
            minute = tx.NowMs;
            writes = 0;
            minuteBytes = 0;
        }
        var wait = TimeSpan.FromMilliseconds(minute + MinuteMs - tx.NowMs);
        if (++writes > settings.MaxWritesPerMinute)
            throw new CloudException(CloudErrorCode.QuotaExceeded,
                $"Too many writes: a player may write {settings.MaxWritesPerMinute} times a minute; try again in {Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds))} s.", wait);
        if (delta > 0 && (minuteBytes += delta) > settings.MaxBytesPerMinute)
            throw new CloudException(CloudErrorCode.QuotaExceeded,
                $"Too much data: a player may add {settings.MaxBytesPerMinute / 1024} KiB a minute; try again in {Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds))} s.", wait);
        // Data that was there before the player's first metered write is not theirs to be charged for.
        bytes = Math.Max(0, bytes + delta);
        if (delta > 0 && bytes > settings.MaxStoredBytes)
            throw new CloudException(CloudErrorCode.QuotaExceeded,
                $"The cloud keeps at most {settings.MaxStoredBytes / 1024} KiB for one player; this write would store more.");
        tx.Conn.Execute("INSERT INTO player_usage(uid, bytes, minute_ms, writes, minute_bytes) VALUES($u, $b, $m, $w, $mb) " +
            "ON CONFLICT(uid) DO UPDATE SET bytes = excluded.bytes, minute_ms = excluded.minute_ms, writes = excluded.writes, minute_bytes = excluded.minute_bytes",
            ("$u", uid), ("$b", bytes), ("$m", minute), ("$w", writes), ("$mb", minuteBytes));
    }
}

namespace Zumbix.Cloud.Server;

/// <summary>
/// Free tries, then a wait that doubles with each further try up to <see cref="MaxDelay"/>. A key
/// left alone for <see cref="ForgetAfter"/> starts afresh.
/// </summary>
public sealed record BackoffSettings(int FreeTries, TimeSpan FirstDelay, TimeSpan MaxDelay, TimeSpan ForgetAfter);

/// <summary>A burst of <see cref="Burst"/> at once, then one more every <see cref="Every"/>.</summary>
public sealed record RateSettings(int Burst, TimeSpan Every);

/// <summary>
/// Tries per key (an account, a client, later a network address) with a doubling wait once the free
/// tries are used. A try is counted when it starts, so tries made in parallel queue up like tries in
/// a row. Thread-safe; the clock is the cloud's, so tests step it.
/// </summary>
internal sealed class BackoffThrottle(BackoffSettings settings, Func<long> clockMs)
{
    private const int PruneAbove = 10_000;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public int Tries;
        public long BlockedUntilMs;
        public long LastMs;
    }

    /// <summary>How long the key must still wait; null when it may try now.</summary>
    public TimeSpan? Wait(string key)
    {
        lock (entries)
        {
            long now = clockMs();
            return entries.TryGetValue(key, out var e) && e.BlockedUntilMs > now ? TimeSpan.FromMilliseconds(e.BlockedUntilMs - now) : null;
        }
    }

    /// <summary>Counts a try that is starting; call after <see cref="Wait"/> said it may.</summary>
    public void Count(string key)
    {
        lock (entries)
        {
            long now = clockMs();
            if (!entries.TryGetValue(key, out var e))
            {
                if (entries.Count >= PruneAbove) Prune(now);
                entries[key] = e = new Entry();
            }
            else if (now - e.LastMs >= settings.ForgetAfter.TotalMilliseconds) e.Tries = 0;
            e.Tries++;
            e.LastMs = now;
            int over = e.Tries - settings.FreeTries;
            if (over < 0) return;
            double delay = Math.Min(settings.FirstDelay.TotalMilliseconds * Math.Pow(2, Math.Min(over, 40)), settings.MaxDelay.TotalMilliseconds);
            e.BlockedUntilMs = now + (long)delay;
        }
    }

    /// <summary>The try succeeded: the key starts afresh.</summary>
    public void Reset(string key)
    {
        lock (entries) entries.Remove(key);
    }

    /// <summary>The try succeeded but the key keeps its other tries (a client that also guessed elsewhere).</summary>
    public void Uncount(string key)
    {
        lock (entries)
        {
            if (!entries.TryGetValue(key, out var e)) return;
            if (--e.Tries < settings.FreeTries) e.BlockedUntilMs = 0;
            if (e.Tries <= 0) entries.Remove(key);
        }
    }

    private void Prune(long now)
    {
        foreach (var (k, e) in entries.ToList())
            if (e.BlockedUntilMs <= now && now - e.LastMs >= settings.ForgetAfter.TotalMilliseconds) entries.Remove(k);
    }
}

/// <summary>A token bucket per key: a burst, then a steady rate. Thread-safe, on the cloud's clock.</summary>
internal sealed class RateThrottle(RateSettings settings, Func<long> clockMs)
{
    private const int PruneAbove = 10_000;
    private readonly Dictionary<string, (double Tokens, long AtMs)> buckets = new(StringComparer.Ordinal);

    /// <summary>Takes one token; when none is left, takes nothing and says how long until one is.</summary>
    public TimeSpan? Take(string key)
    {
        lock (buckets)
        {
            long now = clockMs();
            double every = Math.Max(1, settings.Every.TotalMilliseconds);
            double tokens = settings.Burst;
            if (buckets.TryGetValue(key, out var b)) tokens = Math.Min(settings.Burst, b.Tokens + Math.Max(0, now - b.AtMs) / every);
            else if (buckets.Count >= PruneAbove) Prune(now, every);
            if (tokens < 1)
            {
                buckets[key] = (tokens, now);
                return TimeSpan.FromMilliseconds(Math.Ceiling((1 - tokens) * every));
            }
            buckets[key] = (tokens - 1, now);
            return null;
        }
    }

    private void Prune(long now, double every)
    {
        foreach (var (k, b) in buckets.ToList())
            if (b.Tokens + (now - b.AtMs) / every >= settings.Burst) buckets.Remove(k);
    }
}

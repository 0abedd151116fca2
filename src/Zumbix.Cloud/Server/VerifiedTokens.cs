using System.Collections.Concurrent;
using Zumbix.Cloud.Rules;

namespace Zumbix.Cloud.Server;

/// <summary>
/// Tokens whose signature, account and session were checked already, so a busy server does not read
/// the account and session rows again for every request. Anything that may end a session or change
/// what a token stands for calls <see cref="Forget"/>; an entry checked before that is never used after.
/// </summary>
internal sealed class VerifiedTokens(int capacity = VerifiedTokens.DefaultCapacity)
{
    public const int DefaultCapacity = 65_536;

    internal sealed record Entry(Principal Who, string Sid, long UntilMs, long Epoch);

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private long epoch;
    private int kept;

    /// <summary>Taken before reading the rows a new entry comes from.</summary>
    public long Epoch => Interlocked.Read(ref epoch);

    public Entry? Find(string token, long nowMs)
    {
        if (!entries.TryGetValue(token, out var e)) return null;
        if (e.Epoch == Epoch && nowMs < e.UntilMs) return e;
        entries.TryRemove(new KeyValuePair<string, Entry>(token, e));
        return null;
    }

    /// <summary>Keeps what was read since <paramref name="readAt"/>; a <see cref="Forget"/> in between drops it.</summary>
    public void Keep(string token, Principal who, string sid, long untilMs, long readAt)
    {
        if (readAt != Epoch) return;
        // a full cache starts again rather than tracking age: re-checking a token costs a few reads.
        // Counted apart: the dictionary's own count takes every one of its locks.
        if (Interlocked.Increment(ref kept) > capacity)
        {
            entries.Clear();
            Interlocked.Exchange(ref kept, 1);
        }
        entries[token] = new Entry(who, sid, untilMs, readAt);
    }

    public void Forget()
    {
        Interlocked.Increment(ref epoch);
        entries.Clear();
        Interlocked.Exchange(ref kept, 0);
    }
}

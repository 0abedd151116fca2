using System.Globalization;
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Rules;
using Zumbix.Cloud.Store;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Backend;

/// <summary>
/// Reacts to writes inside their own transaction, so a credit and its cause are stored together or
/// not at all. Gold totals move by the change of one ledger entry (no rescan); each credit is
/// recorded in backend_credits under a key naming its cause, so a repeated write pays nothing.
/// </summary>
internal sealed class BackendProcess
{
    private const long DayMs = 86_400_000;
    private readonly BackendSettings settings;
    private readonly ILogger log;
    private readonly Action<StoreTx, TreePath, TreeNode?> write;

    /// <param name="write">Writes as the back end, so this process reacts to its own writes too.</param>
    public BackendProcess(BackendSettings settings, ILogger log, Action<StoreTx, TreePath, TreeNode?> write)
    {
        this.settings = settings;
        this.log = log;
        this.write = write;
    }

    public BackendSettings Settings => settings;

    public static bool IsLedgerEntry(TreePath p) => p.Depth == 4 && p[0] == "userGolds" && p[2] == "addedSpent";

    /// <summary>Whether the value before the write matters to <see cref="AfterWrite"/>.</summary>
    public bool NeedsOldValue(TreePath path) => IsLedgerEntry(path);

    public void AfterWrite(StoreTx tx, TreePath path, TreeNode? before, TreeNode? after)
    {
        if (path.IsRoot) return;
        switch (path[0])
        {
            case "userGolds" when IsLedgerEntry(path):
                MoveTotal(tx, path[1], Amount(after) - Amount(before));
                break;
            case "users" when path.Depth == 3 && path[2] == "displayName":
                write(tx, TreePath.Parse("userInfo").ChildKey(path[1]).ChildKey("displayName"), after);
                break;
            case "rewardedVideos" when path.Depth == 3 && after is { Kind: TreeKind.String }:
                RewardVideo(tx, path[1], path[2]);
                break;
            case "userReviews" when path.Depth == 3 && after is not null:
                ReviewBonus(tx, path[1], path[2]);
                break;
            case "completedGames" when path.Depth == 3 && after is not null:
                ClassicGold(tx, path[1], path[2], after);
                break;
            case "referralPoint" when path.Depth == 3 && after is not null:
                Referral(tx, path, path[1], path[2], after);
                break;
        }
    }

    /// <summary>A new account's starting balance, in the transaction that creates the account.</summary>
    public void AccountCreated(StoreTx tx, string uid)
    {
        if (!TryRecordCredit(tx, "start/" + uid, uid, "start", settings.StartingBalance)) return;
        Credit(tx, uid, "startingBalance", "startingBalance", settings.StartingBalance);
    }

    private void MoveTotal(StoreTx tx, string uid, long delta)
    {
        if (delta == 0) return;
        var totalPath = Ledger(uid).Parent!.ChildKey("goldTotal");
        var current = tx.Read(totalPath);
        long total = current is { Kind: TreeKind.Integer } ? current.IntegerValue : 0;
        write(tx, totalPath, TreeNode.Integer(total + delta));
    }

    private void RewardVideo(StoreTx tx, string uid, string msKey)
    {
        long day = tx.NowMs / DayMs;
        var paidToday = Convert.ToInt64(tx.Conn.Scalar(
            "SELECT count(*) FROM backend_credits WHERE uid = $u AND kind = 'video' AND day = $d", ("$u", uid), ("$d", day)), CultureInfo.InvariantCulture);
        bool capped = paidToday >= settings.RewardedVideosPerDay;
        if (!TryRecordCredit(tx, "video/" + uid + "/" + msKey, uid, capped ? "video-over-limit" : "video", capped ? 0 : settings.RewardedVideo))
            return;
        if (capped)
        {
            log.Info($"rewarded video {msKey} of {uid} not paid: {settings.RewardedVideosPerDay} were paid today");
            return;
        }
        Credit(tx, uid, "video_" + msKey, "rewardedVideo", settings.RewardedVideo);
    }

    private void ReviewBonus(StoreTx tx, string uid, string versionKey)
    {
        string key = "version_" + versionKey;
        if (tx.Read(Ledger(uid).ChildKey(key)) is not null) return;
        // a review past the rules (an operator's) of a version the store does not offer pays nothing
        if (tx.Read(PublishedVersion) is not { Kind: TreeKind.String } published || published.StringValue.Replace('.', '_') != versionKey)
        {
            log.Info($"review of {versionKey} by {uid} is of no published version; nothing paid");
            return;
        }
        if (!TryRecordCredit(tx, "review/" + uid + "/" + versionKey, uid, "review", settings.ReviewBonus)) return;
        write(tx, Ledger(uid).ChildKey(key), Record(
            ("type", TreeNode.String("reviewBonus")),
            ("reviewVersion", TreeNode.String(versionKey)),
            ("timeStamp", TreeNode.Integer(tx.NowMs)),
            ("amount", TreeNode.Integer(settings.ReviewBonus))));
    }

    /// <summary>
    /// Pays a finished classic game once per game key. The amount comes from the record's difficulty
    /// and score by the game's own rule; the amount the client wrote is never read. Level and daily
    /// records (keyed by their number) carry experience, not gold, so they are never paid.
    /// </summary>
    private void ClassicGold(StoreTx tx, string uid, string gameKey, TreeNode record)
    {
        if (record.Child("difficulty") is not { Kind: TreeKind.String } d
            || d.StringValue is not ("Easy" or "Normal" or "Hard")
            || !gameKey.StartsWith(d.StringValue + "_", StringComparison.Ordinal)
            || record.Child("score") is not { Kind: TreeKind.Integer } s || ScoreRule.WhyNot(s.IntegerValue) is not null)
            return;
        var difficulty = Enum.Parse<Zumbix.Rules.Difficulty>(d.StringValue);
        int gold = Zumbix.Rules.GoldRules.ClassicGold(difficulty, s.IntegerValue);
        if (!TryRecordCredit(tx, "classic/" + uid + "/" + gameKey, uid, "classic", gold)) return;
        if (gold <= 0) return;
        Credit(tx, uid, "classic_" + gameKey, "classicGame", gold);
    }

    /// <summary>
    /// Pays the inviter of a player new to the cloud. A referral that cannot be one is refused whole,
    /// whoever writes it: nothing of it is stored and the invited player's game may try again later.
    /// </summary>
    private void Referral(StoreTx tx, TreePath path, string inviter, string invited, TreeNode entry)
    {
        if (inviter == invited) Refuse(path, "nobody invites themselves");
        if (tx.Conn.Scalar("SELECT 1 FROM accounts WHERE uid = $u", ("$u", inviter)) is null)
            Refuse(path, "the inviter is no player");
        var named = InviterOf(tx, invited);
        // the same referral written again (a retry whose answer was lost) stays as it is and pays nothing
        if (named == inviter) return;
        if (named is not null) Refuse(path, "the invited player already has an inviter");
        var created = tx.Conn.Scalar("SELECT created_ms FROM accounts WHERE uid = $u", ("$u", invited));
        if (created is null || tx.NowMs - Convert.ToInt64(created, CultureInfo.InvariantCulture) > settings.ReferralNewAccountMs)
            Refuse(path, "only a player new to the cloud is invited");
        // up the inviter's own chain of inviters: meeting the invited player there would close a ring
        var seen = new HashSet<string>(StringComparer.Ordinal) { inviter };
        for (var up = InviterOf(tx, inviter); up is not null && seen.Add(up); up = InviterOf(tx, up))
            if (up == invited) Refuse(path, "a player's own invitee cannot invite them");
        var paidToday = Convert.ToInt64(tx.Conn.Scalar(
            "SELECT count(*) FROM backend_credits WHERE uid = $u AND kind = 'referral' AND day = $d", ("$u", inviter), ("$d", tx.NowMs / DayMs)),
            CultureInfo.InvariantCulture);
        if (paidToday >= settings.ReferralsPaidPerDay)
            Refuse(path, $"an inviter is paid for {settings.ReferralsPaidPerDay} new players a day; try again tomorrow");
        // A player joins once: only the first inviter to be named is paid for them.
        if (!TryRecordCredit(tx, "referral/" + invited, inviter, "referral", settings.ReferralBonus)) return;
        Credit(tx, inviter, "referral_" + invited, "referral", settings.ReferralBonus);
        var name = entry.Child("invitedDisplayName");
        write(tx, TreePath.Parse("referralNotification").ChildKey(inviter).ChildKey(invited), Record(
            ("inviterID", TreeNode.String(inviter)),
            ("invitedID", TreeNode.String(invited)),
            ("invitedDisplayName", name is { Kind: TreeKind.String } ? name : null),
            ("timeStamp", TreeNode.Integer(tx.NowMs)),
            ("receiverSeen", TreeNode.Boolean(false)),
            ("amount", TreeNode.Integer(settings.ReferralBonus))));
    }

    /// <summary>Who was paid for inviting <paramref name="uid"/>, if anyone.</summary>
    private static string? InviterOf(StoreTx tx, string uid) =>
        tx.Conn.Scalar("SELECT uid FROM backend_credits WHERE key = $k", ("$k", "referral/" + uid)) as string;

    /// <summary>Refuses the write being reacted to; its transaction, and so the write, is rolled back.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void Refuse(TreePath path, string reason)
    {
        log.Warning($"refused write at {path}: {reason}");
        throw new CloudException(CloudErrorCode.PermissionDenied, $"Permission denied to write {path}: {reason}.");
    }

    private void Credit(StoreTx tx, string uid, string key, string type, long amount) =>
        write(tx, Ledger(uid).ChildKey(key), Record(
            ("type", TreeNode.String(type)),
            ("timeStamp", TreeNode.Integer(tx.NowMs)),
            ("amount", TreeNode.Integer(amount))));

    private static bool TryRecordCredit(StoreTx tx, string key, string uid, string kind, long amount) =>
        tx.Conn.Execute(
            "INSERT INTO backend_credits(key, uid, kind, day, amount, at_ms) VALUES($k, $u, $kind, $d, $a, $t) ON CONFLICT(key) DO NOTHING",
            ("$k", key), ("$u", uid), ("$kind", kind), ("$d", tx.NowMs / DayMs), ("$a", amount), ("$t", tx.NowMs)) == 1;

    private static readonly TreePath PublishedVersion = TreePath.Parse("version/android");

    private static TreePath Ledger(string uid) =>
        TreePath.Parse("userGolds").ChildKey(uid).ChildKey("addedSpent");

    private static long Amount(TreeNode? entry) =>
        entry?.Child("amount") is { Kind: TreeKind.Integer } a ? a.IntegerValue : 0;

    private static TreeNode Record(params (string Key, TreeNode? Value)[] members) =>
        TreeNode.Branch(members.Select(m => new KeyValuePair<string, TreeNode?>(m.Key, m.Value)))!;
}

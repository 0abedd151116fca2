/*
 * Decides whether a principal may read, query or write a path of the tree, answering null for yes
 * and a sentence with the reason for no. Reads and queries are judged from the principal and path
 * alone; a write is also judged by its new value and by what the existing callback finds stored.
 * WhyNotWrite sends the root and the gold paths to Gold and a player's other writes to
 * CheckPlayerWrite, which branches on the top-level key. The helpers below it refuse by throwing
 * RuleViolation, which WhyNotWrite turns back into a reason. No state is kept between calls, so
 * checks against stored values hold only if the tree does not change before the write lands.
 */
using System.Text.RegularExpressions;
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Rules;

/// <summary>
/// Who may read and write what. A player reads public content and the lists, and their own nodes;
/// writes only the records the game writes, only under their own user id, each validated by shape.
/// Nodes kept by the back end are never written by players. An operator reads everything and writes
/// anything except the gold records, which only the back end and single ledger entries change.
/// </summary>
internal static partial class AccessRules
{
    /// <summary>
    /// Adding a name here opens that top-level node to player reads, queries and entries, and
    /// CloudSchema builds an index on "scoreValue" for it.
    /// </summary>
    public static readonly string[] Boards =
        ["leaderBoard", "leaderBoardEasy", "leaderBoardHard", "Modern_Easy", "Modern_Normal", "Modern_Hard"];

    /// <summary>
    /// The length bounds the "booster" number of a stock entry, now 0 to 7. LedgerKey spells the
    /// names out again, so a new booster that can be bought must be added there too.
    /// </summary>
    public static readonly string[] BoosterNames =
        ["Bomb", "Magic", "RowCleaner", "ColCleaner", "Shuffle", "Rotation", "ExtraMove", "SecondChance"];

    private static readonly string[] DifficultyNames = ["Easy", "Normal", "Hard"];

    /// <summary>Content that anyone may read, even before signing in.</summary>
    private static readonly HashSet<string> PublicContent = new(StringComparer.Ordinal)
    {
        "priceList", "promotion", "version", "adventureLevelCount", "adventureLevels", "todayPuzzle",
    };

    /// <summary>
    /// Also caps texts that are not names, such as "type" and "scoreTime".
    /// </summary>
    private const int NameLength = DisplayNameRule.MaxLength;
    /// <summary>
    /// Also the upper bound for a completed game's amount and level and for experience, so these
    /// fit in an int.
    /// </summary>
    private const long MaxScore = int.MaxValue;

    private static readonly TreePath PriceList = TreePath.Parse("priceList");
    private static readonly TreePath PublishedVersion = TreePath.Parse("version/android");

    public static string? WhyNotRead(Principal who, TreePath path)
    {
        // This comes before the sign-in test, so an operator needs no user id to read; WhyNotWrite
        // asks for one.
        if (who.IsBackend || who.IsOperator) return null;
        if (path.IsRoot) return "only an operator reads the whole tree";
        string top = path[0];
        // Must stay ahead of the sign-in test, or signed-out clients would lose the public
        // content.
        if (PublicContent.Contains(top)) return null;
        if (!who.IsSignedIn) return "sign in first";
        switch (top)
        {
            case "users": case "userGolds": case "rewardedVideos": case "userReviews":
            case "completedGames": case "todayExperience": case "referralNotification":
                // The depth test guards path[1] and also refuses "users" itself, which would hand
                // over every player's records at once.
                return path.Depth >= 2 && Own(who, path[1]) ? null : "you can only read under your own user id";
            case "userInfo":
                return path.Depth >= 2 ? null : "read one player's public information at a time";
            case "todayProgressData": case "levelProgressData":
                return path.Depth >= 3 ? null : "read the list through its ordered query";
            case "referralPoint":
                // The path is inviter, then invited player, and either may read that pair. The
                // inviter's whole list, at depth 2, is refused even to the inviter.
                return path.Depth >= 3 && (Own(who, path[1]) || Own(who, path[2])) ? null : "only the two players of a referral read it";
            default:
                if (Boards.Contains(top)) return path.Depth >= 2 ? null : "read the leaderboard through its ordered query";
                // Unknown top-level keys are closed to players, so a new node stays unreadable
                // until it gets a case above.
                return $"no player reads \"{TreeKey.Printable(top)}\"";
        }
    }

    /// <summary>
    /// Opens exactly the list levels that WhyNotRead refuses to players: "leaderBoard" or
    /// "levelProgressData/12" can be queried but not read whole. Other paths fall back to the read
    /// rule.
    /// </summary>
    public static string? WhyNotQuery(Principal who, TreePath path)
    {
        if (who.IsBackend || who.IsOperator) return null;
        if (!who.IsSignedIn) return "sign in first";
        if (path.Depth == 1 && Boards.Contains(path[0])) return null;
        if (path.Depth == 2 && path[0] is "todayProgressData" or "levelProgressData") return null;
        return WhyNotRead(who, path);
    }

    /// <summary>
    /// Null when the write is allowed, else the reason. <paramref name="existing"/> reads the stored tree;
    /// with <paramref name="verifyScores"/> a ranked score must replay (<see cref="ScoreProof"/>).
    /// </summary>
    public static string? WhyNotWrite(Principal who, TreePath path, TreeNode? value, Func<TreePath, TreeNode?> existing, bool verifyScores = false)
    {
        if (who.IsBackend) return null;
        if (!who.IsSignedIn) return "sign in first";
        try
        {
            // Has to precede the operator's free pass below. The root goes this way too, since
            // replacing the whole tree would replace the gold records with it; Gold refuses it
            // because its depth is 0, not 4.
            if (path.IsRoot || path[0] == "userGolds") return Gold(who, path, value, existing);
            if (who.IsOperator) return null;
            if (value is null) return "players do not delete records";
            CheckPlayerWrite(who, path, value, existing);
            // The replay check runs only after the shape checks have passed, and gold and operator
            // writes have returned before it.
            return verifyScores ? ScoreProof.WhyNot(path, value, existing) : null;
        }
        catch (RuleViolation v)
        {
            return v.Message;
        }
    }

    private static string? Gold(Principal who, TreePath path, TreeNode? value, Func<TreePath, TreeNode?> existing)
    {
        // The one writable shape is userGolds/(user id)/addedSpent/(entry key). Testing the depth
        // first keeps path[2] from being read on a shorter path.
        if (path.Depth != 4 || path[2] != "addedSpent")
            return path.Depth == 3 && path[2] == "goldTotal"
                ? "the gold total is kept by the back end"
                : "gold records are kept by the back end; a game writes single entries under \"addedSpent\"";
        if (who.IsOperator)
        {
            // An operator may grant or take gold, but only as a ledger entry, so the total stays the sum.
            if (value is null) return null;
            var op = RecordCheck.Of(value, "gold entry");
            op.Text("type", NameLength);
            op.Int("timeStamp", 0, long.MaxValue);
            long change = op.Int("amount", int.MinValue, int.MaxValue);
            op.NothingElse();
            // a grant may still leave an account in debt (one of an old attack); taking may not make one
            long was = existing(path)?.Child("amount") is { Kind: TreeKind.Integer } p ? p.IntegerValue : 0;
            // Only a change that lowers the entry is held to the total. With a total of 10 and no
            // earlier entry, -20 would leave -10 and is refused; with a total of -50, a grant of 5
            // passes although the total stays negative.
            return change < was && LeavesTotal(path, was, change, existing) < 0 ? "no entry takes the gold total below 0" : null;
        }
        if (!Own(who, path[1])) return "you can only write under your own user id";
        if (value is null) return "players do not delete ledger entries";
        var m = LedgerKey().Match(path[3]);
        if (!m.Success)
            return path[3].StartsWith("version_", StringComparison.Ordinal)
                ? "review bonuses are written by the back end"
                : "a ledger entry's key is the time in ms followed by a booster name";
        string booster = m.Groups[2].Value;
        var r = RecordCheck.Of(value, "gold entry");
        r.Text("type", NameLength, mustEqual: booster);
        r.Int("timeStamp", 0, long.MaxValue);
        // The upper bound of -1 means a player's entry can only spend; grants come from an
        // operator or the back end.
        long amount = r.Int("amount", int.MinValue, -1);
        r.NothingElse();
        // every purchase the game makes is one booster at the listed price
        if (Price(booster, existing) is not { } price) return $"\"{booster}\" has no price to charge";
        // The client's amount must equal the stored price negated: at a price of 50 only -50
        // passes.
        if (amount != -price) return $"a {booster} charge is -{price}, not {amount}";
        var before = existing(path)?.Child("amount");
        long prior = before is { Kind: TreeKind.Integer } ? before.IntegerValue : 0;
        // Amounts are negative, so a greater number is a smaller charge. If -50 is stored and the
        // price has since dropped to 30, rewriting the entry as -30 would give back 20 and is
        // refused.
        if (before is { Kind: TreeKind.Integer } && amount > prior)
            return "a ledger entry may be replaced by an equal or larger charge only";
        // the back end moves the total in the same transaction as each entry, and writes come one at a
        // time, so two charges racing (a double click, two windows on one account) meet the total the
        // first one left: no charge takes it below 0
        if (LeavesTotal(path, prior, amount, existing) < 0) return "not enough gold for this charge";
        return null;
    }

    /// <summary>The gold total once the ledger entry at <paramref name="path"/> holding <paramref name="prior"/> holds <paramref name="amount"/>.</summary>
    private static long LeavesTotal(TreePath path, long prior, long amount, Func<TreePath, TreeNode?> existing)
    {
        // From userGolds/(user id)/addedSpent/(entry key), two steps up is the user's gold node,
        // where "goldTotal" sits beside "addedSpent". A missing or non-integer total counts as 0,
        // so a new charge is then refused.
        var totalNode = existing(path.Parent!.Parent!.ChildKey("goldTotal"));
        long total = totalNode is { Kind: TreeKind.Integer } ? totalNode.IntegerValue : 0;
        // The total already includes the prior amount, so that is taken out first. With a total of
        // 100, replacing -30 by -50 leaves 100 + 30 - 50 = 80.
        return total - prior + amount;
    }

    /// <summary>The listed price of a booster, read as the game reads it (a number or its decimal text).</summary>
    private static long? Price(string booster, Func<TreePath, TreeNode?> existing)
    {
        // Price keys start in lower case: "RowCleaner" is looked up as "rowCleaner".
        var node = existing(PriceList.ChildKey(char.ToLowerInvariant(booster[0]) + booster[1..]));
        long price;
        if (node is { Kind: TreeKind.Integer }) price = node.IntegerValue;
        else if (node is { Kind: TreeKind.String } && int.TryParse(node.StringValue, System.Globalization.NumberStyles.AllowLeadingSign,
                     System.Globalization.CultureInfo.InvariantCulture, out int parsed)) price = parsed;
        else return null;
        // The upper limit lets the negated price fit the int range a charge is checked against.
        // Null makes the caller refuse the purchase instead of charging nothing.
        return price is >= 0 and <= int.MaxValue ? price : null;
    }

    /// <summary>
    /// Returning means the write is accepted; a refusal is thrown, so call this only inside
    /// WhyNotWrite's try. The caller has already ruled out the root, signed-out clients and a null
    /// value.
    /// </summary>
    private static void CheckPlayerWrite(Principal who, TreePath path, TreeNode value, Func<TreePath, TreeNode?> existing)
    {
        string top = path[0];
        int d = path.Depth;
        switch (top)
        {
            case "users":
                Owner(who, path);
                if (d == 3 && path[2] == "displayName") { DisplayName(value); return; }
                if (d == 5 && path[2] == "boosters") { BoosterEntry(path, value, existing); return; }
                throw new RuleViolation("under \"users\" a game writes only \"displayName\" and booster entries");
            case "rewardedVideos":
                Owner(who, path);
                Require(d == 3 && MsKey().IsMatch(path[2]), "a rewarded video goes under its time in ms");
                Require(value is { Kind: TreeKind.String } && value.StringValue == "newReward", "a rewarded video entry is the text \"newReward\"");
                return;
            case "userReviews":
            {
                Owner(who, path);
                Require(d == 3 && VersionKey().IsMatch(path[2]), "a review goes under the app version with \"_\" for \".\"");
                // the bonus is for rating what the store offers now, not any version one can name
                var published = existing(PublishedVersion);
                // Keys hold the version with underscores: a published "1.4.2" accepts only the key
                // "1_4_2". With no published version stored as text, every review is refused.
                Require(published is { Kind: TreeKind.String } && published.StringValue.Replace('.', '_') == path[2],
                    "a review is of the published version only");
                var r = RecordCheck.Of(value, "review");
                r.Text("type", NameLength, mustEqual: "reviewBonus");
                r.Text("reviewVersion", NameLength, mustEqual: path[2]);
                r.Int("amount", 0, 100_000);
                r.NothingElse();
                return;
            }
            case "completedGames":
            {
                Owner(who, path);
                Require(d == 3, "a completed game goes under its own key");
                var km = CompletedKey().Match(path[2]);
                Require(km.Success, "a completed game's key is the level or difficulty, \"_\" and the time in ms");
                // a finished classic game is paid once: its record is never written again
                Require(existing(path) is null, "a completed game is written once");
                var r = RecordCheck.Of(value, "completed game");
                r.Int("timeStamp", 0, long.MaxValue);
                r.Int("amount", 0, MaxScore);
                // The key picks the record's form: "12_1700" is a level game and must carry level
                // 12, while "Hard_1700" is a classic game and must carry that difficulty, a score
                // and the game.
                if (char.IsDigit(km.Groups[1].Value[0]))
                {
                    long level = r.Int("level", 1, MaxScore);
                    Require(level.ToString(System.Globalization.CultureInfo.InvariantCulture) == km.Groups[1].Value, "\"level\" must match the key");
                }
                else
                {
                    r.Text("difficulty", 16, mustEqual: km.Groups[1].Value);
                    r.Score("score");
                    r.Pass("game");
                }
                r.NothingElse();
                return;
            }
            case "todayExperience":
                Owner(who, path);
                Require(d == 3, "experience goes under one local time key");
                Require(value is { Kind: TreeKind.Integer } && value.IntegerValue is >= 0 and <= MaxScore, "experience is a non-negative integer");
                return;
            case "todayProgressData":
                ProgressEntry(who, path, value, existing, dayList: true);
                return;
            case "levelProgressData":
                ProgressEntry(who, path, value, existing, dayList: false);
                return;
            case "referralPoint":
            {
                Require(d == 3, "a referral goes under the inviter's id and then your own id");
                Require(Own(who, path[2]), "a referral is keyed by your own user id");
                // Without this a player could put their own id in both places and pass the
                // ownership check above.
                Require(!Own(who, path[1]), "you cannot invite yourself");
                var r = RecordCheck.Of(value, "referral");
                r.Text("inviterID", 128, mustEqual: path[1]);
                r.Text("invitedID", 128, mustEqual: who.UserId);
                r.Name("invitedDisplayName");
                r.Int("timeStamp", 0, long.MaxValue);
                r.Bool("receiverSeen");
                r.Int("amount", int.MinValue, int.MaxValue);
                r.NothingElse();
                return;
            }
            case "referralNotification":
                Owner(who, path);
                Require(d == 4 && path[3] == "receiverSeen", "players only mark their notifications seen (\"receiverSeen\")");
                Require(value.Kind == TreeKind.Boolean, "\"receiverSeen\" is true or false");
                // The first three keys name the notification itself. Requiring it to exist keeps a
                // player from creating one by setting the flag.
                Require(existing(path.Prefix(3)) is not null, "there is no such notification");
                return;
            default:
                if (Boards.Contains(top)) { BoardEntry(who, path, value, existing); return; }
                throw new RuleViolation($"the game does not write \"{TreeKey.Printable(top)}\"");
        }
    }

    private static void BoosterEntry(TreePath path, TreeNode value, Func<TreePath, TreeNode?> existing)
    {
        Require(BoosterNames.Contains(path[3]), "booster entries go under a booster name");
        Require(MsKey().IsMatch(path[4]), "a booster entry's key is its time stamp in ms");
        var r = RecordCheck.Of(value, "booster entry");
        r.Int("booster", 0, BoosterNames.Length - 1);
        // The record repeats its key as text, so the two cannot disagree.
        r.Text("timeStamp", 20, mustEqual: path[4]);
        long count = r.Int("count", int.MinValue, int.MaxValue);
        string remarks = r.Text("remarks", 32)!;
        r.NothingElse();
        // Stock is granted only by the one-time promotion under key "0"; every other entry uses stock.
        if (path[4] == "0") Require(remarks == "initialPromotion" && count is >= 0 and <= 3, "the entry \"0\" is the initial promotion of at most 3");
        else Require(count <= 0, "a booster entry may only use stock");
        // the list is append-only: rewriting an entry may not hand back stock it took or lower a promotion
        var before = existing(path)?.Child("count");
        // Uses are negative counts: over a stored -2, -3 passes and -1 is refused.
        if (before is { Kind: TreeKind.Integer }) Require(count <= before.IntegerValue, "a booster entry may be replaced by an equal or larger use only");
    }

    /// <summary>
    /// Depth 3 writes a whole entry and depth 4 only its name; the number and owner checks cover
    /// both.
    /// </summary>
    private static void ProgressEntry(Principal who, TreePath path, TreeNode value, Func<TreePath, TreeNode?> existing, bool dayList)
    {
        Require(path.Depth is 3 or 4, "an entry goes under the list's number and your user id");
        int number = ListNumber(path[1]);
        Require(dayList ? number >= 1000 : number is >= 1 and <= 999,
            dayList ? "a daily list is numbered by its date, 1000 or more" : "a level list is numbered 1 to 999");
        Require(Own(who, path[2]), "you can only write your own entry");
        if (path.Depth == 4)
        {
            NameOfOwnEntry(path, value, existing);
            return;
        }
        var r = RecordCheck.Of(value, dayList ? "daily best-player entry" : "level best-player entry");
        // The field names differ by list and must match the ones CloudSchema orders by, "score"
        // for days and "scoreInt" for levels.
        r.Score(dayList ? "score" : "scoreInt");
        r.IntOrText("achievedStarCount", 0, 3);
        r.Bool("completed");
        r.Name("displayName");
        r.Text("userID", 128, mustEqual: who.UserId);
        r.Pass("game");
        r.NothingElse();
    }

    private static void BoardEntry(Principal who, TreePath path, TreeNode value, Func<TreePath, TreeNode?> existing)
    {
        Require(path.Depth is 2 or 3, "a leaderboard entry goes under your user id");
        Require(Own(who, path[1]), "you can only write your own entry");
        if (path.Depth == 3)
        {
            NameOfOwnEntry(path, value, existing);
            return;
        }
        var r = RecordCheck.Of(value, "leaderboard entry");
        r.Text("userID", 128, mustEqual: who.UserId);
        r.Text("scoreTime", NameLength, required: false);
        r.Name("displayName");
        // This is the field the boards' indexes in CloudSchema are ordered by.
        r.Score("scoreValue");
        r.Pass("game");
        r.NothingElse();
    }

    private static void NameOfOwnEntry(TreePath path, TreeNode value, Func<TreePath, TreeNode?> existing)
    {
        Require(path.Key == "displayName", "of an entry a game writes only \"displayName\" alone");
        // Otherwise a name written alone would create an entry that has no score or user id.
        Require(existing(path.Parent!) is not null, "the entry to name does not exist");
        DisplayName(value);
    }

    private static void DisplayName(TreeNode value)
    {
        Require(value.Kind == TreeKind.String, "a display name is text");
        if (DisplayNameRule.WhyNot(value.StringValue) is { } why) throw new RuleViolation(why);
    }

    private static int ListNumber(string key)
    {
        // Nine digits at most keep the parse below from overflowing an int, and refusing a leading
        // zero gives each list one spelling: "12" but not "012".
        Require(key.Length <= 9 && key.All(char.IsAsciiDigit) && key[0] != '0', "the list is numbered in decimal");
        return int.Parse(key, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Owner(Principal who, TreePath path) =>
        Require(path.Depth >= 2 && Own(who, path[1]), "you can only write under your own user id");

    /// <summary>
    /// A signed-out principal has a null id, which matches no key.
    /// </summary>
    private static bool Own(Principal who, string key) => string.Equals(who.UserId, key, StringComparison.Ordinal);

    private static void Require(bool ok, string reason)
    {
        // The exception must reach the catch in WhyNotWrite; the read and query paths have none,
        // so they return their reasons instead.
        if (!ok) throw new RuleViolation(reason);
    }

    /// <summary>
    /// Accepts "0", which the initial promotion's booster entry uses as its key.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,19}$")]
    private static partial Regex MsKey();

    /// <summary>
    /// Group 2 is the item charged for: "1700RowCleaner" gives "RowCleaner". "Hint" can be bought
    /// with gold but is not in BoosterNames, so it has no stock entries.
    /// </summary>
    [GeneratedRegex("^([0-9]{1,19})(Bomb|Magic|RowCleaner|ColCleaner|Shuffle|Rotation|ExtraMove|SecondChance|Hint)$")]
    private static partial Regex LedgerKey();

    [GeneratedRegex("^[0-9]{1,6}(_[0-9]{1,6}){0,3}$")]
    private static partial Regex VersionKey();

    /// <summary>
    /// Group 1 is the level or difficulty. A level has no leading zero, so it can be compared as
    /// text with the record's number.
    /// </summary>
    [GeneratedRegex("^([1-9][0-9]{0,8}|Easy|Normal|Hard)_[0-9]{1,19}$")]
    private static partial Regex CompletedKey();
}

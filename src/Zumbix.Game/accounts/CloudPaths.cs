using System.Globalization;
using System.Text;
using Zumbix.Game.Core;

namespace Zumbix.Game.Accounts;

/// <summary>
/// Every path of the cloud data tree, in one place. Game code asks here for the path it reads,
/// writes, queries or listens to, and never spells one itself. Paths are keys joined by "/".
/// </summary>
public static class CloudPaths
{
    // Top-level nodes.
    public const string Users = "users";
    public const string UserInfo = "userInfo";
    public const string UserGolds = "userGolds";
    public const string PriceList = "priceList";
    public const string Promotion = "promotion";
    public const string Version = "version";
    public const string RewardedVideos = "rewardedVideos";
    public const string UserReviews = "userReviews";
    public const string CompletedGames = "completedGames";
    public const string TodayExperience = "todayExperience";
    public const string AdventureLevelCount = "adventureLevelCount";
    public const string AdventureLevels = "adventureLevels";
    public const string TodayPuzzle = "todayPuzzle";
    public const string TodayProgressData = "todayProgressData";
    public const string LevelProgressData = "levelProgressData";
    public const string ReferralPoint = "referralPoint";
    public const string ReferralNotification = "referralNotification";

    // Members that paths end in, and the members the ordered lists are sorted by.
    public const string DisplayName = "displayName";
    public const string Boosters = "boosters";
    public const string GoldTotalMember = "goldTotal";
    public const string AddedSpent = "addedSpent";
    public const string ScoreValue = "scoreValue";
    public const string ReceiverSeen = "receiverSeen";
    /// <summary>Ordering member of a classic leaderboard.</summary>
    public const string BoardOrder = ScoreValue;
    /// <summary>Ordering member of a daily best-player list.</summary>
    public const string TodayOrder = "score";
    /// <summary>Ordering member of a level best-player list.</summary>
    public const string LevelOrder = "scoreInt";

    /// <summary>The first day whose puzzle lives under year / month / day instead of one day value.</summary>
    public static readonly DateTime TodayPuzzleSwitchDate = new(2018, 10, 23);

    // users

    public static string UserDisplayName(string userId) => Join(Users, userId, DisplayName);

    public static string UserBoosters(string userId) => Join(Users, userId, Boosters);

    /// <summary>One booster action, keyed by its time stamp ("0" for the initial promotion).</summary>
    public static string BoosterEntry(string userId, Booster booster, string timeStamp) =>
        Join(Users, userId, Boosters, booster.ToString(), timeStamp);

    public static string UserInfoDisplayName(string userId) => Join(UserInfo, userId, DisplayName);

    // gold

    public static string GoldTotal(string userId) => Join(UserGolds, userId, GoldTotalMember);

    /// <summary>A charge: the time in ms followed directly by the booster's name.</summary>
    public static string GoldCharge(string userId, long timeMs, Booster booster) =>
        Join(UserGolds, userId, AddedSpent, Ms(timeMs) + booster);

    /// <summary>The review-bonus entry the back end writes once the bonus of that version was paid.</summary>
    public static string ReviewBonusEntry(string userId, string appVersion) =>
        Join(UserGolds, userId, AddedSpent, "version_" + AppVersionKey(appVersion));

    public static string RewardedVideo(string userId, long timeMs) => Join(RewardedVideos, userId, Ms(timeMs));

    public static string UserReview(string userId, string appVersion) => Join(UserReviews, userId, AppVersionKey(appVersion));

    /// <summary>The app version as a key: every "." becomes "_" (1.4.2 gives 1_4_2).</summary>
    public static string AppVersionKey(string appVersion) => appVersion.Replace('.', '_');

    // shared content

    public static string PublishedVersion => Join(Version, "android");

    public static string AdventureLevel(int level) => Join(AdventureLevels, Number(level));

    /// <summary>
    /// A day's puzzle: before 2018-10-23 under the day value (20181022), from then on under
    /// year / month / day (2018/10/23).
    /// </summary>
    public static string TodayPuzzleDay(DateTime date) =>
        date.Date < TodayPuzzleSwitchDate
            ? Join(TodayPuzzle, date.ToString("yyyyMMdd", CultureInfo.InvariantCulture))
            : Join(TodayPuzzle, date.ToString("yyyy", CultureInfo.InvariantCulture),
                date.ToString("MM", CultureInfo.InvariantCulture), date.ToString("dd", CultureInfo.InvariantCulture));

    // completed games and experience

    /// <summary>A completed level or daily puzzle: the level number, "_" and the time in ms.</summary>
    public static string CompletedLevel(string userId, int levelNumber, long timeMs) =>
        Join(CompletedGames, userId, Number(levelNumber) + "_" + Ms(timeMs));

    /// <summary>A finished classic game: the difficulty's name, "_" and the time in ms.</summary>
    public static string CompletedClassic(string userId, Difficulty difficulty, long timeMs) =>
        Join(CompletedGames, userId, difficulty + "_" + Ms(timeMs));

    public static string TodayExperienceEntry(string userId, string localTimeKey) => Join(TodayExperience, userId, localTimeKey);

    /// <summary>
    /// The key of an experience entry: the local date and time in the culture's default text form,
    /// with every character a key may not hold ("/", ".", "$", "#", "[", "]", control characters)
    /// turned into "-". So 12/17/2018 6:08:00 PM gives 12-17-2018 6:08:00 PM, and the German
    /// 17.12.2018 18:08:00 gives 17-12-2018 18:08:00.
    /// </summary>
    public static string TodayExperienceKey(DateTime localNow, CultureInfo? culture = null)
    {
        var text = localNow.ToString(culture ?? CultureInfo.CurrentCulture);
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            sb.Append(c is '/' or '.' or '$' or '#' or '[' or ']' || char.IsControl(c) ? '-' : c);
        return sb.ToString();
    }

    // best players and leaderboards

    public static string TodayProgress(int dayNumber) => Join(TodayProgressData, Number(dayNumber));

    public static string TodayProgressEntry(int dayNumber, string userId) => Join(TodayProgressData, Number(dayNumber), userId);

    public static string TodayProgressName(int dayNumber, string userId) => Join(TodayProgressData, Number(dayNumber), userId, DisplayName);

    public static string LevelProgress(int level) => Join(LevelProgressData, Number(level));

    public static string LevelProgressEntry(int level, string userId) => Join(LevelProgressData, Number(level), userId);

    public static string LevelProgressName(int level, string userId) => Join(LevelProgressData, Number(level), userId, DisplayName);

    /// <summary>
    /// The board a list shows: the classic board of the difficulty, "Modern_" and the difficulty for
    /// Modern, empty text for any other mode.
    /// </summary>
    public static string Board(GameMode mode, Difficulty difficulty) => mode switch
    {
        GameMode.Classic => Parameters.LeaderboardName(difficulty),
        GameMode.Modern => GameMode.Modern + "_" + difficulty,
        _ => "",
    };

    /// <summary>The classic board of a difficulty, where entries are written and read back.</summary>
    public static string ClassicBoard(Difficulty difficulty) => Parameters.LeaderboardName(difficulty);

    public static string BoardEntry(string board, string userId) => Join(board, userId);

    public static string BoardEntryScore(string board, string userId) => Join(board, userId, ScoreValue);

    public static string BoardEntryName(string board, string userId) => Join(board, userId, DisplayName);

    // referrals

    /// <summary>Written by the invited player's game: under the inviter, keyed by the invited player's id.</summary>
    public static string ReferralEntry(string inviterId, string invitedId) => Join(ReferralPoint, inviterId, invitedId);

    public static string ReferralNotifications(string userId) => Join(ReferralNotification, userId);

    public static string ReferralSeen(string userId, string invitedId) => Join(ReferralNotification, userId, invitedId, ReceiverSeen);

    private static string Join(params string[] keys) => string.Join('/', keys);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Ms(long ms) => ms.ToString(CultureInfo.InvariantCulture);
}

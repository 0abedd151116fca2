/*
 * Checks how LocalUserFile loads, repairs, merges and saves the player's record as JSON, and what
 * it writes to the log. Tests change the record through one instance and then read it through
 * another from NewFile, which has nothing in memory and so shows what reached the disk. Stored
 * gives the raw text of the same file, and some tests write that file first to set up old or
 * broken content. The temp folder, the log and the account belong to the fixture, which xUnit
 * builds anew for each case.
 */
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;

namespace Zumbix.Game.Tests.Accounts;

public sealed class LocalUserFileTests : IDisposable
{
    private readonly TempFolder dir = new();
    private readonly LogCapture log = new();
    private AccountInfo? account = new("uid-7", "Ann", "ann@mail.example.org");

    /// <summary>
    /// The account is passed as a function that reads the field when called, so a test can set the
    /// field to null and the file object sees it.
    /// </summary>
    private LocalUserFile NewFile() => new LocalUserFile(dir.path, () => account);

    private string FilePath => dir.File("/localUser.user");

    private string Stored => File.ReadAllText(FilePath);

    public void Dispose()
    {
        log.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Compared as exact text, so the order of the members counts, as do the nulls and empty maps
    /// being written out. Adding, renaming or moving a serialized member of User changes this
    /// string.
    /// </summary>
    private const string NewRecordJson =
        "{\"userID\":null,\"displayName\":null,\"email\":null,\"highScore\":{\"Easy\":0,\"Normal\":0,\"Hard\":0}," +
        "\"achievements\":{},\"modernHighScore\":{},\"modernAchievements\":{},\"todayScore\":{},\"offers\":{},\"achievedAt\":{}}";

    [Fact]
    public void A_new_record_has_zero_high_scores_and_empty_maps_in_member_order()
    {
        Assert.Equal(NewRecordJson, SaveJson.Serialize(new User()));
    }

    [Fact]
    public void Without_a_file_the_record_is_built_from_the_account_and_saved()
    {
        // Reading alone creates the file: no update is called before Stored is checked below.
        var user = NewFile().GetLocalUser();
        Assert.Equal("uid-7", user.userID);
        Assert.Equal("Ann", user.displayName);
        Assert.Equal("ann@mail.example.org", user.email);
        Assert.Equal(0, user.highScore[Difficulty.Hard]);
        Assert.Contains("\"userID\":\"uid-7\"", Stored);
        Assert.Contains(log.Lines, l => l.StartsWith("saved local user is ", StringComparison.Ordinal) && l.Contains("uid-7"));
        Assert.Contains(log.Lines, l => l.StartsWith("local user is ", StringComparison.Ordinal) && l.Contains("uid-7"));
    }

    [Fact]
    public void Without_an_account_the_record_still_works()
    {
        account = null;
        var file = NewFile();
        // The score must be saved although the record has no id to go with it.
        file.UpdateHighScore(GameMode.Classic, Difficulty.Easy, 36);
        Assert.Null(file.localUser.userID);
        Assert.Null(file.localUser.email);
        Assert.Equal(36, NewFile().GetLocalUser().highScore[Difficulty.Easy]);
    }

    [Fact]
    public void A_read_file_keeps_its_id_and_name_takes_the_accounts_email_and_merges_its_maps()
    {
        // Id and name differ from the account's, to show which side wins: the file for those two,
        // the account for the e-mail. Only Hard has a score, so Easy and Normal must be filled in
        // with 0.
        File.WriteAllText(FilePath, "{\"userID\":\"old-id\",\"displayName\":\"Old\",\"email\":\"x@y.z\",\"highScore\":{\"Hard\":50},\"todayScore\":{\"20200315\":300}}");
        var user = NewFile().GetLocalUser();
        Assert.Equal("old-id", user.userID);
        Assert.Equal("Old", user.displayName);
        Assert.Equal("ann@mail.example.org", user.email);
        Assert.Equal(new Dictionary<Difficulty, int> { [Difficulty.Easy] = 0, [Difficulty.Normal] = 0, [Difficulty.Hard] = 50 }, user.highScore);
        Assert.Equal(300, user.todayScore[20200315]);
        Assert.Contains(log.Lines, l => l.StartsWith("dataAsJson ", StringComparison.Ordinal) && l.Contains("old-id"));
    }

    /// <summary>
    /// Keyed by a plain name so that the theory passes a short string, which the test run can show,
    /// and builds the bytes only when a case runs. The cases cover text that does not parse, JSON
    /// of the wrong shape, unknown keys, a number above int's 2147483647, 5000 unclosed brackets
    /// and a file 10 bytes over the size limit.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> hostile = new()
    {
        ["not JSON"] = () => "{\"userID\": oops"u8.ToArray(),
        ["empty"] = () => Array.Empty<byte>(),
        ["JSON null"] = () => "null"u8.ToArray(),
        ["an array"] = () => "[1,2]"u8.ToArray(),
        ["a difficulty that does not exist"] = () => "{\"highScore\":{\"Extreme\":3}}"u8.ToArray(),
        ["a map of the wrong type"] = () => "{\"highScore\":\"lots\"}"u8.ToArray(),
        ["a day that is not a number"] = () => "{\"todayScore\":{\"monday\":1}}"u8.ToArray(),
        ["a number too large"] = () => "{\"todayScore\":{\"1\":99999999999}}"u8.ToArray(),
        ["deep nesting"] = () => System.Text.Encoding.UTF8.GetBytes("{\"offers\":" + new string('[', 5000)),
        ["invalid UTF-8"] = () => new byte[] { 0x7B, 0xFF, 0xFE, 0x7D },
        ["too large"] = () => new byte[SaveFiles.maxFileBytes + 10],
    };

    public static TheoryData<string> HostileFiles => new(hostile.Keys);

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_bad_or_hostile_file_counts_as_missing_and_is_overwritten(string what)
    {
        File.WriteAllBytes(FilePath, hostile[what]());
        // Must not throw for any of the cases; the record is built from the account as if there
        // were no file.
        var user = NewFile().GetLocalUser();
        Assert.Equal("uid-7", user.userID);
        Assert.Equal(0, user.highScore[Difficulty.Normal]);
        // The bad content must have been replaced on disk by a record that parses again; the case
        // name is the failure message.
        Assert.True(SaveJson.TryDeserialize<User>(Stored, out var reread, out _), what);
        Assert.Equal("Ann", reread.displayName);
    }

    [Fact]
    public void Odd_but_parsable_maps_are_repaired()
    {
        // A null highScore becomes the full map of three, the null list under Easy is dropped
        // while Hard stays, the key 7 names no difficulty and is dropped, and null offers count as
        // none used.
        File.WriteAllText(FilePath, "{\"userID\":\"u\",\"highScore\":null,\"achievements\":{\"Easy\":null,\"Hard\":[3]},\"modernHighScore\":{\"7\":4},\"offers\":null}");
        var file = NewFile();
        var user = file.GetLocalUser();
        Assert.Equal(3, user.highScore.Count);
        Assert.Equal(new[] { Difficulty.Hard }, user.achievements.Keys);
        Assert.Empty(user.modernHighScore);
        Assert.False(file.IsOfferUsed("anything"));
        // Easy lost its null list, so 4 is new there and the call must cope with the missing key.
        Assert.True(user.IsNewAchivement(GameMode.Classic, Difficulty.Easy, 4));
    }

    /// <summary>
    /// A stored value of -1 stands for no score yet: the file then holds an empty map, and 50 beats
    /// the 0 filled in on reading.
    /// </summary>
    [Theory]
    [InlineData(80, 50, 80)]
    [InlineData(20, 50, 50)]
    [InlineData(-1, 50, 50)]
    public void Update_high_score_keeps_the_higher(int stored, int best, int expected)
    {
        var file = NewFile();
        if (stored >= 0) file.UpdateHighScore(GameMode.Classic, Difficulty.Hard, stored);
        else File.WriteAllText(FilePath, "{\"highScore\":{}}");
        file.UpdateHighScore(GameMode.Classic, Difficulty.Hard, best);
        Assert.Equal(expected, NewFile().GetLocalUser().highScore[Difficulty.Hard]);
    }

    [Fact]
    public void Update_high_score_of_another_mode_rewrites_the_file_unchanged()
    {
        var file = NewFile();
        file.UpdateHighScore(GameMode.Classic, Difficulty.Easy, 10);
        string before = Stored;
        // The rewrite leaves the text the same, so the file is given an old write time; only a
        // newer time can then show that it was written again.
        File.SetLastWriteTimeUtc(FilePath, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Level mode has no high score in this record, so 999 must not land in either map.
        file.UpdateHighScore(GameMode.Level, Difficulty.Easy, 999);
        Assert.Equal(before, Stored);
        Assert.True(File.GetLastWriteTimeUtc(FilePath).Year > 2000);
        file.UpdateHighScore(GameMode.Modern, Difficulty.Easy, 7);
        Assert.Equal(7, NewFile().GetLocalUser().modernHighScore[Difficulty.Easy]);
    }

    [Fact]
    public void Achievements_count_once_per_difficulty_and_are_recorded_in_the_file()
    {
        var file = NewFile();
        // Asking also records: the first call answers true and adds 5, so the same question then
        // gets false. Difficulties and the Classic and Modern modes are kept apart, and Level mode
        // answers false.
        Assert.True(file.localUser.IsNewAchivement(GameMode.Classic, Difficulty.Easy, 5));
        Assert.False(file.localUser.IsNewAchivement(GameMode.Classic, Difficulty.Easy, 5));
        Assert.True(file.localUser.IsNewAchivement(GameMode.Classic, Difficulty.Hard, 5));
        Assert.True(file.localUser.IsNewAchivement(GameMode.Modern, Difficulty.Easy, 5));
        Assert.False(file.localUser.IsNewAchivement(GameMode.Level, Difficulty.Easy, 6));
        file.UpdateAchievements(GameMode.Classic, Difficulty.Easy, 5);
        file.UpdateAchievements(GameMode.Classic, Difficulty.Easy, 3);
        var reread = NewFile().GetLocalUser();
        // The 5 came from the first question, the update with 5 adds no second one, and 3 is
        // appended after it, so the order is that of the calls.
        Assert.Equal(new[] { 5, 3 }, reread.achievements[Difficulty.Easy]);
        // This 5 was only ever passed to IsNewAchivement, so what that call records must reach the
        // file too.
        Assert.Equal(new[] { 5 }, reread.achievements[Difficulty.Hard]);
        Assert.Equal(new[] { 5 }, reread.modernAchievements[Difficulty.Easy]);
        Assert.False(reread.achievements.ContainsKey(Difficulty.Normal));
    }

    [Fact]
    public void A_record_not_read_from_a_file_records_achievements_in_itself()
    {
        var user = new User();
        // This record has no file object behind it, so the answer has to be remembered in the
        // record alone.
        Assert.True(user.IsNewAchivement(GameMode.Classic, Difficulty.Normal, 4));
        Assert.Equal(new[] { 4 }, user.achievements[Difficulty.Normal]);
        Assert.False(user.IsNewAchivement(GameMode.Classic, Difficulty.Normal, 4));
    }

    [Theory]
    [InlineData(250, 300)]
    [InlineData(400, 400)]
    [InlineData(300, 300)]
    public void A_daily_score_is_kept_only_when_better(int newScore, int kept)
    {
        var file = NewFile();
        file.SaveTodayScore(20200315, 300);
        // Asked before the new score is saved, because afterwards 400 would be compared with
        // itself. An equal score is not better: 300 against 300 gives false.
        Assert.Equal(newScore > 300, file.localUser.BetterTodayScore(20200315, newScore));
        file.SaveTodayScore(20200315, newScore);
        Assert.Equal(kept, NewFile().GetLocalUser().todayScore[20200315]);
        // A day without a score is beaten even by 0.
        Assert.True(new User().BetterTodayScore(20200316, 0));
    }

    [Fact]
    public void Offers_are_marked_used_and_saved()
    {
        var file = NewFile();
        Assert.False(file.IsOfferUsed("starter"));
        file.OfferUsed("starter");
        Assert.True(file.IsOfferUsed("starter"));
        Assert.True(NewFile().IsOfferUsed("starter"));
        // A null offer counts as not used, and marking it on the next line must not throw.
        Assert.False(file.IsOfferUsed(null));
        file.OfferUsed(null);
    }

    [Fact]
    public void Marking_an_offer_before_any_read_keeps_what_the_file_held()
    {
        File.WriteAllText(FilePath, "{\"userID\":\"keep\",\"highScore\":{\"Hard\":720}}");
        // The first call on this object is a write, so it has to load the file before saving; a
        // fresh record saved instead would lose the 720.
        NewFile().OfferUsed("starter");
        var reread = NewFile().GetLocalUser();
        Assert.Equal(720, reread.highScore[Difficulty.Hard]);
        Assert.True(reread.offers["starter"]);
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_record_stays_in_memory()
    {
        // An ordinary file stands where the folder should be, so nothing can be written beneath
        // it.
        string blocked = dir.File("/not-a-folder");
        File.WriteAllText(blocked, "");
        var file = new LocalUserFile(blocked, () => account);
        file.UpdateHighScore(GameMode.Classic, Difficulty.Normal, 96);
        Assert.Equal(96, file.localUser.highScore[Difficulty.Normal]);
        Assert.Contains("File couldn't be saved", log.Lines);
        // The saved line is logged here as well, so it shows the record's content and does not
        // prove that the file was written.
        Assert.Contains(log.Lines, l => l.StartsWith("saved local user is ", StringComparison.Ordinal) && l.Contains("\"Normal\":96"));
    }

    /// <summary>
    /// The three cases are a readable file, whose JSON is logged with the id, a broken one, for
    /// which a note in brackets takes the place of the content, and no file, where the new record
    /// is logged as it is saved.
    /// </summary>
    [Theory]
    [InlineData("{\"userID\":\"old-id\",\"displayName\":\"Old Name\",\"email\":\"old@mail.example.org\"}", "dataAsJson {\"userID\":\"old-id\"")]
    [InlineData("{\"userID\":\"old-id\",\"displayName\":\"Old Name\",\"email\":\"old@mail.example.org\", oops", "dataAsJson (")]
    [InlineData(null, "saved local user is {\"userID\":\"uid-7\"")]
    public void The_log_names_the_record_but_never_the_players_address_or_name(string? onDisk, string shown)
    {
        if (onDisk != null) File.WriteAllText(FilePath, onDisk);
        var file = NewFile();
        file.GetLocalUser();
        // Forces a save in each case, so that there is a saved line to search for personal data.
        file.UpdateHighScore(GameMode.Classic, Difficulty.Normal, 96);

        // The address must be in the file; otherwise its absence from the log would prove nothing.
        Assert.Contains("ann@mail.example.org", Stored);
        Assert.Contains(log.Lines, l => l.StartsWith(shown, StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("saved local user is ", StringComparison.Ordinal) && l.Contains("\"Normal\":96"));
        foreach (var personal in new[] { "ann@mail.example.org", "Ann", "old@mail.example.org", "Old Name", "email", "displayName" })
            Assert.DoesNotContain(log.Lines, l => l.Contains(personal));
    }
}

/*
 * Checks the limits on keys, paths and value sizes, mostly through the public database calls. The
 * constructor opens a cloud and signs in, and the tests write below nodes that carry the user's
 * id. Refused hands back the error of a call that is expected to fail; the tests then check its
 * code and, in several cases, read the node again to show that nothing was stored. The last two
 * tests turn to paths that are accepted and show how slashes are normalised.
 */
using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Tests.Tree;

/// <summary>Keys and sizes the tree refuses, through the game's own calls; nothing refused is stored.</summary>
public sealed class KeysAndLimitsTests : IDisposable
{
    private readonly Harness h = new();
    private readonly EmbeddedCloud cloud;
    private readonly string uid;

    public KeysAndLimitsTests()
    {
        cloud = h.Open();
        uid = cloud.Auth.SignInAnonymouslyAsync().Result.UserId;
    }

    public void Dispose() => h.Dispose();

    // "{lone}" becomes a lone surrogate inside the test; the runner would not carry one intact.
    private static readonly string[] Refused =
        ["12.17.2018", "a$b", "a#b", "[x", "x]", "tab\there", "nul\0", "del\u007f", "c1\u0085", "lone{lone}"];

    public static TheoryData<string> BadKeys => new(Refused);

    // An empty segment in a path adds no level; inside a map an empty key is refused.
    public static TheoryData<string> BadMapKeys => new(Refused.Append(""));

    /// <summary>
    /// Puts in a high surrogate without its partner, which is not valid Unicode text and has no
    /// UTF-8 form. Keys without the marker pass through unchanged.
    /// </summary>
    private static string Real(string key) => key.Replace("{lone}", "\ud800");

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task A_bad_key_in_a_path_is_refused_and_not_stored(string key)
    {
        key = Real(key);
        var at = cloud.Database.GetReference($"todayExperience/{uid}").Child(key);
        var e = await at.SetValueAsync(5).Refused();
        // A bad key met while handling a path may be reported as a key error or as a path error;
        // both count.
        Assert.True(e.Code is CloudErrorCode.InvalidKey or CloudErrorCode.InvalidPath, e.Code.ToString());
        Assert.Contains("key", e.Message);
        // The check reads the parent of the user's node, so a partly created level would show as
        // well.
        Assert.Equal("null", cloud.Json("todayExperience"));
    }

    [Theory]
    [MemberData(nameof(BadMapKeys))]
    public async Task A_bad_key_inside_a_written_map_is_refused_whole(string key)
    {
        key = Real(key);
        // Two good members stand beside the bad one, so storing what is valid and dropping the
        // rest would be noticed below.
        var map = new Dictionary<string, object> { ["type"] = "Bomb", ["amount"] = -10, [key] = 1 };
        var e = await cloud.Database.GetReference($"userGolds/{uid}/addedSpent/1Bomb").SetValueAsync(map).Refused();
        Assert.Equal(CloudErrorCode.InvalidKey, e.Code);
        Assert.Equal("null", cloud.Json($"userGolds/{uid}/addedSpent/1Bomb"));
    }

    [Fact]
    public void The_today_experience_key_forms_of_common_cultures_are_accepted()
    {
        // The game's key: the local date-time text with refused characters turned into "-".
        foreach (var text in new[] { "12-17-2018 6:08:00 PM", "17-12-2018 18:08:00", "2018-12-17 18:08:00", "17-12-2018 18:08:00 ص" })
            Assert.True(TreeKey.IsValid(text), text);
    }

    /// <summary>
    /// Each case breaks one limit alone. 33 keys of one byte make a path of just 65 bytes, two keys
    /// of 300 make 601, and four keys of 250 stay under the key limit but make 1003 with their
    /// slashes.
    /// </summary>
    [Theory]
    [InlineData(33, 1)]    // too deep
    [InlineData(2, 300)]   // one key over 256 bytes
    [InlineData(4, 250)]   // path over 768 bytes
    public async Task Over_long_paths_are_refused(int depth, int keyLength)
    {
        string path = string.Join('/', Enumerable.Range(0, depth).Select(i => new string((char)('a' + i % 26), keyLength)));
        var e = await cloud.Database.GetReference(path).SetValueAsync(1).Refused();
        Assert.True(e.Code is CloudErrorCode.InvalidPath or CloudErrorCode.InvalidKey);
        Assert.Contains("limit", e.Message);
    }

    [Fact]
    public async Task A_value_that_would_make_too_long_paths_below_its_node_is_refused()
    {
        // Each key of 250 bytes is allowed by itself. Nested below users/{uid}/displayName, the
        // three make 771 bytes plus the id, over the limit of 768, so the length has to be checked
        // for the nodes inside the value and not just for the path written to.
        var deep = new Dictionary<string, object> { [new string('k', 250)] = new Dictionary<string, object> { [new string('m', 250)] = new Dictionary<string, object> { [new string('n', 250)] = 1 } } };
        var e = await cloud.Database.GetReference($"users/{uid}/displayName").SetValueAsync(deep).Refused();
        Assert.Equal(CloudErrorCode.InvalidPath, e.Code);
    }

    [Fact]
    public async Task Over_large_values_are_refused_whole()
    {
        // Each x is one byte in UTF-8, so the text alone is one byte over the limit.
        string big = new('x', TreeLimits.MaxWriteBytes + 1);
        var raw = await cloud.Database.GetReference($"users/{uid}/displayName").SetRawJsonValueAsync("\"" + big + "\"").Refused();
        Assert.Equal(CloudErrorCode.ValueTooLarge, raw.Code);
        // The same text goes through the object call too, since both ways of writing must apply
        // the limit.
        var set = await cloud.Database.GetReference($"users/{uid}/displayName").SetValueAsync(big).Refused();
        Assert.Equal(CloudErrorCode.ValueTooLarge, set.Code);
        Assert.Equal("null", cloud.Json($"users/{uid}"));
    }

    /// <summary>
    /// Empty segments are dropped wherever they stand: in front, doubled in the middle or at the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("/rewardedVideos/U/5", "rewardedVideos/U/5")]
    [InlineData("rewardedVideos//U/5/", "rewardedVideos/U/5")]
    [InlineData("todayPuzzle/2018/10/23", "todayPuzzle/2018/10/23")]
    public void Slashes_make_levels_and_a_leading_slash_adds_none(string written, string normal)
    {
        // Parsing, GetReference and Child on the root must agree on one normal form, or one node
        // would have several names.
        Assert.Equal(normal, TreePath.Parse(written).Text);
        Assert.Equal(normal, cloud.Database.GetReference(written).Path);
        Assert.Equal(normal, cloud.Database.RootReference.Child(written).Path);
    }

    [Fact]
    public async Task A_segment_with_slashes_addresses_nested_nodes()
    {
        // The puzzle comes from the seed data the cloud was opened with; this test writes nothing.
        var snap = await cloud.Database.GetReference("todayPuzzle").Child("2018/10/23").GetValueAsync();
        Assert.True(snap.Exists);
        Assert.Equal("23", snap.Key);
        Assert.Equal(20181023, snap.GetInt32("levelNumber"));
        var same = await cloud.Database.GetReference("/todayPuzzle/2018").Child("10").Child("23").GetValueAsync();
        Assert.Equal(snap.GetRawJsonValue(), same.GetRawJsonValue());
    }
}

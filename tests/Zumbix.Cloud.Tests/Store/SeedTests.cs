/*
 * Checks how a store gets its first content. One test opens a store on the shipped seed folder and
 * walks through prices, version, promotions, levels and dated puzzles; the other changes a store,
 * closes it and reopens it through the same harness to show that seeding is not repeated. The
 * harness keeps the store between the two opens, so Close has to come before the second Open.
 */
using System.Globalization;

namespace Zumbix.Cloud.Tests.Store;

/// <summary>An empty store starts from the Seed data files, once.</summary>
public sealed class SeedTests : IDisposable
{
    private readonly Harness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public async Task The_seed_holds_every_price_the_version_promotions_and_levels()
    {
        using var cloud = h.Open(tweak: o => o with { SeedFolder = Harness.ShippedSeed });
        Assert.Equal(6, cloud.SeededNodes);
        var db = cloud.Database;
        var prices = await db.GetReference("priceList").GetValueAsync();
        // The keys are sorted before comparing, so the check covers the set of names and not their
        // stored order.
        Assert.Equal(["bomb", "colCleaner", "extraMove", "hint", "magic", "rotation", "rowCleaner", "secondChance", "shuffle"], prices.Children.Select(c => c.Key!).Order());
        // A price that does not read as an integer becomes 0, which falls outside the range and
        // fails.
        Assert.All(prices.Children, p => Assert.InRange(p.Int32Value ?? 0, 1, 1000));
        Assert.Equal("1.0.0", (await db.GetReference("version/android").GetValueAsync()).ValueText);
        var promos = await db.GetReference("promotion").GetValueAsync();
        Assert.NotEmpty(promos.Children);
        Assert.All(promos.Children, p => Assert.StartsWith("https://", p.GetString("Link")));

        int count = (await db.GetReference("adventureLevelCount").GetValueAsync()).Int32Value!.Value;
        var levels = await db.GetReference("adventureLevels").GetValueAsync();
        // the map shows one level fewer than the count says
        Assert.Equal(count - 1, levels.ChildrenCount);
        Assert.All(levels.Children, l =>
        {
            Assert.Equal(int.Parse(l.Key!, CultureInfo.InvariantCulture), l.GetInt32("levelNumber"));
            Assert.True(l.GetInt32("scoreTarget") > 0 && l.GetInt32("allowedMoves") > 0 && l.GetInt32("maxValue") > 0);
            // A level may lack one of these lists: an absent child has no children, so the check
            // passes over it.
            foreach (var list in new[] { "blues", "oranges", "greens", "purples", "numberShifter" })
                Assert.All(l.Child(list).Children, p => Assert.True(p.HasChild("x") && p.HasChild("y") && p.HasChild("pieceColor") && p.HasChild("value")));
        });
        Assert.Equal(20181022, (await db.GetReference("todayPuzzle/20181022").GetValueAsync()).GetInt32("levelNumber"));
        // The same kind of puzzle is also reached by nested year, month and day nodes, because
        // slashes in Child make levels.
        Assert.Equal(20181023, (await db.GetReference("todayPuzzle").Child("2018/10/23").GetValueAsync()).GetInt32("levelNumber"));
    }

    [Fact]
    public void A_store_with_data_is_never_seeded_again()
    {
        var first = h.Open();
        first.Put("priceList", "{\"bomb\":1}");
        // Removing a node tests more than changing one: seeding that filled gaps node by node
        // would bring version back.
        first.Put("version", "null");
        h.Close(first);
        using var again = h.Open();
        Assert.Equal(0, again.SeededNodes);
        Assert.Equal("{\"bomb\":1}", again.Json("priceList"));
        Assert.Equal("null", again.Json("version"));
    }
}

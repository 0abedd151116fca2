/*
 * Checks that one seed reproduces both the direct draws of GameRandom and the order made by
 * Shuffle.
 */
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Core;

[Collection(SharedRandomCollection.Name)]
public class GameRandomTests
{
    [Fact]
    public void Seeding_the_game_source_reproduces_its_draws_and_the_shuffle()
    {
        using var game = new Zumbix.Engine.HeadlessHost();
        GameRandom.Seed(2024);
        var draws = new object[] { GameRandom.Range(0, 100), GameRandom.Value, GameRandom.Range(2f, 3f) };
        var list = Enumerable.Range(0, 10).ToList();
        list.Shuffle();
        // The calls after this must repeat the first round in the same order, because each draw
        // moves the shared sequence on for the next.
        GameRandom.Seed(2024);
        Assert.Equal(draws, new object[] { GameRandom.Range(0, 100), GameRandom.Value, GameRandom.Range(2f, 3f) });
        var again = Enumerable.Range(0, 10).ToList();
        again.Shuffle();
        Assert.Equal(list, again);
    }
}

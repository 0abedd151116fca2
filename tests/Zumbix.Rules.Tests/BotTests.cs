namespace Zumbix.Rules.Tests;

public class BotTests
{
    private static readonly IBot casual = new CasualBot();
    private static readonly IBot strong = new StrongBot();

    public static IBot BotNamed(string name) => name == "strong" ? strong : casual;

    private static readonly LevelSpec tasksLevel = new()
    {
        levelNumber = 7, scoreTarget = 150, allowedMoves = 30, maxValue = 6, orangeRatio = 0.1f, unknownRatio = 0.1f,
        combo2 = 1,
        blues = [new(1, 1, PieceColor.Blue, 3), new(5, 2, PieceColor.Blue, 4)],
        purples = [new(3, 5, PieceColor.Purple, 2)],
        emptyGrid = [(0, 0), (7, 7)],
    };

    [Theory]
    [InlineData("casual", 3)]
    [InlineData("strong", 3)]
    [InlineData("casual", 41)]
    [InlineData("strong", 41)]
    public void A_seed_plays_the_same_game_every_time(string bot, int seed)
    {
        Assert.Equal(LevelRun.Play(tasksLevel, BotNamed(bot), seed), LevelRun.Play(tasksLevel, BotNamed(bot), seed));
        Assert.Equal(LevelRun.PlayClassic(BotNamed(bot), seed, maxDrops: 60), LevelRun.PlayClassic(BotNamed(bot), seed, maxDrops: 60));
    }

    [Theory]
    [InlineData("casual")]
    [InlineData("strong")]
    public void Every_choice_is_one_of_the_legal_moves_and_keeps_off_removed_cells(string name)
    {
        var bot = BotNamed(name);
        var game = LevelRun.Start(tasksLevel, 5);
        var random = new RandomSource(5);
        while (!game.finished)
        {
            var legal = game.LegalMoves();
            var move = bot.Choose(game.View(), random);
            Assert.NotNull(move);
            Assert.Contains(move.Value, legal);
            game.Apply(move.Value);
            Assert.False(game.board.HasPiece(0, 0));
            Assert.False(game.board.HasPiece(7, 7));
        }
        Assert.Empty(game.LegalMoves());
        Assert.Throws<InvalidOperationException>(() => game.Apply(new BotMove(0, 3, 3)));
    }
}

using Zumbix.Engine;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Supply;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>"Play as bot": the strong bot plays a level on screen through the drag code, to its completion panel.</summary>
public sealed class BotPlayerTests
{
    [Fact]
    public void The_bot_plays_a_level_through_the_drag_code_to_its_completion_panel_and_a_chosen_level_is_the_players_again()
    {
        LevelFixture? g = null;
        try
        {
            // a level with a message: the bot reads it away rather than playing under it
            var level = LevelFixture.Small(moves: 8);
            level.info = "levelInfoBomb";
            level.piece = "bomb";
            g = new LevelFixture(level);
            LevelGameHolder.instance.NotNull().botPlays = true;
            g.Load(level);
            Assert.NotNull(MessageShown());
            var player = GameObject.Find("GamePanel").NotNull().GetComponent<BotPlayer>().NotNull();
            // the choice in step with the frames, so the test does not race the thread pool
            player.ThinkWith(choose => Task.FromResult(choose()));
            Assert.True(g.h.StepUntil(() => g.Controller.isGameOver, 90), $"the bot did not finish the level: {g.Controller.movesLeft} moves left, state {g.Controller.dropState}, drops {g.Controller.sumletList.Count}");
            Assert.True(g.Controller.movesLeft == 0 || g.Controller.CheckGameOver());
            Assert.True(g.Controller.sumletList.Count >= 1, "the bot made no drop");
            Assert.True(g.h.StepUntil(() => MessageShown() == null, 5), "the level's message stayed over the board");
            Assert.True(g.h.StepUntil(() => GameObject.Find(CompletionTemplates.Name) != null, 10), "no completion panel");

            // the map's intro hands the level back to the player
            LevelGameHolder.instance.NotNull().botPlays = false;
            g.Load(LevelFixture.Small(moves: 8));
            Assert.Null(GameObject.Find("GamePanel").NotNull().GetComponent<BotPlayer>());
        }
        finally
        {
            if (LevelGameHolder.instance != null) LevelGameHolder.instance.botPlays = false;
            g?.Dispose();
        }
    }

    private static GameObject? MessageShown() =>
        EngineHost.Current?.FindFirst(o => o.activeInHierarchy && o.GetComponent<Zumbix.Game.Shell.MessagePanel>() != null);
}

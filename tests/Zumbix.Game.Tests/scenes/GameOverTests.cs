using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>The end of a classic game: the panel with its score and gold, the best score, and starting again.</summary>
public sealed class GameOverTests
{
    [Theory]
    // the best of this very game travels in the file: it still counts as new when the game ends
    [InlineData(Difficulty.Hard, new[] { 3, 1, 1, 1 }, 0, 144, "144", "+22", true)]
    [InlineData(Difficulty.Normal, new[] { 3, 1, 1, 1 }, 0, 0, "144", "+14", true)]
    [InlineData(Difficulty.Easy, new[] { 2, 0 }, 100, 100, "48", "+4", false)]
    public void The_panel_shows_the_score_the_gold_earned_and_whether_the_best_score_was_beaten(
        Difficulty difficulty, int[] sumlets, int localBest, int savedBest, string score, string gold, bool newBest)
    {
        using var f = new PlayFixture(difficulty);
        LoginManager.instance.NotNull().UpdateHighScore(GameMode.Classic, difficulty, localBest);
        f.WriteSave(difficulty, PlayFixture.OneDropFromTheEnd(sumlets.ToList(), savedBest));
        f.LoadClassic(difficulty, dealt: false);
        f.Drop(0, 0, 0); // nothing fits after this one, and there is no price list
        f.h.StepSeconds(1);

        var panel = f.GameOverManager;
        Assert.NotNull(panel);
        Assert.Equal(score, panel.scoreLabel?.text);
        Assert.Equal(gold, panel.goldLabel?.text);
        Assert.Equal(newBest, panel.newHighScoreBox.NotNull().activeSelf);
        Assert.Contains($"score {score}   gold {gold[1..]}", f.logs);
        var user = LoginManager.instance.GetLocalUser();
        Assert.Equal(newBest ? int.Parse(score, CultureInfo.InvariantCulture) : localBest, user.highScore[difficulty]);
        Assert.Empty(f.ReadSave(difficulty).pieces);
        f.AssertNoErrors();
    }

    [Fact]
    public void Restart_clears_the_saved_game_logs_it_and_starts_afresh()
    {
        using var f = new PlayFixture();
        f.SetSlot(0, 0, 4);
        f.Drop(0, 3, 3);
        Assert.Single(f.ReadSave(Difficulty.Normal).pieces);

        var restart = GameObject.Find("Restart").NotNull().transform.position;
        f.h.ClickWorld(new Vector2(restart.X, restart.Y));
        Assert.Equal(1, f.events.Count(e => e == "RestartGame"));
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && f.Decks.filledDeckCount == 3, 3));
        f.h.Step(2);

        Assert.Empty(f.Board.GetPieces());
        Assert.Equal(0, f.Controller.scoreTotal);
        Assert.Empty(f.Controller.sumletList);
        var saved = f.ReadSave(Difficulty.Normal);
        Assert.Empty(saved.pieces);
        Assert.Empty(saved.sumletList);
        f.AssertNoErrors();
    }

    [Fact]
    public void Play_again_on_the_game_over_panel_starts_a_new_game()
    {
        using var f = new PlayFixture();
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd(new List<int> { 1 }));
        f.LoadClassic(dealt: false);
        f.Drop(0, 0, 0);
        f.h.StepSeconds(1);
        Assert.NotNull(f.GameOverPanel);

        var again = f.GameOverPanel.transform.Find("PlayAgain").NotNull().position;
        f.h.ClickWorld(new Vector2(again.X, again.Y));
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && f.Decks.filledDeckCount == 3, 3));

        Assert.Contains("RestartGame", f.events);
        Assert.Null(f.GameOverPanel);
        Assert.Empty(f.Board.GetPieces());
        Assert.False(f.Controller.lastChanceUsed);
    }
}

/*
 * Takes classic games to their end or to a restart and checks what the player sees, what the save
 * file keeps and which best score is booked. Most tests write a save that is one drop from the
 * end, load it and play that drop, so the panel appears without a full game being played. The
 * restart tests go on to wait until a controller is loaded again, dragging is allowed and the
 * slots are filled, because a restart replaces the running game. The share test reads the headless
 * renderer to see which pictures are drawn and held.
 */
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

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
        // The local best is booked before the save is loaded, so the game finds both values: the
        // user's own and the one travelling in the file.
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
        // The log line carries the gold without the plus sign that the label puts in front.
        Assert.Contains($"score {score}   gold {gold[1..]}", f.logs);
        var user = LoginManager.instance.GetLocalUser();
        Assert.Equal(newBest ? int.Parse(score, CultureInfo.InvariantCulture) : localBest, user.highScore[difficulty]);
        // A finished game leaves no pieces in its save, so it cannot be picked up again.
        Assert.Empty(f.ReadSave(difficulty).pieces);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    [InlineData("Escape", false)]
    public void Restart_asks_first_and_only_yes_clears_the_saved_game(string answer, bool restarts)
    {
        using var f = new PlayFixture();
        // Connects the window's keys to the host, which the Escape case needs to answer the
        // dialog.
        DesktopKeys.Install(f.h.host, f.h.backend.Window);
        f.SetSlot(0, 0, 4);
        f.Drop(0, 3, 3);
        // The lone 4 clears nothing and is saved at once, which gives the later checks one piece
        // to find or miss.
        Assert.Single(f.ReadSave(Difficulty.Normal).pieces);

        var restart = GameObject.Find("Restart").NotNull().transform.position;
        f.h.ClickWorld(new Vector2(restart.X, restart.Y));
        f.h.StepSeconds(0.5f);
        var dialog = GameObject.Find(RestartGame.ConfirmName).NotNull();
        // Pressing the button only opens the question: the game and its board go on until Yes is
        // chosen.
        Assert.DoesNotContain("RestartGame", f.events);
        Assert.Single(f.Board.GetPieces());
        if (answer == "Escape") f.h.PressKey(Key.Escape);
        else f.h.ClickWorld(V(dialog.transform.Find(answer).NotNull().position));
        f.h.StepSeconds(1);

        Assert.Null(GameObject.Find(RestartGame.ConfirmName));
        Assert.Equal(restarts ? 1 : 0, f.events.Count(e => e == "RestartGame"));
        // Escape must close the dialog without also leaving the classic scene.
        Assert.Equal(ClassicScene.Name, f.h.host.scenes.active.name);
        // A restart deals all three slots, while a game that goes on still has the two that were
        // not dropped. ControllerIfLoaded is used because there may be no controller while the
        // scene is being replaced.
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && f.Decks.filledDeckCount == (restarts ? 3 : 2), 3));
        f.h.Step(2);
        Assert.Equal(restarts ? 0 : 1, f.Board.GetPieces().Count);
        Assert.Equal(restarts ? 0 : 1, f.ReadSave(Difficulty.Normal).pieces.Count);
        // The drop had added a 0 to the list, so an empty list shows that the whole record was
        // cleared and not just the board.
        if (restarts) Assert.Empty(f.ReadSave(Difficulty.Normal).sumletList);
        f.AssertNoErrors();
    }

    // a restart in the middle of a cascade: the cascade's points still make the best score
    [Fact]
    public void A_best_score_reached_in_a_restarted_game_is_booked_with_its_unfinished_cascade()
    {
        using var f = new PlayFixture();
        // A best of 20 lies below the 48 the cascade is worth, so booking the cascade must raise
        // it.
        LoginManager.instance.NotNull().UpdateHighScore(GameMode.Classic, Difficulty.Normal, 20);
        // a 3 at (2, 2) clears row 2, whose fall brings column 0 to 12: two Sumlets, 48 points
        f.PutOnBoard((0, 2, 5), (1, 2, 4), (0, 4, 6), (0, 5, 6));
        f.SetSlot(0, 0, 3);
        f.Drop(0, 2, 2, settle: false);
        f.h.Step(2);
        // Two frames in, the points have not been added yet. This proves that the restart below
        // really interrupts the turn.
        Assert.Equal(0, f.Controller.scoreTotal);

        // Called directly, without the button and its question, so that it lands in the middle of
        // the cascade.
        f.Controller.RestartGame();
        f.h.Step(2);

        Assert.Equal(48, LoginManager.instance.NotNull().GetLocalUser().highScore[Difficulty.Normal]);
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && f.Decks.filledDeckCount == 3, 3));
        // The new game takes over the booked best score but starts from 0 points itself.
        Assert.Equal(48, f.Controller.highScore);
        Assert.Equal(0, f.Controller.scoreTotal);
        Assert.Empty(f.ReadSave(Difficulty.Normal).pieces);
    }

    private static Vector2 V(Vector3 p) => new(p.X, p.Y);

    [Fact]
    public void Share_shows_the_saved_screenshot_in_its_frame_until_closed_or_the_scene_goes()
    {
        using var f = new PlayFixture();
        DesktopKeys.Install(f.h.host, f.h.backend.Window);
        var renderer = f.h.backend.HeadlessRenderer;
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd(new List<int> { 1 }));
        f.LoadClassic(dealt: false);
        f.Drop(0, 0, 0);
        f.h.StepSeconds(1);
        var gm = f.GameOverManager.NotNull();
        // Ending the game does not yet draw the screenshot; that waits for the Share button.
        Assert.Empty(renderer.PicturesLastFrame);

        void Share()
        {
            f.h.ClickWorld(V(f.GameOverPanel.NotNull().transform.Find("Share").NotNull().position));
            f.h.Step(2);
        }
        Share();
        Assert.True(gm.screenshotPanel.NotNull().activeSelf);
        Assert.Equal(Path.GetFileName(gm.easyPath), gm.screenshotInfo.NotNull().text);
        // the board as the window showed it: 720 x 1280, as tall as the frame
        var (picture, screen) = Assert.Single(renderer.PicturesLastFrame);
        Assert.Equal((gm.easyPath, 720, 1280), (picture.path, picture.width, picture.height));
        var inner = gm.screenshotPicture.NotNull().picture.NotNull().transform;
        // The picture fills the frame's height and keeps its 720 to 1280 shape, so a frame 640
        // units tall would show it 360 wide. Half a unit is allowed for rounding.
        Assert.Equal(inner.size.Y, screen.height, 0.5f);
        Assert.Equal(inner.size.Y * 720 / 1280, screen.width, 0.5f);
        // World positions start at the middle of the window with y upwards, screen positions at
        // the top left with y downwards. A frame centred at world (0, 100) is therefore drawn
        // around (360, 540).
        Assert.Equal(new Vector2(360 + inner.position.X, 640 - inner.position.Y), screen.center);

        // Escape closes the picture, not the game
        f.h.PressKey(Key.Escape);
        f.h.Step();
        Assert.False(gm.screenshotPanel.activeSelf);
        Assert.Equal(ClassicScene.Name, f.h.host.scenes.active.name);
        Assert.Empty(renderer.PicturesLastFrame);
        // Closing must also let go of the loaded picture, not just stop drawing it.
        Assert.Equal(0, renderer.HeldPictures);

        Share();
        Assert.Single(renderer.PicturesLastFrame);
        // This time the picture is left open, so the change of scene has to release it.
        SceneManager.LoadScene("MainMenu");
        f.h.StepSeconds(1);
        Assert.Equal(0, renderer.HeldPictures);
        // One load for each time Share was pressed: the picture is read again after it was
        // released.
        Assert.Equal(2, renderer.PictureLoads);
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
        // Unlike the Restart button, this one starts the new game without a question, so the
        // single click is enough.
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true, dropState: DropState.CanDrag } && f.Decks.filledDeckCount == 3, 3));

        Assert.Contains("RestartGame", f.events);
        Assert.Null(f.GameOverPanel);
        Assert.Empty(f.Board.GetPieces());
        // The chance to carry on after a game over belongs to one game, so a new game must start
        // with it unused.
        Assert.False(f.Controller.lastChanceUsed);
    }
}

/*
 * Plays a classic game headlessly, leaves it partway in one of three ways, and checks that the
 * save and the reloaded scene hold what the turn would have settled to. Tests get their game from
 * Fixture, arrange a board or a save, often drop a slot without letting the turn settle, and then
 * call Leave. Loading the scene again on the same fixture brings the game back from its save.
 * Controllers and decks belong to the loaded scene, so they are read through the fixture afresh.
 */
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// Leaving a classic game at any moment (the home button, Escape, the desktop closing) and coming
/// back finds the game as it would have settled: no drop, point or dealt hand is lost or re-rolled.
/// </summary>
public sealed class LeaveTests
{
    public enum Way { HomeButton, Escape, Exit }

    /// <summary>
    /// Home and Escape must have the main menu active by the time this returns. Exit only calls the
    /// controller, so no scene change is expected and the save has to be complete without one.
    /// </summary>
    private static void Leave(PlayFixture f, Way way)
    {
        switch (way)
        {
            case Way.HomeButton:
                f.h.ClickWorld(V(GameObject.Find("Home").NotNull().transform.position));
                break;
            case Way.Escape:
                f.h.PressKey(Key.Escape);
                break;
            case Way.Exit:
                // what the desktop does once its window closes: no further frame runs
                GameController.LeaveRunningGame();
                break;
        }
        if (way != Way.Exit) Assert.Equal(MainMenuScene.Name, f.h.host.scenes.active.name);
    }

    private static PlayFixture Fixture()
    {
        // The desktop keys are installed by hand on the headless host, since the Escape case
        // depends on them.
        var f = new PlayFixture();
        DesktopKeys.Install(f.h.host, f.h.backend.Window);
        return f;
    }

    private static Vector2 V(Vector3 p) => new(p.X, p.Y);

    // a 3 at (2, 2) clears row 2; the fall brings column 0 to 12, which clears too
    private static readonly (int x, int y, int v)[] cascadeBoard = { (0, 2, 5), (1, 2, 4), (0, 4, 6), (0, 5, 6) };

    [Theory]
    [InlineData(Way.HomeButton, 0)]
    [InlineData(Way.HomeButton, 12)]
    [InlineData(Way.Escape, 3)]
    [InlineData(Way.Escape, 40)]
    [InlineData(Way.Exit, 0)]
    [InlineData(Way.Exit, 25)]
    public void A_game_left_mid_cascade_comes_back_settled_with_the_cascades_points(Way way, int framesAfterDrop)
    {
        // The simulator plays the same drop with no frames in between, so it gives the settled
        // result to compare with: 5 + 4 + 3 is 12 on row 2, then 6 + 6 is 12 in column 0.
        var expected = new ClassicSimulator(recordSumlets: true);
        foreach (var (x, y, v) in cascadeBoard) expected.SetPiece(x, y, PieceColor.Red, v);
        expected.DropDealt(0, 2, 2, new[] { 3 });

        using var f = Fixture();
        f.PutOnBoard(cascadeBoard);
        f.SetSlot(0, 0, 3);
        f.Drop(0, 2, 2, settle: false);
        f.h.Step(framesAfterDrop);
        // Guards the test itself: the turn must still be running when the game is left, even after
        // 40 frames, or nothing would be proved about an unfinished cascade.
        Assert.NotEqual(DropState.CanDrag, f.Controller.dropState);
        Leave(f, way);

        // Read before the scene is loaded again, so it shows that leaving alone wrote the whole
        // cascade.
        var saved = f.ReadSave(Difficulty.Normal);
        Assert.Equal(expected.sumletList, saved.sumletList);
        f.LoadClassic(dealt: false);
        Assert.Equal(expected.score, f.Controller.scoreTotal);
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            Assert.True((expected.HasPiece(x, y) ? expected.ValueAt(x, y) : -1) == f.PieceValue(x, y), $"cell ({x}, {y})");
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(Way.HomeButton)]
    [InlineData(Way.Escape)]
    [InlineData(Way.Exit)]
    public void A_game_left_before_its_first_drop_comes_back_with_the_same_hand(Way way)
    {
        using var f = Fixture();
        // Writes the hand as text, with a null piece list read as empty. It goes through f.Decks
        // at each call, so after the reload it describes the new scene's decks.
        string Hand() => string.Join(" | ", f.Decks.deck.Select(d => d.levelDeck).Select(d =>
            d.deckType + ":" + string.Join(",", (d.pieces ?? new()).Select(p => $"{p.pieceColor}{p.value}"))));
        var dealt = Hand();
        Assert.Equal(3, f.Decks.filledDeckCount);

        Leave(f, way);
        GameRandom.Seed(99); // a new deal would differ
        f.LoadClassic();

        Assert.Equal(dealt, Hand());
    }

    // the offer's dimmer covers the home button: a player leaves before it shows, or closes the window
    [Theory]
    [InlineData(Way.HomeButton, false)]
    [InlineData(Way.Exit, false)]
    [InlineData(Way.Exit, true)]
    public void The_drop_that_brings_the_offer_is_kept_and_the_offer_comes_back(Way way, bool offerUp)
    {
        using var f = Fixture();
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd());
        // Prices are given here and again after the reload below: without a price list the game
        // would end instead of making the offer.
        f.LoadClassic(dealt: false, built: () => f.GivePrices());
        f.Drop(0, 0, 0, settle: false);
        if (offerUp) Assert.True(f.h.StepUntil(() => f.OfferShown, 3), "the offer did not come");
        else Assert.False(f.OfferShown);
        Leave(f, way);

        f.h.host.scenes.LoadNow(ClassicScene.Name);
        f.GivePrices();
        Assert.True(f.h.StepUntil(() => f.OfferShown, 3), "the offer did not come back");
        Assert.Equal(1, f.PieceValue(0, 0));
        Assert.Equal(0, f.Slot(0).PieceCount);
        Assert.Equal(new[] { 3, 3 }, new[] { f.Slot(1).PieceCount, f.Slot(2).PieceCount });
        Assert.False(f.Controller.lastChanceUsed);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(Way.HomeButton)]
    [InlineData(Way.Exit)]
    public void The_drop_that_ends_the_game_is_kept_and_the_game_ends_when_it_is_back(Way way)
    {
        using var f = Fixture();
        // With the second chance already used, no offer can come between the last drop and the end
        // of the game.
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd(new List<int> { 2 }, secondChanceUsed: true));
        f.LoadClassic(dealt: false);
        f.Drop(0, 0, 0, settle: false);
        Assert.Null(f.GameOverPanel);
        Leave(f, way);
        // Leaving keeps the dropped piece on the saved board exactly once; the save is empty of
        // pieces only after the reloaded game has ended.
        Assert.Equal(1, f.ReadSave(Difficulty.Normal).pieces.Count(p => (p.location.posx, p.location.posy) == (0, 0)));

        f.h.host.scenes.LoadNow(ClassicScene.Name);
        Assert.True(f.h.StepUntil(() => f.GameOverPanel != null, 3), "the game did not end");
        Assert.Equal("48", f.GameOverManager.NotNull().scoreLabel?.text);
        Assert.Empty(f.ReadSave(Difficulty.Normal).pieces);
        f.AssertNoErrors();
    }

    private sealed class CountingAds : IAdsService
    {
        public int interstitials;
        public void ShowBanner() { }
        public void HideBanner() { }
        public bool ShowInterstitial() { interstitials++; return true; }
    }

    [Fact]
    public void A_game_has_one_interstitial_however_often_it_is_left_and_opened_and_the_next_game_its_own()
    {
        using var f = Fixture();
        var ads = new CountingAds();
        GameContext.current.ads = ads;
        f.WriteSave(Difficulty.Normal, PlayFixture.OneDropFromTheEnd());
        f.LoadClassic(dealt: false);
        Assert.Equal(1, ads.interstitials);
        Leave(f, Way.HomeButton);
        f.LoadClassic(dealt: false);
        Assert.Equal(1, ads.interstitials);

        f.Drop(0, 0, 0); // nothing fits after it and there is no price list: the game ends
        f.h.StepSeconds(1);
        Assert.NotNull(f.GameOverPanel);
        Assert.Equal(1, ads.interstitials);

        f.h.ClickWorld(V(f.GameOverPanel.transform.Find("PlayAgain").NotNull().position));
        // The pattern copes with no controller being loaded yet; the next game counts as started
        // once it is in play with three filled decks.
        Assert.True(f.h.StepUntil(() => f.ControllerIfLoaded is { inGame: true } && f.Decks.filledDeckCount == 3, 3));
        Assert.Equal(2, ads.interstitials);
    }
}

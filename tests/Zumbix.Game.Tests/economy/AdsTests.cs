/*
 * Drives DealManager and its house ads through a headless ShellGame, with simulated time and
 * clicks. Start builds the game, fills the promotion list and creates the manager; most tests then
 * call StartAds with the consent answer, which creates the banner, the interstitial and the
 * rewarded clip. Loading takes frames, so tests step or wait before they look at an ad. Outcomes
 * are read from the views, the log, the opened addresses, and, for rewards, from the cloud through
 * Rewards.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Economy.Ads;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Economy;

/// <summary>The ads manager over the desktop's house ads: banner, interstitial, rewarded clip and its reward record.</summary>
public sealed class AdsTests : IDisposable
{
    /// <summary>
    /// Filled by Start, or by the test itself when it needs a special game. xUnit creates a new
    /// instance for each test, so nothing is carried over in these fields.
    /// </summary>
    private ShellGame? g;
    private DealManager? deal;

    /// <summary>
    /// The link may be null or empty, which makes an app that cannot be promoted.
    /// </summary>
    private static List<AppInfo> Apps(params (string name, string? link)[] apps) =>
        apps.Select(a => new AppInfo { Name = a.name, Icon = "https://zumbix.example/i.png", Link = a.link }).ToList();

    private static readonly List<AppInfo> TwoApps = Apps(("Twelve Tiles", "https://zumbix.example/apps/twelve-tiles"), ("Sumlet Sprint", "https://zumbix.example/apps/sumlet-sprint"));

    /// <summary>
    /// Called by the tests and not by a constructor, because they need different options. The
    /// attribute tells the compiler that both fields are set afterwards, so tests use them without
    /// null checks.
    /// </summary>
    [MemberNotNull(nameof(g), nameof(deal))]
    private void Start(List<AppInfo>? promotions = null, bool cloud = false, bool landscape = false)
    {
        g = landscape
            ? new ShellGame(cloud ? new Dictionary<string, string>() : null, width: 1280, height: 720)
            : new ShellGame(cloud ? new Dictionary<string, string>() : null);
        var promo = PromotionController.Ensure();
        // The list is in place before the manager exists, so ads can load as soon as they are
        // started. A test that needs it missing sets it back to null.
        promo.appInfos = promotions ?? TwoApps;
        deal = DealManager.Ensure();
        g.h.Step(2);
    }

    public void Dispose() => g?.Dispose();

    [Fact]
    public void Before_the_ads_start_the_banner_calls_only_report_and_an_interstitial_brings_the_other_apps_panel()
    {
        Start();
        Assert.Same(deal, GameContext.current.ads);
        deal.ShowBanner();
        deal.HideBanner();
        // The whole list is compared, so a banner call that reports twice or raises something
        // extra fails.
        Assert.Equal(new[] { "ShowBanner", "HideBanner" }, g.Events());
        Assert.True(g.Logged("hiding banner"));
        Assert.Null(deal.bannerView);

        Assert.False(deal.IsRewardVideoReady());
        deal.ShowRewardedVideo();
        Assert.True(g.Logged("rewardBasedVideo not ready"));

        // Before StartAds there is no interstitial to show, and the panel takes its place. Once
        // the ads have started with nothing to promote, the panel must stay away as well.
        deal.ShowInterstitial();
        g.h.Step();
        var panel = GameObject.Find("OtherAppsPanel");
        Assert.NotNull(panel);
        Assert.Same(g.Canvas, panel.transform.parent);
    }

    // a rewarded video asked for without its unit (a broken setting) reports why, and shows nothing
    [Theory]
    [InlineData("house-rewarded-video", true)]
    [InlineData("", false)]
    public void A_rewarded_video_without_its_unit_fails_to_load_with_its_message(string unit, bool loads)
    {
        Start();
        // The unit has to be set before StartAds, which makes the request for the clip.
        deal.rewardedVideoUnitId = unit;
        deal.StartAds(true);
        g.h.Step(3);
        Assert.Equal(loads, deal.rewardBasedVideo.NotNull().IsLoaded());
        // This line and the next expect opposite answers, so exactly one of the two messages may
        // appear in each case.
        Assert.Equal(loads, g.Logged("HandleRewardBasedVideoLoaded event received"));
        Assert.Equal(!loads, g.Logged("HandleRewardBasedVideoFailedToLoad event received with message: no rewarded video unit is set"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_request_asks_for_non_personalised_ads_exactly_when_consent_was_refused(bool consent)
    {
        Start();
        deal.StartAds(consent);
        Assert.True(g.Logged("starting ads"));
        var requests = new[] { deal.bannerView.NotNull().request, deal.interstitial.NotNull().request, deal.rewardBasedVideo.NotNull().request };
        foreach (var r in requests)
        {
            // With consent the key must be absent altogether; an "npa" entry with another value
            // would fail too.
            if (consent) Assert.Empty(r.extras);
            else Assert.Equal(new Dictionary<string, string> { ["npa"] = "1" }, r.extras);
        }

        // what the player opens from an ad is remembered only with consent
        Assert.True(g.Until(() => deal.bannerView.isVisible, 1));
        g.Click(ShellGame.ButtonNamed(deal.bannerView.view.NotNull(), "Open"));
        Assert.Equal(deal.bannerView.app.NotNull().Link, g.Opened.Last());
        // The click opens the address in both cases. Only the record of it in the store depends on
        // consent.
        Assert.Equal(consent, GameContext.current.platform.NotNull().store.HasKey(HouseAdService.OpenedKey));
    }

    [Fact]
    public void The_banner_dims_under_each_open_dialog_and_takes_no_press_until_they_close()
    {
        Start();
        deal.StartAds(true);
        Assert.True(g.Until(() => deal.bannerView.NotNull().isVisible, 1));
        var view = deal.bannerView!.view.NotNull();
        var shade = view.GetComponentsInChildren<BannerShade>(true).Single();
        var open = ShellGame.ButtonNamed(view, "Open").NotNull();
        g.h.Step();
        Assert.Equal(0, shade.cover);

        var (first, _, _) = Ui.Dialog(g.Canvas, "First", Vector3.Zero, new Vector2(400, 300));
        var (second, _, _) = Ui.Dialog(g.Canvas, "Second", Vector3.Zero, new Vector2(300, 200));
        g.h.StepSeconds(0.6f);
        var once = Theme.overlay.a;
        // Each overlay lets 1 - a of the light through, so two let (1 - a) squared through. With a
        // = 0.5 the banner would be covered by 1 - 0.25 = 0.75, not by 1.
        Assert.Equal(1 - (1 - once) * (1 - once), shade.cover, 3);
        // The banner is still visible at this point, so the press has to be refused because of the
        // dialogs.
        g.Click(open);
        Assert.Empty(g.Opened);

        GameObject.Destroy(second);
        g.h.Step(2);
        // One dialog is still open, so the cover falls back to a single overlay and not to 0.
        Assert.Equal(once, shade.cover, 3);
        GameObject.Destroy(first);
        g.h.Step(2);
        Assert.Equal(0, shade.cover);

        // the press shows: opening, then opened, then Open again; the address opened at once
        g.Click(open);
        // Checked before any time is stepped, so the address may not wait for the caption to
        // change.
        Assert.Single(g.Opened);
        var feedback = open.gameObject.GetComponent<OpenFeedback>().NotNull();
        Assert.Equal("adOpening", feedback.captionKey);
        g.h.StepSeconds(OpenFeedback.OpeningSeconds + 0.1f);
        Assert.Equal("adOpened", feedback.captionKey);
        // The 0.1 seconds left over from the step before carry the clock past the end of the
        // opened stage.
        g.h.StepSeconds(OpenFeedback.OpenedSeconds);
        Assert.Equal("open", feedback.captionKey);
        // The label's own key must have returned as well, since that is what the button shows, not
        // just the state of the feedback component.
        Assert.Equal("open", Ui.LabelOf(open).gameObject.GetComponent<TextKey>()?.key);
    }

    [Fact]
    public void A_changed_answer_applies_to_the_ads_asked_for_from_then_on()
    {
        Start();
        deal.StartAds(true);
        g.h.Step(2);
        // The second call must not start the ads again, hence the single log line below, yet the
        // three current requests must carry the new answer.
        deal.StartAds(false);
        Assert.True(deal.bannerView.NotNull().request.nonPersonalised);
        Assert.True(deal.interstitial.NotNull().request.nonPersonalised);
        Assert.True(deal.rewardBasedVideo.NotNull().request.nonPersonalised);
        Assert.Equal(1, g.LogCount("starting ads"));
    }

    [Fact]
    public void A_consent_given_before_the_manager_existed_starts_the_ads_when_it_starts()
    {
        // The answer is installed while the game is built, before the manager exists, and the test
        // itself does not call StartAds. An answer of false still starts the ads, only not
        // personalised.
        g = new ShellGame(wired: () => DealManager.consentAnswer = () => false);
        deal = DealManager.Ensure();
        g.h.Step(2);
        Assert.True(deal.started);
        Assert.True(deal.bannerView.NotNull().request.nonPersonalised);
    }

    [Fact]
    public void The_banner_stays_below_the_deck_slots_hides_and_comes_back_with_the_next_scene()
    {
        Start();
        deal.StartAds(true);
        Assert.True(g.Until(() => deal.bannerView.NotNull().isVisible, 1));
        var view = deal.bannerView.NotNull().view.NotNull().transform;
        // Y grows upwards and the position is the centre of the strip, so half the height gives
        // its upper edge.
        var top = view.position.Y + view.size.Y / 2;
        var lowestSlot = ClassicScene.DeckHomes.Min(p => p.Y) - 100; // slots are 200 high
        Assert.True(top <= -500 && top < lowestSlot, $"the banner reaches up to {top}");

        // a click on a free part of the strip opens the app too
        g.h.ClickWorld(new Vector2(-120, HouseAdViews.BannerY));
        Assert.Equal(deal.bannerView.app.NotNull().Link, g.Opened.Last());

        deal.HideBanner();
        Assert.False(deal.bannerView.isVisible);
        // Nothing calls ShowBanner here; loading the scene alone has to bring the hidden banner
        // back.
        g.h.host.scenes.LoadNow(ClassicScene.Name);
        Assert.True(deal.bannerView.isVisible);
        // drawn over the new scene: the ads' object is the last root
        Assert.Same(deal.gameObject, g.h.host.Roots[^1]);
    }

    [Fact]
    public void On_the_landscape_canvas_the_banner_keeps_below_the_deck_slots_and_steps_aside_for_an_open_dialog()
    {
        Start(landscape: true);
        deal.StartAds(true);
        Assert.True(g.Until(() => deal.bannerView.NotNull().isVisible, 1));
        var view = deal.bannerView!.view.NotNull();
        var t = view.transform;
        // The strip may be drawn scaled on this canvas, so its real extent is the size times
        // lossyScale.
        var half = new Vector2(t.size.X * t.lossyScale.X, t.size.Y * t.lossyScale.Y) / 2;
        var (left, right, bottom, top) = (t.position.X - half.X, t.position.X + half.X, t.position.Y - half.Y, t.position.Y + half.Y);
        // The canvas is centred on zero, so 1280 by 720 reaches from -640 to 640 and from -360 to
        // 360. The banner must lie in the right half, with 0.5 allowed for rounding.
        Assert.True(left >= 0 && right <= 640.5f && bottom >= -360.5f, $"the banner spans ({left}, {bottom}) to ({right}, {top})");
        Assert.True(top < ClassicScene.LandscapeDeckHomes.Min(p => p.Y) - 100, $"the banner reaches up to {top}");

        // a dialog as tall as the canvas has a button where the strip is: the press is the dialog's
        var (dialog, window, _) = Ui.Dialog(g.Canvas, "Tall", Vector3.Zero, new Vector2(900, 660));
        var pressed = 0;
        // The dialog is centred on zero, so the banner's position serves for the button as it is,
        // which puts one exactly over the other.
        var onStrip = Ui.Button(window.transform, "OnTheStrip", "", new Vector3(t.position.X, t.position.Y, 0), new Vector2(200, 50), Theme.button, () => pressed++);
        g.h.StepSeconds(0.6f);
        var shade = view.GetComponentsInChildren<BannerShade>(true).Single();
        Assert.True(shade.steppedAside);
        g.Click(onStrip);
        // Both halves matter: the dialog's button got the press once, and the banner beneath
        // opened nothing.
        Assert.Equal(1, pressed);
        Assert.Empty(g.Opened);

        GameObject.Destroy(dialog);
        g.h.Step(2);
        Assert.False(shade.steppedAside);
        g.h.ClickWorld(new Vector2(t.position.X, t.position.Y));
        Assert.Equal(deal.bannerView.app.NotNull().Link, g.Opened.Last());
    }

    /// <summary>
    /// Each row removes one condition an app must meet: being in the list, not being this game
    /// itself, having a link, having a name.
    /// </summary>
    public static TheoryData<string, List<AppInfo>> NothingToPromote => new()
    {
        { "an empty list", new List<AppInfo>() },
        { "only this app", Apps(("Zumbix", "https://zumbix.example/apps/zumbix")) },
        { "no links", Apps(("Twelve Tiles", ""), ("Sumlet Sprint", null)) },
        { "no names", Apps(("", "https://zumbix.example/apps/x")) },
    };

    [Theory]
    [MemberData(nameof(NothingToPromote))]
    public void With_nothing_to_promote_banner_and_interstitial_fail_to_load_and_show_nothing(string why, List<AppInfo> promotions)
    {
        Start(promotions);
        deal.StartAds(true);
        g.h.Step(3);
        Assert.True(g.Logged("banner failed to load: no app to promote"), why);
        Assert.False(deal.bannerView.NotNull().isVisible);
        Assert.False(deal.interstitial.NotNull().IsLoaded());
        // The refusal has to be silent: neither an empty interstitial nor the panel that stands in
        // before the ads start.
        deal.ShowInterstitial();
        g.h.Step(2);
        Assert.Null(GameObject.Find("HouseInterstitial"));
        Assert.Null(GameObject.Find("OtherAppsPanel"));
        // the clip is the game's own: it is there without any promotion
        Assert.True(deal.IsRewardVideoReady());
    }

    [Fact]
    public void An_interstitial_waits_for_the_promotion_list_before_it_loads()
    {
        Start();
        // Null means that the list has not arrived yet, so the interstitial keeps waiting. An
        // empty list is an answer, and loading fails on it.
        PromotionController.instance.NotNull().appInfos = null;
        deal.StartAds(true);
        g.h.Step(10);
        Assert.False(deal.interstitial.NotNull().IsLoaded());
        PromotionController.instance.appInfos = TwoApps;
        g.h.Step(2);
        Assert.True(deal.interstitial.IsLoaded());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_can_be_closed_only_after_its_countdown_and_the_next_one_is_loaded_at_once(bool landscape)
    {
        Start(landscape: landscape);
        deal.StartAds(true);
        g.h.Step(2);
        // Kept to tell later whether the manager still holds the same ad or has replaced it.
        var first = deal.interstitial;
        deal.ShowInterstitial();
        g.h.StepSeconds(0.6f);
        var view = first.NotNull().view.NotNull();
        var close = ShellGame.ButtonNamed(view, "Close");
        // the whole window, close button included, is on the canvas of either shape
        var window = view.transform.Find("Window").NotNull();
        // The canvas is centred on zero, so a window fits when the distance of its centre plus
        // half its scaled size stays within half the canvas on both axes.
        var half = g.h.host.canvas.layoutSize / 2;
        var reach = new Vector2(window.size.X * window.lossyScale.X, window.size.Y * window.lossyScale.Y) / 2;
        Assert.True(MathF.Abs(window.position.X) + reach.X <= half.X && MathF.Abs(window.position.Y) + reach.Y <= half.Y,
            $"the window reaches {reach} from ({window.position.X}, {window.position.Y}) on a canvas of {half * 2}");
        g.Click(close);
        Assert.True(DesktopKeys.CloseTopPanel(g.h.host)); // Escape is taken, and does nothing yet
        g.h.StepSeconds(0.6f);
        Assert.True(view.alive);
        // The early click must neither close the view nor make the manager move on to the next ad.
        Assert.Same(first, deal.interstitial);

        // Some of the countdown has already run during the steps above, so a full countdown more
        // is certain to end it.
        g.h.StepSeconds(AdsSettings.interstitialCountdown);
        g.Click(close);
        g.h.StepSeconds(0.7f);
        Assert.False(view.alive);
        // Closing makes the manager hold a new ad, already loaded, so a reference taken before is
        // out of date.
        Assert.NotSame(first, deal.interstitial);
        Assert.True(deal.interstitial.NotNull().IsLoaded());

        // a click on the ad's button leaves for the app's page (once the cap lets the next one show)
        g.h.StepSeconds(deal.interstitialGapSeconds);
        Assert.True(deal.ShowInterstitial());
        g.h.StepSeconds(0.6f);
        g.Click(ShellGame.ButtonNamed(deal.interstitial.NotNull().view.NotNull(), "Open"));
        Assert.Equal(deal.interstitial.app.NotNull().Link, g.Opened.Last());
    }

    // an ad network's frequency cap: one interstitial per gap of play, counted from the last one shown
    [Theory]
    [InlineData(180, 179, false)]
    [InlineData(180, 181, true)]
    [InlineData(30, 31, true)]
    public void An_interstitial_waits_its_gap_of_play_after_the_last_one(float gap, float played, bool showsAgain)
    {
        Start();
        deal.interstitialGapSeconds = gap;
        deal.StartAds(true);
        g.h.Step(2);
        Assert.True(deal.ShowInterstitial());
        var view = deal.interstitial.NotNull().view.NotNull();
        // The time the first ad stays open: its countdown, and 0.6 seconds so that the close
        // button surely works.
        var closing = AdsSettings.interstitialCountdown + 0.6f;
        g.h.StepSeconds(closing);
        g.Click(ShellGame.ButtonNamed(view, "Close"));
        g.h.StepSeconds(0.7f);
        Assert.False(view.alive);
        // The gap runs from the showing, so the time already spent is taken off: closing + 0.7 +
        // the rest = played. A row therefore needs a played value above closing + 0.7.
        g.h.StepSeconds(played - closing - 0.7f, 0.05f);
        // Asserted first so that a refusal on the next line can come only from the cap and not
        // from an ad that is not loaded.
        Assert.True(deal.interstitial.NotNull().IsLoaded());
        // With a gap of 180 a second showing is refused at 179 seconds of play and allowed at 181.
        Assert.Equal(showsAgain, deal.ShowInterstitial());
        Assert.Equal(showsAgain, deal.interstitial.NotNull().showing);
    }

    [Fact]
    public void Two_clips_watched_to_the_end_write_two_reward_records_with_different_keys_and_the_button_follows()
    {
        Start(cloud: true);
        g.SignIn();
        var userId = LoginManager.instance.NotNull().localUser.userID.NotNull();
        var button = AdsTemplates.WatchVideoButton(g.Canvas, new Vector3(0, 580, 0));
        g.h.Step(2);
        Assert.False(button.interactable);
        // both clips end in the same millisecond: the keys must still differ
        var frozen = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // Only the clock used for time stamps stands still; the clip and the dialogs go on with
        // the stepped time.
        Helpers.utcNow = () => frozen;
        deal.StartAds(true);
        g.h.Step(2);
        Assert.True(button.interactable);

        // The second round repeats the first without another StartAds, so the manager has to load
        // the next clip by itself.
        for (var round = 1; round <= 2; round++)
        {
            g.Click(button);
            Assert.Contains("rewardBasedVideo", g.Events());
            var clip = deal.rewardBasedVideo.NotNull().clip;
            Assert.NotNull(clip);
            g.h.Step(2);
            Assert.False(button.interactable);
            // neither Escape nor the close button gets away before the end
            Assert.False(ShellGame.ButtonNamed(clip.gameObject, "Close").NotNull().gameObject.activeSelf);
            DesktopKeys.CloseTopPanel(g.h.host);
            g.h.StepSeconds(AdsSettings.rewardedClipSeconds - 1);
            Assert.True(clip.gameObject.alive);
            // Nothing may be recorded before the end; in round 2 the one record present is that of
            // round 1.
            Assert.Equal(round - 1, Rewards(userId).Count);

            // One second of the clip was left, so 1.2 seconds take it past its end.
            g.h.StepSeconds(1.2f);
            Assert.True(clip.completed);
            g.Click(ShellGame.ButtonNamed(clip.gameObject, "Close"));
            g.h.StepSeconds(0.7f);
            Assert.False(clip.gameObject.alive);
            // The record is written to the cloud asynchronously, so the test waits until it can be
            // read back.
            Assert.True(g.Until(() => Rewards(userId).Count == round));
            Assert.True(deal.IsRewardVideoReady());
            Assert.True(button.interactable);
        }
        var records = Rewards(userId);
        Assert.All(records, r => Assert.Equal("newReward", r.value));
        var ms = Helpers.MilliSecondsSinceEpoch(frozen);
        // The key is the time in milliseconds. The second clip finds the same time in use and must
        // take the next number, ms + 1, or it would overwrite the first record.
        Assert.Equal(new[] { ms.ToString(CultureInfo.InvariantCulture), (ms + 1).ToString(CultureInfo.InvariantCulture) }, records.Select(r => r.key).OrderBy(k => k));
        var order = new[]
        {
            "HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoRewarded event received for 1 reward", "HandleRewardBasedVideoClosed event received",
        };
        lock (g.logs)
        {
            // Other log lines are dropped first, so the comparison shows that each of the four
            // events came once per round and in this order.
            var seen = g.logs.Where(order.Contains).ToList();
            Assert.Equal(order.Concat(order), seen);
        }
    }

    [Fact]
    public void A_clip_watched_without_a_signed_in_player_records_nothing_and_says_so()
    {
        Start();
        deal.StartAds(false);
        g.h.Step(2);
        deal.ShowRewardedVideo();
        // The clip is not closed here, so the message has to come from reaching the end and not
        // from the closing.
        g.h.StepSeconds(AdsSettings.rewardedClipSeconds + 0.5f);
        Assert.True(g.Logged("a rewarded video was watched without a signed-in player; no reward is recorded"));
    }

    [Fact]
    public void House_ads_never_draw_from_the_games_random_sequence()
    {
        Start();
        GameRandom.Seed(42);
        // These are the first two draws after the seed. The same seed is set again before the ads
        // run, so a single draw made by them would shift the sequence and change the last
        // comparison.
        var expected = new[] { GameRandom.Range(0, 1000), GameRandom.Range(0, 1000) };
        GameRandom.Seed(42);
        deal.StartAds(true);
        g.h.Step(3);
        // Both full-screen ads are opened as well, because choosing or drawing an ad could use
        // random numbers just as loading could.
        deal.ShowInterstitial();
        deal.ShowRewardedVideo();
        g.h.Step(3);
        Assert.Equal(expected, new[] { GameRandom.Range(0, 1000), GameRandom.Range(0, 1000) });
    }

    /// <summary>
    /// Reads the records of one player back from the cloud, keyed by time stamp. Done steps the
    /// game until the read has finished, so the call moves simulated time on.
    /// </summary>
    private List<(string? key, string? value)> Rewards(string userId)
    {
        // The compiler does not carry the guarantee given by Start into this method, so g is
        // checked again.
        Assert.NotNull(g);
        return g.Done(g.cloud.NotNull().Database.GetReference(CloudPaths.RewardedVideos + "/" + userId).GetValueAsync()).Children.Select(c => (c.Key, c.ValueText)).ToList();
    }
}

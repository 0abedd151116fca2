using Zumbix.Engine;
using Zumbix.Game.Accounts.Panels;
using Zumbix.Game.Accounts.Profile;
using Zumbix.Game.Economy;
using Zumbix.Game.Economy.Ads;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell.Audio;
using Zumbix.Game.Shell.Consent;
using Zumbix.Game.Shell.Info;
using Zumbix.Game.Shell.Rating;
using Zumbix.Game.Shell.Scenes;
using Zumbix.Game.Shell.Versions;

namespace Zumbix.Game.Shell;

/// <summary>Registers the game's scenes with a host, connects the shell's parts, and opens the first scene.</summary>
public static class GameApp
{
    public const string FirstScene = StartScene.Name;
    private static readonly object wiring = new();
    private static bool wired;

    public static void RegisterScenes(EngineHost host)
    {
        WireOnce();
        WireGame();
        host.scenes.Register(StartScene.Name, StartScene.Build);
        host.scenes.Register(LoginScene.Name, LoginScene.Build);
        host.scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        host.scenes.Register(ClassicScene.Name, ClassicScene.Build);
        host.scenes.Register(LevelMenuScene.Name, LevelMenuScene.Build);
        host.scenes.Register(TodayMenuScene.Name, TodayMenuScene.Build);
        host.scenes.Register(LevelScene.Name, LevelScene.BuildLevel);
        host.scenes.Register(LevelScene.TodayName, LevelScene.BuildToday);
        host.clearColor = Theme.background;
        // wide windows get the landscape canvas; fitted now so the first scene is built in its shape
        host.canvas.landscapeEnabled = true;
        host.canvas.Fit(host.backend.Window.Width, host.backend.Window.Height);
    }

    public static void Start(EngineHost host, string firstScene = FirstScene)
    {
        RegisterScenes(host);
        host.scenes.LoadNow(firstScene);
    }

    /// <summary>Connects one game's parts that meet only here: the consent step and what follows the answer.</summary>
    private static void WireGame()
    {
        StartupManager.localizationReady = () => LocalizationManager.instance != null && LocalizationManager.instance.isReady;
        LoginScene.consentStep = GDPRManager.ConsentStep;
        GDPRManager.startAds = consent => { if (GameContext.current.houseAds) DealManager.Consent(consent); };
        ProfileManager.consentStatus = () => GDPRManager.instance is { gdprProcessed: true } g ? g.consentStatus : null;
        DealManager.consentAnswer = () => GDPRManager.instance is { gdprProcessed: true } g ? g.consentStatus : null;
    }

    /// <summary>The lists every game shares: the long-lived managers and the main menu's entries (code, no state).</summary>
    private static void WireOnce()
    {
        lock (wiring)
        {
            if (wired) return;
            wired = true;
            AddSharedParts();
        }
    }

    private static void AddSharedParts()
    {
        SceneKit.LongLived.Add(() => SettingsHolder.Ensure());
        SceneKit.LongLived.Add(() => MusicController.Ensure());
        SceneKit.LongLived.Add(() => GDPRManager.Ensure());
        SceneKit.LongLived.Add(() => { if (RateManager.instance == null) new GameObject("RateManager").AddComponent<RateManager>(); });
        SceneKit.LongLived.Add(() => { if (GameContext.current.houseAds) GameContext.current.ads = DealManager.Ensure(); });
        SceneKit.LongLived.Add(() => PromotionController.Ensure());
        SceneKit.LongLived.Add(() => ConsumableManager.Ensure());
        SceneKit.LongLived.Add(() => Social.ReferralManager.Ensure());

        MainMenuScene.BarEntries.Add(("Settings", "settings", Icons.Gear, p => SettingsPanel.Template().Instantiate(p)));
        MainMenuScene.BarEntries.Add(("Profile", "profile", Icons.Person, p => ProfileTemplates.Profile().Instantiate(p)));
        MainMenuScene.BarEntries.Add(("Info", "info", Icons.Info, p => InfoTemplates.InfoPage().Instantiate(p)));
        MainMenuScene.BarEntries.Add(("Rate", "rateUs", Icons.Star, p => RatePanel.Template().Instantiate(p)));
        MainMenuScene.Decorations.Add(canvas =>
        {
            SceneKit.GoldBadge(canvas, new System.Numerics.Vector3(-260, 600, 0));
            // by the gold, which is what a player would wonder about while the server is away
            ConnectionMark.Add(canvas, new System.Numerics.Vector3(-260, 548, 0), new System.Numerics.Vector3(-375, 318, 0));
            // the banner owns the bottom strip (below y -536), so the version sits between it and the bar
            VersionTemplates.VersionLabel(canvas, new System.Numerics.Vector3(0, -521, 0));
            AdsTemplates.WatchVideoButton(canvas, new System.Numerics.Vector3(185, 588, 0));
            RatePanel.RateButton(canvas, new System.Numerics.Vector3(0, -352, 0), new System.Numerics.Vector2(460, 56));
            VersionTemplates.AddCheck(canvas);
            // a referral that failed earlier in the run is tried again, and new friends are announced
            canvas.gameObject.AddComponent<Social.UploadInvitedNewUser>();
            canvas.gameObject.AddComponent(new Social.CheckMyJoinedInvitees { messagePanel = Social.InviteTemplates.ReferralMessage() });
        });
    }
}

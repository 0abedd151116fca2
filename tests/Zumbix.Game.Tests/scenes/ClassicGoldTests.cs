using Zumbix.Cloud;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Execution;
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Core;
using Zumbix.Game.Economy;
using Zumbix.Game.Modes;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// A finished classic game's gold reaches the player's total through the real embedded cloud, once,
/// also when the game is closed right after game over and opened again on the same cloud file.
/// </summary>
public sealed class ClassicGoldTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zumbix-gold-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly CloudPump pump = new();
    private PlayFixture? game;
    private EmbeddedCloud? cloud;

    private string DataDir => Path.Combine(dir, "client");
    private string CloudFile => Path.Combine(dir, "cloud", "cloud.db");
    private PlayFixture f => game.NotNull();
    /// <summary>While set, the frames do not drain the cloud: what the game asks of it waits.</summary>
    private bool cloudHeld;

    public void Dispose()
    {
        Close();
        pump.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }

    /// <summary>Starts the game on the data folder and the cloud file, at the main menu, signed in.</summary>
    private void Open()
    {
        Directory.CreateDirectory(DataDir);
        game = new PlayFixture(dataDir: DataDir, start: false) { keepData = true };
        f.h.frameRunner = pump.Run;
        f.h.host.FrameStarting += () => { if (!cloudHeld) pump.RunPending(); };
        cloudHeld = false;
        cloud = EmbeddedCloud.Open(CloudFile, DataDir, new EmbeddedCloudOptions { SyncEveryCommit = false, Executor = pump });
        GameContext.current.cloud = cloud;
        f.h.host.scenes.LoadNow(MainMenuScene.Name);
        f.h.Step(2);
        var login = LoginManager.instance.NotNull();
        if (login.loginStatus < LoginStatus.SignedIn) login.SignInAnonymously("Ann");
        Assert.True(f.h.StepUntil(() => login.loginStatus >= LoginStatus.SignedIn && login.user != null, 5), "sign-in did not finish");
    }

    /// <summary>Closes the window at once: whatever the cloud has not done yet is not done.</summary>
    private void Close()
    {
        game?.Dispose();
        cloud?.Dispose();
        game = null;
        cloud = null;
    }

    private string Uid => LoginManager.instance.NotNull().user.NotNull().userID;

    private DataSnapshot Read(string path) => pump.RunUntil(cloud.NotNull().Database.GetReference(path).GetValueAsync());

    private long CloudGold() => Read(CloudPaths.GoldTotal(Uid)).Int64Value ?? 0;

    /// <summary>The keys of the player's completion records in the cloud.</summary>
    private List<string> Completed() => Read(CloudPaths.CompletedGames + "/" + Uid).Children.Select(c => c.Key.NotNull()).ToList();

    /// <summary>The total the main menu's gold label shows, once the menu is up.</summary>
    private string MenuGold()
    {
        f.h.host.scenes.LoadNow(MainMenuScene.Name);
        f.h.StepSeconds(0.5f);
        return f.h.host.FindFirst(o => o.GetComponent<GoldTotalItem>() != null).NotNull().GetComponent<GoldTotalItem>().NotNull().label.NotNull().text;
    }

    /// <summary>Plays a hard game of 144 points to its end and gives the gold its panel shows (without the "+").</summary>
    private int PlayToGameOver()
    {
        f.WriteSave(Difficulty.Hard, PlayFixture.OneDropFromTheEnd(new List<int> { 3, 1, 1, 1 }, secondChanceUsed: true));
        f.LoadClassic(Difficulty.Hard, dealt: false);
        f.Drop(0, 0, 0);
        Assert.True(f.h.StepUntil(() => f.GameOverManager?.goldLabel?.text is { Length: > 1 }, 3), "the game did not end");
        return int.Parse(f.GameOverManager.NotNull().goldLabel.NotNull().text[1..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public enum Ending
    {
        /// <summary>The player stays: the record is written while the panel shows.</summary>
        Stays,
        /// <summary>The window closes on the game-over frame, before the cloud has the record.</summary>
        ClosedBeforeTheWrite,
        /// <summary>The record landed, but the game was killed before it noted that: the next start sends it again.</summary>
        KilledAfterTheWrite,
    }

    [Theory]
    [InlineData(Ending.Stays)]
    [InlineData(Ending.ClosedBeforeTheWrite)]
    [InlineData(Ending.KilledAfterTheWrite)]
    public void The_menu_total_grows_by_the_shown_gold_once(Ending ending)
    {
        Open();
        int before = int.Parse(MenuGold(), System.Globalization.CultureInfo.InvariantCulture);

        cloudHeld = ending == Ending.ClosedBeforeTheWrite;
        int shown = PlayToGameOver();
        Assert.Equal(22, shown);
        if (ending == Ending.ClosedBeforeTheWrite)
        {
            Assert.Single(LoginManager.instance.NotNull().PendingGames());
            Close();
            Open();
        }
        else
        {
            Assert.True(f.h.StepUntil(() => CloudGold() == before + shown, 3), "the gold was not credited");
            Assert.True(f.h.StepUntil(() => LoginManager.instance.NotNull().PendingGames().Count == 0, 2), "the record still waits");
            if (ending == Ending.KilledAfterTheWrite)
            {
                var key = Assert.Single(Completed());
                var gameId = long.Parse(key["Hard_".Length..], System.Globalization.CultureInfo.InvariantCulture);
                Close();
                // the preferences as they were before the write was noted
                var store = new KeyValueStore(Path.Combine(DataDir, "prefs.json"));
                store.SetString(LoginManager.PendingGamesKey, SaveJson.Serialize(new List<PendingClassicGame>
                {
                    new() { difficulty = Difficulty.Hard, gameId = gameId, score = 144, gold = shown },
                }));
                store.Save();
                Open();
            }
        }

        Assert.True(f.h.StepUntil(() => LoginManager.instance.NotNull().PendingGames().Count == 0, 3), "the record still waits");
        f.h.StepSeconds(1);
        Assert.Equal((before + shown).ToString(System.Globalization.CultureInfo.InvariantCulture), MenuGold());
        Assert.Equal(before + shown, CloudGold());
        Assert.Single(Completed());
        f.AssertNoErrors();
    }
}

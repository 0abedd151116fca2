/*
 * Checks how the promotion list gets from the cloud to the views and the house ads. Each test
 * builds its own headless ShellGame, with a seeded list, an empty node, a failing cloud or no
 * cloud, and Dispose tears it down. The controller reads the list after sign-in and keeps it in
 * appInfos; a list not yet read, an empty one and a failed read are told apart. The last three
 * tests need no list: they cover the randomly picked promotion and the pages of sibling apps.
 */
using System.Diagnostics.CodeAnalysis;
using Zumbix.Engine;
using Zumbix.Game.Core;
using Zumbix.Game.Economy.Ads;
using Zumbix.Game.Economy.Promotion;
using Zumbix.Game.Shell.Info;
using Zumbix.Game.Shell.Scenes;

namespace Zumbix.Game.Tests.Economy;

/// <summary>The promotion list read from the cloud after sign-in, its views and the other-apps panel.</summary>
public sealed class PromotionTests : IDisposable
{
    private ShellGame? g;

    // this app, an entry without a link, one without any link member, one that is not an entry at all, and two to list
    private const string Promotion = """
        [
          { "Name": "Zumbix", "Icon": "https://zumbix.example/i/own.png", "Link": "https://zumbix.example/apps/zumbix" },
          { "Name": "Beta", "Icon": "https://zumbix.example/i/b.png", "Link": "https://zumbix.example/apps/beta" },
          { "Name": "Gamma", "Link": "" },
          { "Name": "Delta", "Icon": "https://zumbix.example/i/d.png" },
          "not an entry",
          { "Name": "Epsilon", "Link": "https://zumbix.example/apps/epsilon?from=zumbix&x=1" }
        ]
        """;

    /// <summary>
    /// The attribute tells the compiler that g is set after this call. Without the list the node
    /// holds JSON null, but the game still has a cloud, unlike a ShellGame built with no seed.
    /// </summary>
    [MemberNotNull(nameof(g))]
    private void Start(bool withList = true) =>
        g = new ShellGame(new Dictionary<string, string> { ["promotion"] = withList ? Promotion : "null" });

    public void Dispose() => g?.Dispose();

    private PromotionController Controller() => PromotionController.Ensure();

    [Fact]
    public void The_list_is_read_once_after_sign_in_in_the_databases_order()
    {
        Start();
        var promo = Controller();
        g.h.StepSeconds(0.5f);
        Assert.Null(promo.appInfos); // nobody is signed in yet

        g.SignIn();
        Assert.True(g.Until(() => promo.appInfos != null));
        // The plain text entry keeps its place as an item with a null name, so six entries give
        // six items.
        Assert.Equal(new[] { "Zumbix", "Beta", "Gamma", "Delta", null, "Epsilon" }, promo.appInfos.NotNull().Select(a => a.Name));
        Assert.Equal("https://zumbix.example/i/b.png", promo.appInfos[1].Icon);
        // The controller must outlive both scene loads, and the log line must still appear once,
        // so neither load reads the list again.
        g.h.host.scenes.LoadNow(MainMenuScene.Name);
        g.h.host.scenes.LoadNow(ClassicScene.Name);
        g.h.StepSeconds(0.5f);
        Assert.Same(promo, PromotionController.instance);
        Assert.Equal(1, g.LogCount("appinfos received count is 6"));
    }

    [Fact]
    public void The_list_view_leaves_out_this_app_and_entries_without_a_link_and_an_item_opens_its_page()
    {
        Start();
        var promo = Controller();
        g.SignIn();
        Assert.True(g.Until(() => promo.appInfos != null));
        var panel = PromotionTemplates.ListPanel().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);
        var list = panel.GetComponentInChildren<PromotionBuildListofApps>().NotNull();
        // Zumbix is this app, Gamma's link is empty, and Delta and the text entry have none, which
        // leaves Beta and Epsilon in list order.
        Assert.Equal(new[] { "Beta", "Epsilon" }, list.items.Select(i => i.nameLabel.NotNull().text));
        Assert.False(FindNote(panel).activeSelf);

        g.Click(list.items[1].GetComponent<Zumbix.Engine.Button>());
        Assert.Equal("https://zumbix.example/apps/epsilon?from=zumbix&x=1", g.Opened.Last());
        Assert.Contains("Epsilon", g.Events());
        // each item draws its own icon: the engine cannot show the downloaded picture
        Assert.NotSame(list.items[0].iconImage.NotNull().sprite, list.items[1].iconImage.NotNull().sprite);
    }

    /// <summary>
    /// Nobody signs in here, so appInfos is still null. Only the list component goes; the panel
    /// stays and shows its note.
    /// </summary>
    [Fact]
    public void A_list_view_opened_before_the_read_removes_itself_and_the_note_shows()
    {
        Start();
        Controller();
        var panel = PromotionTemplates.ListPanel().Instantiate(g.Canvas);
        g.h.Step(3);
        Assert.Null(panel.GetComponentInChildren<PromotionBuildListofApps>());
        Assert.True(FindNote(panel).activeSelf);
    }

    [Fact]
    public void An_empty_promotion_node_gives_an_empty_list_and_nothing_for_the_house_ads()
    {
        Start(withList: false);
        var promo = Controller();
        var deal = DealManager.Ensure();
        g.SignIn();
        // An empty node ends as an empty list and not as null, so this wait can finish, and the
        // banner then reports that there is no app to promote.
        Assert.True(g.Until(() => promo.appInfos != null));
        Assert.Empty(promo.appInfos.NotNull());
        deal.StartAds(true);
        g.h.Step(3);
        Assert.True(g.Logged("banner failed to load: no app to promote"));
    }

    [Fact]
    public void A_failed_read_is_logged_leaves_the_list_absent_and_list_views_remove_themselves()
    {
        g = new ShellGame(fakeCloud: FailingCloud.Create());
        var promo = Controller();
        var deal = DealManager.Ensure();
        // Calls to this cloud fail, so a real sign-in could not finish; the status is announced
        // directly to start the read.
        Zumbix.Game.Accounts.LoginManager.instance.NotNull().LoginStatusChanged(Zumbix.Game.Accounts.LoginStatus.SignedIn);
        // After a failure appInfos is null just as it was before the read, so readFailed is what
        // shows that the read is over.
        Assert.True(g.Until(() => promo.readFailed));
        Assert.Null(promo.appInfos);
        Assert.True(g.Logged("error getting appinfos"));

        var panel = PromotionTemplates.ListPanel().Instantiate(g.Canvas);
        g.h.Step(3);
        Assert.Null(panel.GetComponentInChildren<PromotionBuildListofApps>());
        deal.StartAds(false);
        g.h.Step(3);
        Assert.True(g.Logged("banner failed to load: the promotion list could not be read"));
    }

    [Fact]
    public void A_single_promotion_view_shows_one_of_its_templates_picked_anew_each_time_it_is_shown()
    {
        g = new ShellGame();
        var templates = new[] { "A", "B", "C" }.Select(n => new Template(n, p => new GameObject(n, p))).ToList();
        var host = new GameObject("Strip", g.Canvas);
        // Hidden before the component is added, so the first showing is the one made by the loop.
        host.SetActive(false);
        // The fixed seed repeats the same picks, so finding A, B and C within 30 showings does not
        // depend on chance.
        var view = host.AddComponent(new DisplayAPromotion { apps = templates, random = new RandomSource(3) });
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            host.SetActive(true);
            Assert.Single(host.transform.Children);
            seen.Add(host.transform.Children[0].gameObject.name);
            host.SetActive(false);
        }
        Assert.Equal(new[] { "A", "B", "C" }, seen.OrderBy(s => s));
        Assert.Same(view.current, host.transform.Children[0].gameObject);
    }

    [Fact]
    public void The_other_apps_panel_shows_the_apps_one_at_a_time_and_closes_after_the_last()
    {
        g = new ShellGame();
        var panel = PromotionTemplates.OtherAppsPanel().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);
        var pages = panel.GetComponentInChildren<OtherAppsController>(true).NotNull();
        // Gives null when no page is active and throws when several are, so each call also checks
        // that pages appear one at a time.
        string? Shown() => pages.transform.Children.Where(c => c.gameObject.activeSelf).Select(c => c.gameObject.name).SingleOrDefault();
        Assert.Equal(InfoSettings.siblingApps[0].name, Shown());

        g.Click(ShellGame.ButtonNamed(pages.gameObject, "Open"));
        Assert.Equal(InfoSettings.siblingApps[0].storePage, g.Opened.Last());
        Assert.Equal(InfoSettings.siblingApps[0].name, g.Events().Last());

        var next = ShellGame.ButtonNamed(panel, "Next");
        for (var i = 1; i < InfoSettings.siblingApps.Count; i++)
        {
            g.Click(next);
            Assert.Equal(InfoSettings.siblingApps[i].name, Shown());
        }
        // One click past the last page hides it, and the panel itself is gone within 0.7 s of game
        // time.
        g.Click(next);
        Assert.Null(Shown());
        g.h.StepSeconds(0.7f);
        Assert.False(panel.alive);
    }

    [Fact]
    public void Show_next_app_after_the_last_child_leaves_every_child_hidden()
    {
        g = new ShellGame();
        var host = new GameObject("Apps", g.Canvas);
        for (var i = 0; i < 3; i++) new GameObject("App" + i, host.transform);
        var c = host.AddComponent<OtherAppsController>();
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            c.ShowNextApp();
            shown.Add(string.Join(",", host.transform.Children.Where(t => t.gameObject.activeSelf).Select(t => t.gameObject.name)));
        }
        // Three children and four calls: the first call also hides the other two, and the last
        // shows nothing instead of going round to App0, while the counter still reaches 4.
        Assert.Equal(new[] { "App0", "App1", "App2", "" }, shown);
        Assert.Equal(4, c.counter);
    }

    /// <summary>
    /// Searches inactive objects too, because the note is hidden when the list has items.
    /// </summary>
    private static GameObject FindNote(GameObject panel) =>
        panel.GetComponentsInChildren<Zumbix.Engine.Label>(true).First(l => l.gameObject.name == "Empty").gameObject;
}

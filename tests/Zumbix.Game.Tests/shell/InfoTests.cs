/*
 * Tests the info page's outgoing links and the how-to-play film, using a ShellGame that records
 * opened addresses and reported events. Page tests call OpenPage, then Press a button by name and
 * compare the recorded address and event. Film tests open the panel with OpenHowTo and advance it
 * by stepping frames, while the last one samples HowToDemo directly at chosen times. InfoSettings
 * is static, so the test that changes it puts the old values back, and the shared collection keeps
 * the classes in it from running in parallel.
 */
using Zumbix.Engine;
using Zumbix.Game.Accounts;
using Zumbix.Game.Shell;
using Zumbix.Game.Shell.Info;
using Zumbix.Game.Tests.Economy;

namespace Zumbix.Game.Tests.Info;

/// <summary>The info page's addresses and events, and the how-to-play film's controls.</summary>
[Collection(AppSettingsCollection.Name)]
public sealed class InfoTests : IDisposable
{
    private readonly ShellGame g = new();
    /// <summary>
    /// Set by OpenPage; Press fails on null if it is called before that.
    /// </summary>
    private GameObject? page;

    public void Dispose() => g.Dispose();

    private void OpenPage()
    {
        page = InfoTemplates.InfoPage().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);
    }

    private void Press(string button) => g.Click(ShellGame.ButtonNamed(page.NotNull(), button));

    /// <summary>
    /// Each row is button, event, address. A null event means that nothing may be reported. The
    /// event is not derived from the button's name: "StoreZumbix" reports "Sumlets".
    /// </summary>
    public static TheoryData<string, string?, string> Recommendations => new()
    {
        {
            "SharePost", "ShareToTwitter",
            "https://twitter.com/intent/tweet?text=I%27m%20playing%20Zumbix.%20A%20very%20addictive%20game.%20https%3A%2F%2Fzumbix.example%2Fdownload&lang=en"
        },
        {
            "ShareEmail", "ShareViaEmail",
            "mailto:?subject=Play%20Zumbix&body=Hi%2C%20%0D%0A%20I%27m%20playing%20Zumbix.%20%0D%0A%20It%27s%20a%20fun%20game%20and%20you%20should%20play%20as%20well.%20%0D%0A%20You%20can%20download%20it%20here%20https%3A%2F%2Fzumbix.example%2Fdownload%20"
        },
        { "PrivacyPolicy", null, "https://zumbix.example/privacy" },
        { "StoreZumbix", "Sumlets", "https://zumbix.example/apps/zumbix" },
        { "StoreTwelve Tiles", "Twelve Tiles", "https://zumbix.example/apps/twelve-tiles" },
    };

    [Theory]
    [MemberData(nameof(Recommendations))]
    public void Each_button_opens_its_address_and_reports_its_event(string button, string? analyticsEvent, string address)
    {
        OpenPage();
        Press(button);
        // Comparing the whole list also catches an address that is opened twice.
        Assert.Equal(new[] { address }, g.Opened);
        if (analyticsEvent == null) Assert.Empty(g.Events());
        else Assert.Equal(new[] { analyticsEvent }, g.Events());
    }

    [Fact]
    public void The_social_post_carries_every_parameter_in_order_each_value_encoded()
    {
        OpenPage();
        Press("ShareSocial");
        Assert.Equal(new[] { "ShareOnFB" }, g.Events());
        var address = Assert.Single(g.Opened);
        Assert.StartsWith(InfoSettings.socialFeedPage + "?", address);
        // Cutting at every '&' and '=' works only because the values are encoded: a bare '&'
        // inside one would add a parameter and break the name list. The empty picture value still
        // gives two pieces, "picture" and "", so index 1 exists.
        var query = address[(address.IndexOf('?') + 1)..].Split('&');
        Assert.Equal(new[] { "app_id", "link", "name", "caption", "description", "picture", "redirect_uri" }, query.Select(p => p.Split('=')[0]));
        var values = query.Select(p => Uri.UnescapeDataString(p.Split('=')[1])).ToArray();
        Assert.Equal(new[] { InfoSettings.socialAppId, InfoSettings.downloadLink, ShareLinks.ShareName, ShareLinks.ShareCaption, ShareLinks.ShareDescription, "", InfoSettings.socialHomePage }, values);
        Assert.DoesNotContain(' ', address);
        Assert.DoesNotContain('\n', address);
    }

    public static TheoryData<string?, string> FeedbackSubjects => new()
    {
        { "abc", "mailto:feedback@zumbix.example?subject=Zumbix%20-%20Feedbackabc&body=" },
        // an id can never add a recipient or a body of its own
        { "a b&cc=x@y.z", "mailto:feedback@zumbix.example?subject=Zumbix%20-%20Feedbacka%20b%26cc%3Dx%40y.z&body=" },
        { null, "mailto:feedback@zumbix.example?subject=Zumbix%20-%20Feedback&body=" },
    };

    [Theory]
    [MemberData(nameof(FeedbackSubjects))]
    public void Feedback_goes_to_the_feedback_address_with_the_user_id_in_the_subject(string? userId, string address)
    {
        // The account is put in place before the click, since the subject is expected to carry its
        // id. With no account the subject simply ends after "Feedback".
        LoginManager.instance.NotNull().user = userId == null ? null : new AccountInfo(userId, "Ann", null);
        OpenPage();
        Press("Feedback");
        Assert.Equal(new[] { address }, g.Opened);
        Assert.Equal(new[] { "SendEmail" }, g.Events());
    }

    /// <summary>
    /// A blank becomes %20, so a real plus must become %2B to stay distinct from the form style
    /// that writes blanks as '+'. Other characters go out as their UTF-8 bytes: é is C3 A9, hence
    /// %C3%A9.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("x&y=z#q?", "x%26y%3Dz%23q%3F")]
    [InlineData("é ٣", "%C3%A9%20%D9%A3")]
    [InlineData("line\nnext", "line%0Anext")]
    public void Escaping_sends_blanks_as_percent_20_and_keeps_every_separator_out(string text, string escaped) =>
        Assert.Equal(escaped, ShareLinks.MyEscapeURL(text));

    [Fact]
    public void The_one_purpose_buttons_do_as_the_page_without_reporting()
    {
        var b = Ui.Button(g.Canvas, "Share", "", System.Numerics.Vector3.Zero, new System.Numerics.Vector2(200, 80), Theme.button, null);
        b.gameObject.AddComponent<ShareAppTwitter>();
        // The component was added by hand, so it gets one frame before the button is clicked.
        g.h.Step();
        g.Click(b);
        Assert.Equal(ShareLinks.ShareToTwitter(ShareLinks.PostText(InfoSettings.downloadLink)), Assert.Single(g.Opened));
        Assert.Empty(g.Events());
    }

    [Fact]
    public void Settings_keep_their_defaults_for_empty_values_and_addresses_that_are_not_web_pages()
    {
        // Remembered because the setting is static; the finally block restores it even when an
        // assertion fails, so other tests see the usual page.
        var before = InfoSettings.privacyPolicyPage;
        try
        {
            var values = new Dictionary<string, string>
            {
                ["Info:PrivacyPolicyPage"] = "javascript:alert(1)",
                ["Info:StorePage"] = "",
                ["Info:DownloadLink"] = "https://zumbix.example/get",
            };
            var store = InfoSettings.storePage;
            var link = InfoSettings.downloadLink;
            // Apply asks for values by key. Keys not in the dictionary give null, the empty store
            // page is ignored and the script address is refused, so of the three entries only the
            // https download link takes effect.
            InfoSettings.Apply(k => values.GetValueOrDefault(k));
            Assert.Equal(before, InfoSettings.privacyPolicyPage);
            Assert.Equal(store, InfoSettings.storePage);
            Assert.Equal("https://zumbix.example/get", InfoSettings.downloadLink);
            InfoSettings.downloadLink = link;
        }
        finally { InfoSettings.privacyPolicyPage = before; }
    }

    // ---- how to play ----

    private PlayHowTo OpenHowTo()
    {
        var panel = InfoTemplates.HowToPlay().Instantiate(g.Canvas);
        g.h.StepSeconds(0.7f);
        return panel.GetComponent<PlayHowTo>().NotNull();
    }

    [Fact]
    public void The_film_plays_pauses_and_resumes_and_the_play_button_shows_exactly_while_it_is_not_playing()
    {
        var how = OpenHowTo();
        Assert.True(how.instructionsPanel.NotNull().activeSelf);
        Assert.False(how.videoPanel.NotNull().activeSelf);
        g.Click(ShellGame.ButtonNamed(how.gameObject, "Watch"));
        Assert.False(how.instructionsPanel.activeSelf);
        Assert.True(how.isPlaying);
        Assert.False(how.playButton.NotNull().activeSelf);

        g.h.StepSeconds(1);
        var t = how.time;
        // About one second of frames has run, and the range leaves room for the frames that
        // clicking may take.
        Assert.InRange(t, 0.9f, 1.3f);
        g.Click(ShellGame.ButtonNamed(how.gameObject, "Pause"));
        Assert.False(how.isPlaying);
        Assert.True(how.playButton.activeSelf);
        Assert.False(how.pauseButton.NotNull().activeSelf);
        g.h.StepSeconds(2);
        // Two more seconds pass while paused. The picture must stay at the film's own time, and
        // that time may exceed t only slightly, because t was read before the Pause click.
        Assert.Equal(how.time, how.videoPlayer.NotNull().shownTime);
        Assert.InRange(how.time, t, t + 0.1f);

        g.Click(ShellGame.ButtonNamed(how.gameObject, "Play"));
        Assert.True(how.isPlaying);
        Assert.False(how.playButton.activeSelf);

        var ended = 0;
        how.loopPointReached += () => ended++;
        // The film is already about a second in, so a full Duration more runs past its end. A
        // count of exactly one shows that it stops there and does not loop.
        g.h.StepSeconds(HowToDemo.Duration);
        Assert.Equal(1, ended);
        Assert.False(how.isPlaying);
        Assert.True(how.playButton.activeSelf);
        // play after the end starts from the beginning
        how.PlayPause();
        g.h.Step();
        Assert.InRange(how.time, 0, 0.1f);
    }

    [Fact]
    public void Back_and_escape_stop_the_film_and_show_the_rules_then_escape_closes_the_panel()
    {
        var how = OpenHowTo();
        how.PrepareVideoPanel();
        // Running for two seconds first makes the zero below mean a real rewind.
        g.h.StepSeconds(2);
        g.Click(ShellGame.ButtonNamed(how.gameObject, "Back"));
        Assert.False(how.isPlaying);
        Assert.Equal(0, how.time);
        Assert.True(how.instructionsPanel.NotNull().activeSelf);
        Assert.False(how.videoPanel.NotNull().activeSelf);

        how.PrepareVideoPanel();
        g.h.Step();
        // The first close leaves the film for the rules and the second closes the panel itself.
        // The panel object is gone only after the frames that follow.
        Assert.True(DesktopKeys.CloseTopPanel(g.h.host));
        Assert.True(how.instructionsPanel.activeSelf);
        Assert.True(DesktopKeys.CloseTopPanel(g.h.host));
        g.h.StepSeconds(0.7f);
        Assert.False(how.gameObject.alive);
    }

    [Fact]
    public void The_film_makes_a_row_of_12_then_a_column_of_12_and_ends_on_an_empty_board()
    {
        var sawRow = false;
        var sawColumn = false;
        // Walks the film in steps of 0.05 s. The flags gather over all samples, because the full
        // row and the full column appear at different times.
        for (var t = 0f; t <= HowToDemo.Duration; t += 0.05f)
        {
            var (rows, cols) = HowToDemo.TotalsAt(t);
            Assert.All(rows.Concat(cols), total => Assert.InRange(total, 0, 12));
            // Index 1 is the second row, and index 3 below is the fourth column. The total and the
            // caption must match in the same sample, so a caption shown too early or too late does
            // not count.
            sawRow |= rows[1] == 12 && HowToDemo.CaptionAt(t) == "demoTwelve";
            sawColumn |= cols[3] == 12 && HowToDemo.CaptionAt(t) == "demoTwelve";
            // the finger is over the board only while it carries a piece there
            var (_, pressed) = HowToDemo.HandAt(t);
            if (t > 3.25f && t < 6.1f) Assert.False(pressed);
        }
        Assert.True(sawRow && sawColumn);
        // The end is asked for separately: adding 0.05f again and again gathers rounding error, so
        // the loop may never land exactly on Duration.
        var (endRows, endCols) = HowToDemo.TotalsAt(HowToDemo.Duration);
        Assert.All(endRows.Concat(endCols), total => Assert.Equal(0, total));
    }
}

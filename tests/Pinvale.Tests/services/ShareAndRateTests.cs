/*
 * Checks the share and rate component against recorders for opened addresses, log lines and
 * analytics events. The constructor builds a hall, adds the component to it and swaps the static
 * URL opener and log sink for recording ones, and Dispose puts both back; the test framework does
 * this around every case. Sharing takes effect only when the host steps after the press, while
 * rating calls the opener at once. The last two tests replace this hall with a whole menu and go
 * through its real buttons.
 */
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;
using Pinvale.Services;
using Pinvale.Tests.Menus;
using Pinvale.Tests.Presentation;

namespace Pinvale.Tests.Services;

/// <summary>The main menu's share and rate: the text handed to the share sheet, the analytics event, the store page.</summary>
public sealed class ShareAndRateTests : IDisposable
{
    private const string Identifier = "com.pinvale.bowling";
    private const string StorePage = "https://play.google.com/store/apps/details?id=" + Identifier;

    private readonly HallUiHost host = new(options: new EngineOptions { ApplicationIdentifier = Identifier });
    private readonly RecordingFirebase analytics;
    private readonly ShareAndRate share;
    /// <summary>
    /// Field initialisers run in order before the constructor body, so this and the sink below hold
    /// the values from before the recorders replace them.
    /// </summary>
    private readonly Func<string, bool> oldOpener = Application.UrlOpener;
    private readonly Action<LogLevel, string> oldSink = Log.Sink;
    private readonly List<string> opened = new();
    private readonly List<string> warnings = new();
    /// <summary>
    /// The recording opener reads this at each call, so a test can change the answer after the
    /// constructor has run.
    /// </summary>
    private bool openerAccepts = true;

    public ShareAndRateTests()
    {
        analytics = host.Manager.GameObject.AddComponent<RecordingFirebase>();
        host.Manager.Init();
        share = new GameObject("Share And Rate").AddComponent<ShareAndRate>();
        host.Host.Step();
        // The address is recorded before the answer is given, so a refused one is listed too.
        Application.UrlOpener = url => { opened.Add(url); return openerAccepts; };
        Log.Sink = (level, line) => { if (level >= LogLevel.Warning) warnings.Add(line); };
    }

    public void Dispose()
    {
        Application.UrlOpener = oldOpener;
        Log.Sink = oldSink;
        // The two menu tests have already disposed this host by the time they get here, so
        // disposing it twice must do no harm.
        host.Dispose();
    }

    [Fact]
    public void The_share_text_is_the_store_page_with_the_identifier_after_id_and_nothing_else_however_often_it_is_built()
    {
        Assert.Equal(ShareAndRate.DefaultStoreHost, ShareAndRate.BuildStoreHost());
        Assert.Equal(StorePage, share.body);
        // Two full presses, each with its frames, would show up a text that grows or repeats its
        // identifier when it is built again.
        share.OnTextSharingClick();
        host.Host.Step(2);
        share.OnTextSharingClick();
        host.Host.Step(2);
        Assert.Equal(StorePage, share.body);
        Assert.Equal(StorePage, ShareSheet.Current.Text);
        Assert.Equal("PINVALE", ShareSheet.Current.Subject);
        Assert.Equal(ShareAndRate.ChooserTitle, ShareSheet.Current.Title);
    }

    [Theory]
    [InlineData("https://store.example.org", "https://store.example.org/store/apps/details?id=" + Identifier, false)]
    [InlineData("https://store.example.org/", "https://store.example.org/store/apps/details?id=" + Identifier, false)]
    [InlineData("http://localhost:8080", "http://localhost:8080/store/apps/details?id=" + Identifier, false)]
    [InlineData("https://store.example.org/evil?x=", StorePage, true)]
    [InlineData("javascript:alert(1)", StorePage, true)]
    [InlineData("store.example.org", StorePage, true)]
    [InlineData("", StorePage, true)]
    public void The_store_host_setting_is_used_when_it_names_a_web_host_and_replaced_with_a_line_when_not(string host, string expected, bool warned)
    {
        // The setting is read when body is built, so it can be changed after the component has
        // started. A trailing slash is accepted, while an extra path or query, another scheme, a
        // missing scheme or an empty text falls back to the default host.
        share.storeHost = host;
        Assert.Equal(expected, share.body);
        Assert.Equal(warned, warnings.Any(w => w.Contains("Store host", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_press_opens_the_sheet_once_after_the_frame_and_reports_it_once(int presses)
    {
        int opens = 0;
        ShareSheet.Current.Opened += _ => opens++;
        for (int i = 0; i < presses; i++)
        {
            share.OnTextSharingClick();
            // During press i + 1 the count is still i, for example 0 in the first press and 1
            // after its step.
            Assert.Equal(i, opens); // not inside the press: at the end of the frame
            host.Host.Step();
        }
        Assert.Equal(presses, opens);
        // Only this event is kept from the log, so others recorded by the hall do not disturb the
        // count.
        Assert.Equal(Enumerable.Repeat("SHARE_BUTTON", presses), analytics.Logged.Where(e => e == "SHARE_BUTTON"));
    }

    [Fact]
    public void A_sheet_that_does_not_open_reports_nothing()
    {
        ShareSheet.Current.RefuseToOpen = true;
        share.OnTextSharingClick();
        host.Host.Step(2);
        Assert.False(ShareSheet.Current.IsOpen);
        Assert.DoesNotContain("SHARE_BUTTON", analytics.Logged);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Rate_opens_the_store_page_and_says_so_when_the_opener_refuses(bool accepts, bool warned)
    {
        openerAccepts = accepts;
        share.RateUs();
        // One attempt in both cases: a refusal brings a warning, not a second try.
        Assert.Equal([StorePage], opened);
        Assert.Equal(warned, warnings.Any(w => w.StartsWith("Rate:", StringComparison.Ordinal) && w.Contains(StorePage, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_main_menu_share_and_rate_buttons_reach_the_hall_component()
    {
        // The constructor's hall goes before the menu builds its own, so that two halls do not
        // share the static state. The recording opener stays in place, and opened is read from it
        // below.
        host.Dispose();
        using var menu = new MenuHall();
        var main = menu.Hall.Objects.Ui.UIManager.panelMain!;
        // Buttons are found by object name, inactive ones included, and Single fails if a name is
        // missing or used twice.
        Engine.UI.Button Button(string name) => main.GetComponentsInChildren<Engine.UI.Button>(true).Single(b => b.GameObject.Name == name);
        Button(Pinvale.Scene.HallScene.ShareButtonName).Click();
        menu.Hall.Host.Step(2);
        Assert.True(ShareSheet.Current.IsOpen);
        // Only the start is compared, because this class's Identifier is not handed to the menu's
        // hall.
        Assert.StartsWith(ShareAndRate.DefaultStoreHost + ShareAndRate.DetailsPath, ShareSheet.Current.Text, StringComparison.Ordinal);
        Assert.Contains("SHARE_BUTTON", menu.Analytics.Logged);
        Button(Pinvale.Scene.HallScene.RateButtonName).Click();
        Assert.Single(opened);
        Assert.StartsWith(ShareAndRate.DefaultStoreHost + ShareAndRate.DetailsPath, opened[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_on_the_main_menus_share_sheet_closes_the_sheet_and_leaves_the_menu_as_it_was()
    {
        host.Dispose();
        using var menu = new MenuHall();
        var ui = menu.Hall.Objects.Ui.UIManager;
        ui.panelMain!.GetComponentsInChildren<Engine.UI.Button>(true).Single(b => b.GameObject.Name == Pinvale.Scene.HallScene.ShareButtonName).Click();
        menu.Hall.Host.Step(2);
        Assert.True(ShareSheet.Current.IsOpen);
        // One key press could reach both the sheet and the menu's quit question; the steps below
        // give either of them time to react.
        menu.Input.PressKey(Engine.Input.Key.Escape);
        menu.Hall.Host.Step(3);
        Assert.False(ShareSheet.Current.IsOpen);
        Assert.False(Pinvale.Menus.UIManager.gameQuit, "the same key also asked to quit");
        Assert.False(ui.panelConfirmQuit!.ActiveSelf);
        Assert.True(ui.panelMain.ActiveSelf);
    }
}

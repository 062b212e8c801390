/*
 * Drives the desktop share sheet from outside: a test calls Share, steps a frame so the panel
 * shows, and then taps buttons or presses keys through the test host's input. Results are read
 * from the sheet's state, the labels on its canvas, the clipboard and the links passed to the URL
 * opener. That opener is a static hook, so the constructor swaps in a recording one and Dispose
 * puts the old one back.
 */
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;
using Pinvale.Engine.Tests.UI;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.Services;

/// <summary>The desktop share sheet, pressed through the engine's own input as a player would.</summary>
public sealed class ShareSheetTests : IDisposable
{
    private const string Link = "https://play.google.com/store/apps/details?id=com.pinvale.bowling";
    private readonly UiTestHost t = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener from before the
    /// test replaces it.
    /// </summary>
    private readonly Func<string, bool> oldOpener = Application.UrlOpener;
    private readonly List<string> opened = new();
    private bool openerAccepts = true;

    public ShareSheetTests()
    {
        // Notes the address before answering, so a refused link is recorded as well and no real
        // browser is started.
        Application.UrlOpener = url => { opened.Add(url); return openerAccepts; };
        t.Host.Load("share", () => { });
    }

    public void Dispose()
    {
        Application.UrlOpener = oldOpener;
        t.Dispose();
    }

    private static ShareSheet Sheet => ShareSheet.Current;

    /// <summary>
    /// Looks the canvas up afresh each time, inactive ones included, so that a hidden sheet can
    /// still be found. Single fails if there is no such canvas or more than one.
    /// </summary>
    private static GameObject Root => SceneManager.Current.FindObjectsOfType<Canvas>(includeInactive: true).Single(c => c.GameObject.Name == ShareSheetPanel.CanvasName).GameObject;

    private TextLabel Label(string name) => Root.GetComponentsInChildren<TextLabel>(true).Single(l => l.GameObject.Name == name);

    /// <summary>
    /// Taps the middle of the button on screen and does not call its handler, so a button that is
    /// covered or cannot be pressed does not react. The sheet needs a stepped frame before this.
    /// </summary>
    private void Press(string buttonName)
    {
        var button = Root.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == buttonName);
        t.Input.Tap(button.GetComponent<RectTransform>()!.Rect.Center);
        t.RunInput();
    }

    [Theory]
    [InlineData("Try it: " + Link, Link)]
    [InlineData(Link + " and more", Link)]
    [InlineData("http://example.org/x plain", "http://example.org/x")]
    [InlineData("ftp://example.org/file and file:///etc/passwd", null)]
    [InlineData("no address at all", null)]
    public void The_link_is_the_first_web_address_in_the_text(string text, string? link)
    {
        // A link ends at white space, so "and more" is left out, and only http and https count:
        // the ftp and file addresses give null.
        Assert.Equal(link, ShareSheet.FindLink(text));
    }

    [Fact]
    public void Sharing_opens_a_sheet_titled_as_asked_showing_the_subject_and_text()
    {
        int opens = 0;
        Sheet.Opened += _ => opens++;
        Assert.True(Sheet.Share("PINVALE", Link, "Share Via"));
        t.Host.Step();
        Assert.True(Sheet.IsOpen);
        Assert.Equal(1, opens);
        Assert.Equal("Share Via", Label("Title").Text);
        Assert.Equal("PINVALE", Label("Subject").Text);
        Assert.Equal(Link, Label("Text").Text);
        Assert.Equal(Link, Sheet.Link);
        Assert.Equal(ShareSheetPanel.SortOrder, Root.GetComponent<Canvas>()!.SortOrder);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Nothing_to_share_opens_nothing(string? text)
    {
        Assert.False(Sheet.Share("PINVALE", text, "Share Via"));
        Assert.False(Sheet.IsOpen);
    }

    /// <summary>
    /// Asks for the back key in its own Update, as a game would, and so counts a press only if the
    /// sheet has not used it up.
    /// </summary>
    private sealed class BackWatcher : Behaviour
    {
        public int Back;
        protected internal override void Update() { if (Engine.Input.Input.BackPressed) Back++; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_sheet_as_its_close_button_does_and_reaches_nothing_beneath(bool gamepad)
    {
        var game = new GameObject("game").AddComponent<BackWatcher>();
        void Back()
        {
            if (gamepad) t.Input.PressButton(Engine.Input.GamepadButton.B);
            else t.Input.PressKey(Engine.Input.Key.Escape);
            t.RunInput();
        }
        Sheet.Share("PINVALE", Link, "Share Via");
        t.Host.Step();
        Back();
        Assert.False(Sheet.IsOpen);
        // The press that closed the sheet must not also reach the game in that same frame, or one
        // key would act twice.
        Assert.Equal(0, game.Back);
        // With the sheet gone the key is the game's again.
        Back();
        Assert.Equal(1, game.Back);
    }

    [Fact]
    public void A_refusing_device_opens_nothing()
    {
        Sheet.RefuseToOpen = true;
        Assert.False(Sheet.Share("PINVALE", Link, "Share Via"));
        Assert.False(Sheet.IsOpen);
    }

    [Fact]
    public void Copy_link_puts_the_link_on_the_clipboard_and_confirms_for_a_moment_even_with_game_time_stopped()
    {
        Sheet.Share("PINVALE", "Bowl with me: " + Link, "Share Via");
        t.Host.Step();
        Engine.Timing.Time.TimeScale = 0f; // a pause menu under the sheet
        Press("CopyLinkButton");
        Assert.Equal(Link, Clipboard.Text);
        Assert.True(Sheet.ShowsConfirmation);
        Assert.Equal(ShareSheet.CopiedText, Label("Confirmation").Text);
        Assert.True(Sheet.IsOpen);
        // Game time stands still here, so the confirmation can only run out if it is timed by a
        // clock that ignores the time scale. The extra 0.2 s carries the run past the limit.
        t.Host.RunFor(ShareSheet.ConfirmationSeconds + 0.2f);
        Assert.False(Sheet.ShowsConfirmation);
        Engine.Timing.Time.TimeScale = 1f;
    }

    [Fact]
    public void The_sheet_speaks_the_games_language_and_reads_from_the_right_where_it_does()
    {
        // The wording is set before Share, and the frame stepped afterwards shows both the new
        // words and the new button order.
        Sheet.Wording = new ShareSheetWording("نسخ الرابط", "فتح في المتصفح", "إغلاق", "تم نسخ الرابط", "ar", RightToLeft: true);
        Sheet.Share("PINVALE", Link, "مشاركة عبر");
        t.Host.Step();
        // Both rectangles are kept and read again after the second Share, so the test relies on
        // the sheet reusing its buttons and not building new ones.
        var copy = Root.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "CopyLinkButton").GetComponent<RectTransform>()!;
        var open = Root.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "OpenInBrowserButton").GetComponent<RectTransform>()!;
        Assert.Equal("نسخ الرابط", copy.Transform.Find("Label")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal("فتح في المتصفح", open.Transform.Find("Label")!.GameObject.GetComponent<TextLabel>()!.Text);
        // The first button in reading order stands on the right.
        Assert.True(copy.Rect.Center.X > open.Rect.Center.X);
        Press("CopyLinkButton");
        Assert.Equal("تم نسخ الرابط", Label("Confirmation").Text);
        // A fallback glyph would mean the font lacks a letter, which comparing the text alone
        // would not show.
        Assert.DoesNotContain(Label("Confirmation").GetLayout().Glyphs, g => g.Glyph.IsFallback);

        // Back in English the next time: the words and the order of a left-to-right sheet.
        Sheet.Wording = ShareSheetWording.English;
        // Copying left the sheet open, so this second Share replaces the content of a sheet that
        // is still showing.
        Sheet.Share("PINVALE", Link, "Share Via");
        t.Host.Step();
        Assert.Equal(ShareSheetPanel.CopyLabel, copy.Transform.Find("Label")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.True(copy.Rect.Center.X < open.Rect.Center.X);
        Press("CopyLinkButton");
        Assert.Equal(ShareSheet.CopiedText, Label("Confirmation").Text);
    }

    [Theory]
    [InlineData(true, false)]   // handed to the browser: the sheet closes
    [InlineData(false, true)]   // the opener failed: the sheet stays for another try
    public void Open_in_browser_hands_the_link_to_the_url_opener(bool accepts, bool stillOpen)
    {
        openerAccepts = accepts;
        Sheet.Share("PINVALE", Link, "Share Via");
        t.Host.Step();
        Press("OpenInBrowserButton");
        // The opener is called exactly once in both cases; only its answer decides whether the
        // sheet closes.
        Assert.Equal([Link], opened);
        Assert.Equal(stillOpen, Sheet.IsOpen);
    }

    [Fact]
    public void Without_a_web_address_the_browser_button_cannot_be_pressed()
    {
        Sheet.Share("PINVALE", "just words", "Share Via");
        t.Host.Step();
        // The button is still there to be tapped, but with no link the tap must neither call the
        // opener nor close the sheet.
        Press("OpenInBrowserButton");
        Assert.Empty(opened);
        Assert.True(Sheet.IsOpen);
    }

    [Fact]
    public void The_sheet_takes_the_presses_over_the_game_and_close_gives_them_back()
    {
        int gamePresses = 0;
        var game = UiFactory.Canvas("Game", 0);
        // A large button on a canvas of order 0, beneath the sheet. The last tap proves that it
        // lies under the point (60, 60), so the earlier zero is due to the sheet and not to a tap
        // that missed.
        var under = UiFactory.Button(game, "Under", "Under", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1200, 700), () => gamePresses++);
        Sheet.Share("PINVALE", Link, "Share Via");
        t.Host.Step();
        // Beside the card, over the backdrop.
        t.Input.Tap(new System.Numerics.Vector2(60, 60));
        t.RunInput();
        Assert.Equal(0, gamePresses);
        // Closing and the next tap are separate presses: the one on the close button must not
        // count for the game, so the final total is 1.
        Press("CloseButton");
        Assert.False(Sheet.IsOpen);
        t.Input.Tap(new System.Numerics.Vector2(60, 60));
        t.RunInput();
        Assert.Equal(1, gamePresses);
        _ = under;
    }
}

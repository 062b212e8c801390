/*
 * Checks the newspaper that covers the game when a strike run or a split is reported: its
 * headline, the mark printed into the page's texture, the player it names, and the ways it goes
 * away. Each test builds its own NewsDesk, raises the show event through Show, steps the headless
 * engine and reads the scene objects back. The flag, the player names and the turn numbers are
 * class-wide, so NewsDesk resets them before it builds and after it is disposed; a test must set
 * them after creating the desk.
 */
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Presentation;

/// <summary>The newspaper of the scene with the game's generated page and marks, a game manager and a menu controller with its game panel.</summary>
internal sealed class NewsDesk : IDisposable
{
    private readonly TempFolder settings = new();
    public readonly HeadlessHost Host;
    public readonly NewspaperRefs Paper;
    public readonly GameObject PanelGame;

    public NewsDesk()
    {
        GameState.ResetAll();
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path });
        // Both are filled inside the scene callback, so the null-forgiving reads below rely on
        // Load having run it before returning.
        NewspaperRefs? paper = null;
        GameObject? panel = null;
        Host.Load("news desk", () =>
        {
            new GameObject("Game Manager").AddComponent<GameManager>();
            var menus = new GameObject("Menus") { Tag = "UIManager" };
            panel = new GameObject("Panel Game", menus.Transform);
            menus.AddComponent<UIManager>().panelGame = panel;
            paper = Newspaper.Build(new Material("screenShot", MaterialShader.Unlit));
        });
        Paper = paper!;
        PanelGame = panel!;
        // The names are set once the scene exists and before the first step; the paper picks them
        // up later, when it is shown.
        PlayerOne.playerName = "Ada";
        PlayerTwo.playerName = "Bob";
        Host.Step();
    }

    public NewsEffect News => Paper.NewsEffect;
    public ScriptedInputBackend Input => (ScriptedInputBackend)Host.Loop.Input.Backend;
    public Texture2D Page => (Texture2D)Paper.PageMaterial.MainTexture!;
    public bool CameraOn => Paper.NewsCamera.GameObject.ActiveSelf;

    /// <summary>The page's pixels in a block equal the block of the named mark picture from its lower-left corner.</summary>
    public bool Shows(string resource, int x, int y, int w, int h)
    {
        // The comparison starts at the picture's corner (0, 0), so the picture may be larger than
        // the block, and a single differing pixel makes the result false.
        var mark = Resources.Load<Texture2D>(resource)!;
        return Page.GetPixels(x, y, w, h).SequenceEqual(mark.GetPixels(0, 0, w, h));
    }

    /// <summary>
    /// The area covers x 0 to 594 and y 629 to 720, which encloses the block of each mark in the
    /// strike theory, so a printed mark makes this false.
    /// </summary>
    public bool MarkAreaClear => Shows(NewsEffect.ClearMark.Resource, 0, 629, 595, 92);

    public void Show(int type, bool isStrike)
    {
        // Puts flag and panel into the state opposite to what is checked later: showing must hide
        // the panel, and closing must clear the flag.
        NewsEffect.newsOn = true;
        PanelGame.SetActive(true);
        EventManager.TriggerShowNewsEffect(type, isStrike);
    }

    public void Dispose()
    {
        // The host goes before the folder it was given for its settings, and the class-wide state
        // is reset last, when no scene is left to change it.
        Host.Dispose();
        settings.Dispose();
        GameState.ResetAll();
    }
}

public sealed class NewsEffectTests
{
    /// <summary>
    /// The columns end with the mark block's x, y and width; the height is 20 throughout. The
    /// blocks stand in three rows, at y 682, 665 and 648, and neighbouring rows overlap: 665 + 20 =
    /// 685 reaches past 682. An old mark must therefore be cleared before a new one is printed.
    /// </summary>
    [Theory]
    [InlineData(3, "Turkey on screen!", "SpecialMarks/markTurkey", 257, 682, 56)]
    [InlineData(4, "Four bagger on screen!", "SpecialMarks/markFourBagger", 321, 682, 86)]
    [InlineData(5, "Five bagger on screen!", "SpecialMarks/markFiveBagger", 413, 682, 83)]
    [InlineData(6, "Wild turkey on screen!", "SpecialMarks/markWildTurkey", 192, 665, 86)]
    [InlineData(7, "Seven bagger on screen!", "SpecialMarks/markSevenBagger", 287, 665, 94)]
    [InlineData(8, "Eight bagger on screen!", "SpecialMarks/markEightBagger", 390, 665, 90)]
    [InlineData(9, "Golden turkey on screen!", "SpecialMarks/markGoldenTurkey", 209, 648, 103)]
    [InlineData(10, "Perfect game on screen!", "SpecialMarks/markPerfectGame", 319, 648, 97)]
    public void A_strike_run_prints_its_mark_and_headline_over_a_cleared_area(int run, string headline, string mark, int x, int y, int w)
    {
        // The first paper reports run 10, or run 3 when 10 is under test, so its mark differs from
        // the one checked afterwards.
        using var desk = new NewsDesk();
        // An earlier paper's mark elsewhere must not survive.
        desk.Show(run == 10 ? 3 : 10, true);
        desk.News.Reset(1);

        desk.Show(run, true);
        Assert.Equal(headline, desk.Paper.Headline.Text);
        Assert.True(desk.Shows(mark, x, y, w, 20), "the mark is printed");
        Assert.False(desk.MarkAreaClear);
        // With the flag false the same 5 means a split kind, not a run of five, so no mark belongs
        // to it.
        desk.Show(5, false);
        Assert.True(desk.MarkAreaClear, "a split clears the mark area and prints nothing");
    }

    /// <summary>
    /// The runs lie just outside the marked range of 3 to 10. A run of four is shown first, so the
    /// default headline and the empty area must come from the second paper and not from a fresh
    /// page.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(2)]
    public void A_run_without_a_mark_keeps_the_default_headline_and_an_empty_mark_area(int run)
    {
        using var desk = new NewsDesk();
        desk.Show(4, true);
        desk.Show(run, true);
        Assert.Equal("Are you on strike or wath?", desk.Paper.Headline.Text);
        Assert.True(desk.MarkAreaClear);
        Assert.True(desk.News.Visible);
    }

    /// <summary>
    /// The number is read by the flag: 3 is a turkey as a strike run but a sour apple as a split.
    /// Kinds 0 to 10 have headlines of their own, while 11 and -1 test both edges of the fallback.
    /// </summary>
    [Theory]
    [InlineData(0, "Bedpost on screen!")]
    [InlineData(1, "Cincinnati on screen!")]
    [InlineData(2, "Woolworth on screen!")]
    [InlineData(3, "Sour apple on screen!")]
    [InlineData(4, "Baby split on screen!")]
    [InlineData(5, "Christmas tree on screen!")]
    [InlineData(6, "Spread Eagle on screen!")]
    [InlineData(7, "Greek church on screen!")]
    [InlineData(8, "Big four on screen!")]
    [InlineData(9, "Big five on screen!")]
    [InlineData(10, "Big six on screen!")]
    [InlineData(11, "Are you on strike or wath?")]
    [InlineData(-1, "Are you on strike or wath?")]
    public void A_split_shows_its_headline(int kind, string headline)
    {
        using var desk = new NewsDesk();
        desk.Show(kind, false);
        Assert.Equal(headline, desk.Paper.Headline.Text);
    }

    [Fact]
    public void Showing_hides_the_game_panel_switches_the_news_camera_on_and_plays_the_news()
    {
        using var desk = new NewsDesk();
        // The camera is off beforehand, so finding it on later is the work of the show event.
        Assert.False(desk.CameraOn);
        Assert.Same(desk.News, desk.Paper.Root.GetComponent<NewsEffect>());
        Assert.Same(desk.News, GameManager.instance!.GetNewsEffect());

        desk.Show(3, true);
        Assert.False(desk.PanelGame.ActiveSelf);
        Assert.True(desk.CameraOn);
        Assert.True(desk.Paper.Animator.IsInState("news"));
    }

    [Fact]
    public void A_strike_paper_names_the_player_of_the_run_and_a_split_paper_the_player_on_turn()
    {
        using var desk = new NewsDesk();
        // The two numbers differ on purpose. The strike paper takes ShowNewsPaperFor, 1 for Ada,
        // and the split paper takes ACTIVE_PLAYER, 2 for Bob; equal values could not tell the
        // sources apart.
        PlayersManager.ACTIVE_PLAYER = 2;
        PlayersManager.ShowNewsPaperFor = 1;
        desk.Show(3, true);
        Assert.Equal("Ada", desk.Paper.PlayerName.Text);

        desk.Show(4, false);
        Assert.Equal("Bob", desk.Paper.PlayerName.Text);
    }

    [Fact]
    public void A_touch_that_begins_while_the_paper_is_shown_ends_it_and_shows_the_game_panel()
    {
        using var desk = new NewsDesk();
        desk.Show(3, true);
        // Three steps without a touch leave the paper up, so the tap below is what ends it.
        desk.Host.Step(3);
        Assert.True(desk.News.Visible);

        desk.Input.Tap(new Vector2(400, 300));
        desk.Host.Step();
        Assert.False(desk.News.Visible);
        Assert.False(desk.CameraOn);
        Assert.False(NewsEffect.newsOn);
        Assert.True(desk.PanelGame.ActiveSelf);
        Assert.True(desk.Paper.Animator.IsInState("idle"));
    }

    [Fact]
    public void A_finger_already_on_the_screen_does_not_end_the_paper()
    {
        using var desk = new NewsDesk();
        // Only the first of the 40 samples is Began and the rest are Stationary. The three steps
        // before Show are there to use up the Began, so the paper sees a held finger but no new
        // touch.
        var held = Enumerable.Range(0, 40).Select(i => (new Vector2(300, 300), i == 0 ? TouchPhase.Began : TouchPhase.Stationary));
        desk.Input.Touches(0, 0.02f, held);
        desk.Host.Step(3);
        desk.Show(8, true);
        desk.Host.Step(20);
        Assert.True(desk.News.Visible);
    }

    [Fact]
    public void The_paper_goes_five_seconds_after_its_animation_has_ended()
    {
        using var desk = new NewsDesk();
        desk.Show(0, false);
        // Stops 0.1 s short of the five seconds; the next 0.2 s carries the time to 5.1 s, so the
        // limit is caught from both sides.
        desk.Host.RunFor(Newspaper.NewsSeconds + 4.9f);
        Assert.True(desk.News.Visible);
        desk.Host.RunFor(0.2f);
        Assert.False(desk.News.Visible);
        Assert.False(NewsEffect.newsOn);
        Assert.True(desk.PanelGame.ActiveSelf);
    }

    [Fact]
    public void A_paper_tapped_away_leaves_no_timer_to_clear_the_next_one()
    {
        using var desk = new NewsDesk();
        desk.Show(3, true);
        // One second past the animation the five-second wait is already running, so the tap has a
        // live timer to cancel.
        desk.Host.RunFor(Newspaper.NewsSeconds + 1f);
        desk.Input.Tap(new Vector2(10, 10));
        desk.Host.Step();
        Assert.False(desk.News.Visible);

        NewsEffect.newsOn = true; // the next one is already due
        // Six seconds outlast the four that timer had left, so a surviving timer would clear the
        // flag within this run.
        desk.Host.RunFor(6f);
        Assert.True(NewsEffect.newsOn);
    }

    [Fact]
    public void Reset_0_from_the_pause_menu_takes_the_paper_away_and_leaves_the_game_panel_hidden()
    {
        using var desk = new NewsDesk();
        desk.Show(9, true);
        desk.Host.Step(10);
        // Unlike the tap, Reset(0) does not bring back the panel that showing the paper had
        // hidden.
        desk.News.Reset(0);
        Assert.False(desk.News.Visible);
        Assert.False(desk.CameraOn);
        Assert.False(NewsEffect.newsOn);
        Assert.False(desk.PanelGame.ActiveSelf);
    }

    [Fact]
    public void The_mark_pictures_and_the_page_are_large_enough_for_their_blocks()
    {
        using var desk = new NewsDesk();
        Assert.True(desk.Page.Width >= 596 && desk.Page.Height >= 721);
        // Starts at 2, a run that prints no mark, because MarkFor must name a loadable picture for
        // it too. The page needs 721 rows since the mark area ends at 629 + 92.
        for (int run = 2; run <= 10; run++)
        {
            var mark = NewsEffect.MarkFor(run);
            var picture = Resources.Load<Texture2D>(mark.Resource);
            Assert.True(picture != null, mark.Resource);
            Assert.True(picture!.Width >= mark.W && picture.Height >= mark.H, mark.Resource);
        }
    }
}

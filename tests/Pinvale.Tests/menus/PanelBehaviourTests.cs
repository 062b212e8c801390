/*
 * Checks on a headless engine how the hall's panels react to the back key, to being shown and
 * hidden, and to the pause, splash, info and options controls. Tests that need the hall build
 * their own PanelsHost, which resets the class-wide state, loads a small scene and steps one
 * frame, so the main menu is up when the test body starts. They then arrange panels with ShowOnly
 * or UIManager calls, send a key through Back and read ActiveSelf, Time and static fields. Because
 * much of that state is static, one host must be disposed before the next is built; the using
 * declarations see to that.
 */
using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Services;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Menus;

/// <summary>
/// The hall's interface with the panel behaviours attached and the result screen built, a game
/// manager with its sound and analytics components and the two keepers, on a headless engine with
/// scripted input. Class-wide state is reset before and after.
/// </summary>
internal sealed class PanelsHost : IDisposable
{
    /// <summary>
    /// A folder made for each host, so settings saved in one test are not read by the next.
    /// </summary>
    private readonly TempFolder settings = new();

    /// <summary>
    /// Pass assetsRoot only when the test loads real content, as the sound test does for its clips.
    /// </summary>
    public PanelsHost(string? assetsRoot = null)
    {
        // Resetting comes before anything is built, so the components start from defaults and not
        // from what an earlier test left in static fields.
        GameState.ResetAll();
        // Input is usable here although it is declared further down, because field initializers
        // run before the constructor body.
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, InputBackend = Input, AssetsRoot = assetsRoot });
        Host.Load("panels", () =>
        {
            var managerObject = new GameObject("Game Manager");
            Manager = managerObject.AddComponent<GameManager>();
            Audio = managerObject.AddComponent<AudioManager>();
            Firebase = managerObject.AddComponent<FirebaseManager>();
            Audio.sfxAudio = new GameObject("Sound Effects", managerObject.Transform).AddComponent<Pinvale.Engine.Audio.AudioSource>();
            // Must precede the lines below: the players, the panel behaviours and the result
            // screen are all attached to what Build returns.
            Refs = HallUi.Build();
            // Hidden from the start, because the main menu ignores the back key while the
            // notification is up.
            Firebase.panelNotification = new GameObject("Notification");
            Firebase.panelNotification.SetActive(false);
            One = new GameObject("Player One").AddComponent<PlayerOne>();
            Two = new GameObject("Player Two").AddComponent<PlayerTwo>();
            Refs.UIManager.playerOne = One;
            Refs.UIManager.playerTwo = Two;
            Panels = PanelBehaviours.Attach(Refs);
            Result = ResultScreen.Build(Refs.UIManager.panelWinLose!);
            Result.playerOne = One;
            Result.playerTwo = Two;
        });
        // Runs once the scene callback has created the manager's sound, analytics and UI objects;
        // the step after it gives them all a first frame.
        Manager.Init();
        Host.Step();
    }

    /// <summary>
    /// Handed to the engine through its options, so a key scripted here reaches the frames that
    /// Host steps.
    /// </summary>
    public readonly ScriptedInputBackend Input = new();
    public HeadlessHost Host { get; }
    /// <summary>
    /// These properties are filled inside the Load callback, where the compiler cannot see it,
    /// hence the null! placeholders; all are set by the time the constructor returns.
    /// </summary>
    public GameManager Manager { get; private set; } = null!;
    public AudioManager Audio { get; private set; } = null!;
    public FirebaseManager Firebase { get; private set; } = null!;
    public HallUiRefs Refs { get; private set; } = null!;
    public PanelBehaviourRefs Panels { get; private set; } = null!;
    public WinLose Result { get; private set; } = null!;
    public PlayerOne One { get; private set; } = null!;
    public PlayerTwo Two { get; private set; } = null!;
    public UIManager Ui => Refs.UIManager;
    public string SettingsDir => settings.Path;

    /// <summary>Presses and releases the back key, then lets a frame pass.</summary>
    public void Back()
    {
        Input.PressKey(Key.Escape);
        // Panels answer to the release and not the press, so the frames must cover the press, the
        // release and one more.
        Host.Step(3);
    }

    /// <summary>Shows exactly these panels.</summary>
    public void ShowOnly(params GameObject?[] shown)
    {
        // Hiding comes first, or a panel named in shown would be switched off again by the full
        // list. Null entries are skipped, and a call without arguments leaves all the listed
        // panels hidden.
        foreach (var p in PanelBehaviours.Panels(Ui)) p?.SetActive(false);
        foreach (var p in shown) p?.SetActive(true);
        Host.Step();
    }

    public void Dispose()
    {
        // The host goes before the settings folder it was given, and the static reset comes last
        // so that it also clears whatever the shutdown changed.
        Host.Dispose();
        settings.Dispose();
        GameState.ResetAll();
    }
}

public class PanelBehaviourTests
{
    /// <summary>
    /// Turns the short names of the test data into panels. An unknown name throws, so a typing
    /// error in an InlineData row fails the test instead of checking nothing.
    /// </summary>
    private static GameObject? Panel(UIManager ui, string name) => name switch
    {
        "main" => ui.panelMain, "chooser" => ui.panelChooser, "players" => ui.panelPlayers, "game" => ui.panelGame,
        "result" => ui.panelWinLose, "shop" => ui.panelShop, "equipment" => ui.panelEquipment, "info" => ui.panelInfo,
        "options" => ui.panelOptions, "flags" => ui.panelFlags, "stats" => ui.panelLocalStats, "leave" => ui.panelLeave,
        "confirmQuit" => ui.panelConfirmQuit, "quit" => ui.panelQuit, "pause" => ui.bAnimation?.GameObject,
        _ => throw new ArgumentException(name),
    };

    // The back key on each panel with its tag: the panels up before, and those shown and hidden after one release.
    [Theory]
    [InlineData("PanelFlags", "flags", "main", "flags")]
    [InlineData("PanelPlayers", "players", "chooser", "players")]
    [InlineData("PanelInfo", "info", "main", "info")]
    [InlineData("PanelShop", "shop", "main", "shop")]
    [InlineData("PanelEquipment", "equipment", "game", "equipment")]
    [InlineData("WinLose", "result", "chooser", "result")]
    [InlineData("PanelLocalStats", "stats", "", "stats")]
    [InlineData("PanelGame", "game", "pause", "game")]
    [InlineData("PanelMain", "main", "main,confirmQuit", "")]
    [InlineData("PanelQuit", "main,confirmQuit", "main", "confirmQuit")]
    [InlineData("PanelLeave", "leave", "", "leave")]
    [InlineData("PanelOptions", "options", "chooser", "options")]
    [InlineData("PanelChooser", "chooser", "main", "chooser")]
    public void Back_key_follows_the_panel_tag(string tag, string before, string shownAfter, string hiddenAfter)
    {
        using var t = new PanelsHost();
        // The order of the names counts: the last one is the panel on top, whose tag is checked
        // next. "main,confirmQuit" gives two panels, and confirmQuit must carry the tag PanelQuit.
        var up = Names(before).Select(n => Panel(t.Ui, n)).ToArray();
        Assert.Equal(tag, up[^1]!.Tag);
        // Quit opens the confirmation over the main menu that the new host already shows, so
        // ShowOnly is not needed in this case.
        if (tag == "PanelQuit") t.Ui.Quit(); // the confirmation comes over the main menu
        else t.ShowOnly(up);
        t.Back();
        // An empty list gives no names and so no check: for PanelLeave only the hiding is tested,
        // for PanelMain only what is shown.
        foreach (var n in Names(shownAfter)) Assert.True(Panel(t.Ui, n)!.ActiveSelf, $"{n} should be shown after the back key on {tag}");
        foreach (var n in Names(hiddenAfter)) Assert.False(Panel(t.Ui, n)!.ActiveSelf, $"{n} should be hidden after the back key on {tag}");
    }

    /// <summary>
    /// Dropping empty entries makes "" an empty array; otherwise it would yield one empty name, on
    /// which Panel throws.
    /// </summary>
    private static string[] Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void Every_tagged_panel_has_a_back_key_and_an_untagged_one_has_none()
    {
        using var t = new PanelsHost();
        // Works in both directions: a panel has the component exactly when ActionFor knows an
        // action for its tag, so a new tag without an action, or the reverse, is caught.
        foreach (var panel in PanelBehaviours.Panels(t.Ui))
            Assert.Equal(DismissDialog.ActionFor(panel!.Tag) != null, panel.GetComponent<DismissDialog>() != null);
        Assert.Null(DismissDialog.ActionFor("Untagged"));
        // Not the quit confirmation: the panel tagged PanelQuit is panelConfirmQuit, while
        // panelQuit takes no back key.
        Assert.Null(t.Ui.panelQuit!.GetComponent<DismissDialog>());
    }

    [Fact]
    public void Back_key_on_the_main_menu_does_nothing_while_the_notification_is_up()
    {
        using var t = new PanelsHost();
        // The main menu is already up here, so the notification alone decides whether the key has
        // an effect.
        t.Firebase.panelNotification!.SetActive(true);
        t.Back();
        Assert.False(t.Ui.panelConfirmQuit!.ActiveSelf);
        Assert.False(UIManager.gameQuit);
        // The same key now works, which shows that the first one was held back by the notification
        // and not lost for another reason.
        t.Firebase.panelNotification.SetActive(false);
        t.Back();
        Assert.True(t.Ui.panelConfirmQuit.ActiveSelf);
        // The open confirmation stops game time.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void One_release_is_taken_by_the_panel_on_top_only()
    {
        using var t = new PanelsHost();
        // The statistics open over the main menu: the back key closes them and does not open the quit confirmation.
        t.ShowOnly(t.Ui.panelMain, t.Ui.panelLocalStats);
        // Both panels are active during this release. If each handled it, the statistics would
        // close and the confirmation would open at once.
        t.Back();
        Assert.False(t.Ui.panelLocalStats!.ActiveSelf);
        Assert.False(t.Ui.panelConfirmQuit!.ActiveSelf);
        Assert.True(t.Ui.panelMain!.ActiveSelf);
        // The next release reaches the main menu.
        t.Back();
        Assert.True(t.Ui.panelConfirmQuit.ActiveSelf);
        // And the one after closes the confirmation without opening it again.
        t.Back();
        Assert.False(t.Ui.panelConfirmQuit.ActiveSelf);
        Assert.False(UIManager.gameQuit);
        // Closing the confirmation sets game time running again.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_back_key_closes_the_leaderboard_before_it_reaches_the_main_menu_beneath()
    {
        using var t = new PanelsHost();
        t.ShowOnly(t.Ui.panelMain);
        var board = t.Refs.Leaderboard;
        // Opens the board over the main menu with one row, and the step lets it be up for a frame
        // before the key arrives.
        board.ShowEntries([new LeaderboardRow(1, "Ann", 180, true)]);
        t.Host.Step();
        t.Back();
        Assert.False(board.GameObject.ActiveSelf);
        Assert.False(t.Ui.panelConfirmQuit!.ActiveSelf);
        Assert.True(t.Ui.panelMain!.ActiveSelf);
        t.Back();
        Assert.True(t.Ui.panelConfirmQuit.ActiveSelf);
    }

    [Fact]
    public void Back_key_on_a_hidden_panel_does_nothing()
    {
        using var t = new PanelsHost();
        // No arguments, so the listed panels are all hidden and none may take the key.
        t.ShowOnly();
        t.Back();
        Assert.All(PanelBehaviours.Panels(t.Ui), p => Assert.False(p!.ActiveSelf));
    }

    // ---- The pause menu ------------------------------------------------------------------------

    [Fact]
    public void Pause_menu_opens_on_unscaled_time_and_gives_the_game_back_when_its_hide_animation_ends()
    {
        using var t = new PanelsHost();
        var events = new List<string>();
        // Both handlers write to one list, so the assertions below check the order and number of
        // the events as well as that they came.
        EventManager.onGamePaused += () => events.Add("GamePaused");
        EventManager.onGameUnPaused += () => events.Add("GameUnPaused");
        t.ShowOnly(t.Ui.panelGame);
        var pause = t.Panels.PauseMenu;
        Assert.Same(pause, t.Ui.GetButtonAnimation());
        // Set before pausing, so that the test can see the pause replace this value and the end of
        // the pause bring it back.
        Application.SleepTimeout = Application.SleepTimeoutNever;

        // Goes through the real back key path, so the game panel's own handler is tested along
        // with the menu.
        t.Back(); // the back key on the game panel opens the menu
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.False(t.Ui.panelGame!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new[] { "GamePaused" }, events);
        Assert.Equal(ButtonsAnimation.SleepBySystemSetting, Application.SleepTimeout);
        Assert.True(GameManager.gamePaused);

        // Game time stands still, the menu grows to full size all the same.
        float gameTime = Time.GameTime;
        // With the time scale at 0, an animation driven by game time would never move; reaching
        // full size in these frames proves it runs on unscaled time.
        t.Host.Step(30);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(1f, pause.Transform.LocalScale.X, 3);

        pause.HideButtons();
        // Two frames fall inside the hide animation, so nothing may be given back yet: the panel
        // stays hidden and GamePaused is still the only event.
        t.Host.Step(2);
        Assert.False(t.Ui.panelGame.ActiveSelf); // not before the hide animation has ended
        Assert.Single(events);
        // Twenty more frames carry the animation past its end, and the game panel, the time scale,
        // the sleep setting and the paused flag are all restored.
        t.Host.Step(20);
        Assert.True(t.Ui.panelGame.ActiveSelf);
        Assert.Equal(0f, pause.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "GamePaused", "GameUnPaused" }, events);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Application.SleepTimeoutNever, Application.SleepTimeout);
        Assert.False(GameManager.gamePaused);
    }

    [Fact]
    public void Pause_control_opens_the_menu_and_leaving_the_game_closes_it()
    {
        using var t = new PanelsHost();
        t.ShowOnly(t.Ui.panelGame);
        var pauseButton = t.Ui.panelGame!.Transform.Find("PauseButton")!.GameObject.GetComponent<Pinvale.Engine.UI.Button>()!;
        // Clicks the button on the game panel, the other way into the pause menu besides the back
        // key.
        pauseButton.Click();
        t.Host.Step(20);
        var pause = t.Panels.PauseMenu;
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.Equal(1f, pause.Transform.LocalScale.X, 3);
        // No frame is stepped before the checks, so leaving must close the menu and set its size
        // to exactly 0 at once, without a hide animation.
        EventManager.TriggerGameLeaved();
        Assert.False(pause.GameObject.ActiveSelf);
        Assert.Equal(0f, pause.Transform.LocalScale.X);
        // The next game's pause opens it from size 0 again.
        pause.ShowButtons();
        Assert.True(pause.GameObject.ActiveSelf);
        t.Host.Step();
        // After one frame the menu must still be growing; had the earlier full size been kept, it
        // would be 1 here.
        Assert.True(pause.Transform.LocalScale.X < 1f);
    }

    [Fact]
    public void Pause_menu_is_drawn_over_the_game_and_under_the_leave_confirmation()
    {
        using var t = new PanelsHost();
        var pause = t.Panels.PauseMenu.Transform;
        // DrawnAfter is true when its first argument is painted over the second, so the leave and
        // options panels must come later than the menu, and the game and scoreboard earlier.
        Assert.True(DismissDialog.DrawnAfter(pause, t.Ui.panelGame!.Transform));
        Assert.True(DismissDialog.DrawnAfter(pause, t.Ui.panelScoreboard!.Transform));
        Assert.True(DismissDialog.DrawnAfter(t.Ui.panelLeave!.Transform, pause));
        Assert.True(DismissDialog.DrawnAfter(t.Ui.panelOptions!.Transform, pause));
        Assert.True(DismissDialog.DrawnAfter(t.Panels.SplashPanel.Transform, t.Ui.panelConfirmQuit!.Transform));
    }

    // ---- Splash and per-panel set-up -----------------------------------------------------------

    [Theory]
    [InlineData("Loading.", "Loading..")]
    [InlineData("Loading..", "Loading...")]
    [InlineData("Loading...", "Loading....")]
    [InlineData("Loading....", "Loading.")]
    [InlineData("Loading", "Loading")]
    [InlineData("Loading.....", "Loading.....")]
    [InlineData("", "")]
    public void Loading_text_steps(string before, string after) => Assert.Equal(after, Splash_panel.NextLoadingText(before));

    /// <summary>
    /// The text steps only if it is the given word followed by one to four dots and nothing else:
    /// one to three dots gain one, four go back to one. Another word, no dots, a trailing character
    /// or an empty word leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData("Загрузка.", "Загрузка", "Загрузка..")]
    [InlineData("Загрузка....", "Загрузка", "Загрузка.")]
    [InlineData("Загрузка", "Загрузка", "Загрузка")]
    [InlineData("Загрузка.!", "Загрузка", "Загрузка.!")]
    [InlineData("Loading.", "Загрузка", "Loading.")]
    [InlineData("読み込み中...", "読み込み中", "読み込み中....")]
    [InlineData("טוען.", "", "טוען.")]
    public void Loading_text_steps_after_the_languages_word(string before, string word, string after) =>
        Assert.Equal(after, Splash_panel.NextLoadingText(before, word));

    [Fact]
    public void Splash_panel_steps_at_once_then_every_half_second_and_only_while_shown()
    {
        using var t = new PanelsHost();
        var label = t.Panels.Splash.loading_txt!;
        Assert.Equal(PanelBehaviours.FirstLoadingText, label.Text);
        t.Panels.SplashPanel.SetActive(true);
        // Showing the panel makes the first step without waiting for a frame.
        Assert.Equal("Loading..", label.Text);
        t.Host.RunFor(0.51f);
        Assert.Equal("Loading...", label.Text);
        t.Host.RunFor(1.0f);
        // The second of run time holds two more steps: three dots become four, then wrap to one.
        Assert.Equal("Loading.", label.Text);
        t.Panels.SplashPanel.SetActive(false);
        t.Host.RunFor(1.0f);
        Assert.Equal("Loading.", label.Text);
        // Shown again: one step at once and one repetition, not two side by side.
        t.Panels.SplashPanel.SetActive(true);
        // One step on showing gives two dots and one repetition gives three; a repetition left
        // over from the first showing would make it four.
        t.Host.RunFor(0.51f);
        Assert.Equal("Loading...", label.Text);
    }

    [Fact]
    public void Hiding_the_game_panel_stops_the_sound_effect_and_leaves_the_music()
    {
        // Declared before the host, so it is disposed after it and the clips' folder stays there
        // while the engine runs.
        using var assets = new Pinvale.Tests.Game.TestAssets();
        using var t = new PanelsHost(assets.Root);
        var effects = t.Audio.sfxAudio!;
        var music = new GameObject("Music").AddComponent<Pinvale.Engine.Audio.AudioSource>();
        music.Clip = Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Audio.AudioClip>(HallSounds.MusicFallback)!;
        effects.Clip = Pinvale.Engine.Content.Resources.Load<Pinvale.Engine.Audio.AudioClip>(HallSounds.PinHit)!;
        // Guards the test itself: IsPlaying would say little about sources without usable clips.
        Assert.True(music.Clip.IsValid && effects.Clip.IsValid);
        t.ShowOnly(t.Ui.panelGame);
        effects.Play();
        music.Play();
        Assert.True(effects.IsPlaying);
        // The effect must stop within this call, as no frame is stepped before the check.
        t.Ui.ShowPanelGame(false);
        Assert.False(effects.IsPlaying);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Info_ball_and_pins_follow_the_info_panel()
    {
        using var t = new PanelsHost();
        Assert.False(t.Panels.InfoBall.ActiveSelf);
        Assert.False(t.Panels.InfoPins.ActiveSelf);
        t.Ui.ShowPanelInfo(true);
        // The picture is checked after two frames, while the hiding below is checked with no frame
        // in between.
        t.Host.Step(2);
        Assert.True(t.Panels.InfoBall.ActiveSelf);
        Assert.True(t.Panels.InfoPins.ActiveSelf);
        Assert.NotNull(t.Panels.Preview.picture!.Texture); // the camera's picture reached the panel
        t.Ui.ShowPanelInfo(false);
        Assert.False(t.Panels.InfoBall.ActiveSelf);
        Assert.False(t.Panels.InfoPins.ActiveSelf);
    }

    [Fact]
    public void Main_menu_flag_is_loaded_at_start_and_again_each_time_the_menu_is_shown()
    {
        using var t = new PanelsHost();
        var flag = t.Panels.MainUnloader!.flag!;
        // Cleared by hand, so a sprite found after the menu is shown again can only come from a
        // new load.
        flag.Sprite = null;
        t.Ui.ShowPanelMain(false);
        t.Ui.ShowPanelMain(true);
        Assert.NotNull(flag.Sprite);
        // The path for freshly reset state, as no test code here picks a language.
        Assert.Equal("Sprites/Flags/us", PanelMainUnloader.FlagPath());
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 0)]
    public void Options_toggles_follow_the_options_each_time_the_panel_is_shown(int autoScroll, int tilt, int hook)
    {
        using var t = new PanelsHost();
        var options = t.Panels.Options!;
        // Shown once with the opposite values, then hidden, changed and shown again.
        UIManager.autoScrollOn = 1 - autoScroll;
        UIManager.accelerometer = 1 - tilt;
        UIManager.hookOn = 1 - hook;
        t.Ui.panelOptions!.SetActive(true);
        Assert.Equal(autoScroll == 0, options.autoScrollOn!.IsOn);
        t.Ui.panelOptions.SetActive(false);
        // Changed while the panel is hidden, so the toggles can be right only if they are read
        // again on showing.
        UIManager.autoScrollOn = autoScroll;
        UIManager.accelerometer = tilt;
        UIManager.hookOn = hook;
        t.Ui.panelOptions.SetActive(true);
        Assert.Equal(autoScroll == 1, options.autoScrollOn.IsOn);
        Assert.Equal(tilt == 1, options.accelerometer!.IsOn);
        Assert.Equal(hook == 1, options.hook!.IsOn);
    }
}

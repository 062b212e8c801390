/*
 * Drives the menus through scripted operations and checks the panels in view, the player names,
 * the stored settings, the time scale, the cameras and the reported analytics events. Many tests
 * run a comma-separated script such as "Play,TwoPlayers" on the MenuHall held in `t`, run the
 * operation under test, and then read the outcome from the panels, `t.Ui`, static fields or the
 * settings on disk. Others queue keys, characters or clicks, which take effect only once the host
 * is stepped. Much of the state is static (UIManager, GameManager, PlayersManager, Time), so the
 * order of steps inside a test matters.
 */
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Menus;

public sealed class MenuNavigationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every InlineData row starts
    /// with its own hall, and Dispose takes it down before the next one is built.
    /// </summary>
    private readonly MenuHall t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Splits "Stats,Main" into two trimmed names. An empty string gives an empty array, so a row
    /// with nothing to check passes Assert.All over no items, and in the analytics test it stands
    /// for "no events".
    /// </summary>
    private static string[] Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // ---- Panel map and back tables ----------------------------------------------------------------

    [Theory]
    // main menu and chooser
    [InlineData("", "Play", "Chooser", "Main")]
    [InlineData("Play", "BackFromChooser", "Main", "Chooser")]
    [InlineData("", "Flags", "Flags", "Main")]
    [InlineData("Flags", "BackFromPanelFlags", "Main", "Flags")]
    [InlineData("", "LocalStats", "Stats,Main", "")]
    [InlineData("Play,LocalStats", "BackFromLocalStats", "Chooser", "Stats")]
    [InlineData("", "OnQuite_click", "Quit,Main", "")]
    // coin shop, by where it was opened from
    [InlineData("", "Shop:0", "Shop", "Main,Player")]
    [InlineData("Shop:0", "BackFromShop", "Main", "Shop")]
    [InlineData("Info:0,Shop:1", "BackFromShop", "Info", "Shop,Main")]
    [InlineData("Play,Shop:2", "BackFromShop", "Chooser", "Shop")]
    [InlineData("Play,OnePlayer,Shop:3", "BackFromShop", "Players", "Shop,Chooser")]
    [InlineData("Play,Equipment:1,Shop:4", "BackFromShop", "Equipment", "Shop")]
    [InlineData("Play,Equipment:1,Shop:4,BackFromShop", "BackFromEquipment", "Chooser", "Equipment")]
    [InlineData("Game,Equipment:0,Shop:6,BackFromShop", "BackFromEquipment", "Game,Player", "Equipment,Shop")]
    [InlineData("Play,Equipment:1,Shop:6,BackFromShop", "BackFromEquipment", "Chooser", "Equipment,Shop")]
    [InlineData("Game,Shop:5", "BackFromShop", "Player", "Shop,Game")]
    [InlineData("Shop:0", "BackFromShopPanelChooser", "Chooser", "Shop,Main")]
    [InlineData("Play,Shop:9", "BackFromShop", "", "Shop,Chooser,Main")]
    // equipment
    [InlineData("Play", "Equipment:1", "Equipment", "Chooser,Player")]
    [InlineData("Game", "Equipment:0", "Equipment", "Game,Player")]
    [InlineData("Game,Equipment:0", "BackFromEquipment", "Game,Player", "Equipment")]
    [InlineData("Equipment:2", "BackFromEquipment", "Main", "Equipment")]
    // options
    [InlineData("Play", "Options:0", "Options", "Chooser,Player")]
    [InlineData("Play,Options:0", "BackFromOptions", "Chooser", "Options")]
    [InlineData("Game,Options:1", "BackFromOptions", "Player", "Options,Game")]
    [InlineData("Options:2", "BackFromOptions", "Main", "Options,Player")]
    // info
    [InlineData("", "Info:0", "Info", "Main")]
    [InlineData("Info:0", "BackFromInfo", "Main", "Info,Player")]
    [InlineData("Play,Info:1", "BackFromInfo", "Chooser", "Info")]
    // game set-up
    [InlineData("Play", "OnePlayer", "Players", "Chooser,PlayerTwoField")]
    [InlineData("Play", "TwoPlayers", "Players,PlayerTwoField", "Chooser")]
    [InlineData("Play", "VsCPU", "Players,PlayerTwoField", "Chooser")]
    [InlineData("Play,OnePlayer", "Tournament", "Players,PlayerTwoField", "Chooser")]
    [InlineData("Play,OnePlayer", "BackFromPlayers", "Chooser", "Players")]
    [InlineData("Play,TwoPlayers", "LetsPlay", "Game,Sheet", "Players,Chooser")]
    // result, leaving, quitting
    [InlineData("Game", "GameEnd", "WinLose,Sheet", "Game")]
    [InlineData("Game,GameEnd", "BackFromWinLose", "Chooser", "WinLose,Player,Sheet")]
    [InlineData("Game,GameEnd", "ShowMenu", "Main", "WinLose,Game,Sheet")]
    [InlineData("Game", "LeaveGame", "Leave,Game", "")]
    [InlineData("Game,LeaveGame", "CancelLeaveGame", "Game", "Leave")]
    [InlineData("Game,LeaveGame", "ShowMenu", "Main", "Leave,Game,Small,Player,Sheet,Stats,WinLose,Pause")]
    [InlineData("", "Quit", "ConfirmQuit,Main", "Holder")]
    [InlineData("Quit", "QuitCanceled", "Main,Holder", "ConfirmQuit")]
    public void Each_operation_shows_and_hides_the_panels_of_the_map(string start, string operation, string shown, string hidden)
    {
        // The start script only brings the menus into position; the operation is the step under
        // test. A number after a colon tells the screen where it was opened from, and that decides
        // where its way back leads: Shop:0 returns to Main, Shop:1 to Info, Shop:3 to Players.
        t.Run(start);
        t.Run(operation);
        // Only the panels named in the row are checked. A panel that is in neither list may be in
        // either state without failing the test, so a new panel has to be added to the rows that
        // concern it.
        Assert.All(Names(shown), p => Assert.True(t.Panel(p).ActiveSelf, $"{p} should be shown after {start} → {operation}"));
        Assert.All(Names(hidden), p => Assert.False(t.Panel(p).ActiveSelf, $"{p} should be hidden after {start} → {operation}"));
    }

    [Theory]
    // full-screen menus over a running game fade the sheet out; the way back to the game brings it back
    [InlineData("Game", "Options:1", true)]
    [InlineData("Game,Options:1", "BackFromOptions", false)]
    [InlineData("Game", "Equipment:0", true)]
    [InlineData("Game,Equipment:0", "BackFromEquipment", false)]
    [InlineData("Game", "Shop:5", true)]
    [InlineData("Game,Shop:5", "BackFromShop", false)]
    [InlineData("Game,Equipment:0,Shop:4", "BackFromShop", true)]
    [InlineData("Game,Equipment:0,Shop:4,BackFromShop", "BackFromEquipment", false)]
    // leaving from under a menu, and the next game, find the sheet in view
    [InlineData("Game,Options:1", "ShowMenu,Game", false)]
    [InlineData("Game,Equipment:0", "GameEnd", true)]
    [InlineData("Game,Equipment:0,GameEnd", "BackFromWinLose,Play,OnePlayer,LetsPlay", false)]
    // menus away from a game leave it alone
    [InlineData("Play", "Options:0", false)]
    [InlineData("", "Equipment:2", false)]
    public void A_menu_over_the_game_fades_the_sheet_without_switching_it_off(string start, string operation, bool faded)
    {
        t.Run(start);
        t.Run(operation);
        // The fade has to last through nested menus. With Game,Equipment:0,Shop:4 the way back
        // from the shop lands in Equipment, still over the game, so the sheet stays faded; only
        // BackFromEquipment returns to the game and brings it back.
        Assert.Equal(faded, t.Ui.SheetFaded);
        // Fading and switching off are separate states: a faded sheet must keep its object active.
        // Rows that expect no fade skip this check, since the sheet may rightly be off there.
        if (faded) Assert.True(t.Panel("Sheet").ActiveSelf, "the faded sheet was switched off");
    }

    /// <summary>
    /// The pause is set up by hand, with the panel switched on and time stopped, so the test
    /// depends only on LeaveGame and ShowMenu to undo both. Without the reset of the time scale,
    /// the main menu would come up with time still at zero.
    /// </summary>
    [Fact]
    public void Leaving_from_the_pause_menu_takes_the_menu_away()
    {
        t.Run("Game");
        t.Panel("Pause").SetActive(true);
        Time.TimeScale = 0f;
        t.Run("LeaveGame,ShowMenu");
        Assert.False(t.Panel("Pause").ActiveSelf);
        Assert.True(t.Panel("Main").ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains("GameLeaved", t.Hall.Events);
    }

    /// <summary>
    /// Each row names one panel that must appear and one that must go. With an empty start the key
    /// is pressed on the main menu, where it raises the quit confirmation; in a running game it
    /// brings up the pause menu instead of leaving.
    /// </summary>
    [Theory]
    [InlineData("", "ConfirmQuit", "Holder")]
    [InlineData("Play", "Main", "Chooser")]
    [InlineData("Play,TwoPlayers", "Chooser", "Players")]
    [InlineData("Play,Options:0", "Chooser", "Options")]
    [InlineData("Play,Equipment:1", "Chooser", "Equipment")]
    [InlineData("Shop:0", "Main", "Shop")]
    [InlineData("Info:0", "Main", "Info")]
    [InlineData("Flags", "Main", "Flags")]
    [InlineData("Play,LocalStats", "Chooser", "Stats")]
    [InlineData("Game", "Pause", "Game")]
    [InlineData("Game,LeaveGame", "Sheet", "Leave")]
    [InlineData("Game,GameEnd", "Chooser", "WinLose")]
    public void The_back_key_takes_the_panels_back_way(string start, string shown, string hidden)
    {
        t.Run(start);
        // The key is only queued here. The frames stepped next let the host read it and let the
        // menus react before the panels are checked.
        UiScript.EnqueueKey(t.Input, Key.Escape);
        t.Hall.Host.Step(3);
        Assert.True(t.Panel(shown).ActiveSelf, $"{shown} after the back key from {start}");
        Assert.False(t.Panel(hidden).ActiveSelf, $"{hidden} after the back key from {start}");
    }

    // ---- Names -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("OnePlayer", "", "", "Player One", "Player Two", null, null)]
    [InlineData("OnePlayer", "Player One", "", "Player One", "Player Two", null, null)]
    [InlineData("OnePlayer", "  Ada  ", "", "Ada", "Player Two", "Ada", null)]
    [InlineData("TwoPlayers", "Ada", "Grace", "Ada", "Grace", "Ada", "Grace")]
    [InlineData("TwoPlayers", "Ada", "Player Two", "Ada", "Player Two", "Ada", null)]
    [InlineData("TwoPlayers", "\u0007Zoë 🎳\n", "山田太郎さんのチーム名はとても長い", "Zoë 🎳", "山田太郎さんのチーム名はとて", "Zoë 🎳", "山田太郎さんのチーム名はとて")]
    [InlineData("VsCPU", "Ada", null, "Ada", "CPU", "Ada", null)]
    [InlineData("Tournament", "Ada", null, "Ada", "Random Name", "Ada", null)]
    public void Starting_stores_typed_names_but_never_a_default_or_a_fixed_opponent(
        string mode, string one, string? two, string nameOne, string nameTwo, string? storedOne, string? storedTwo)
    {
        t.Run("Play," + mode);
        // The text is set after the mode has been chosen, because opening the players panel fills
        // the fields and would overwrite anything typed earlier.
        t.Ui.playerOneName!.Text = one;
        if (two != null) t.Ui.playerTwoName!.Text = two;
        t.Run("LetsPlay");
        Assert.Equal(nameOne, t.Ui.GetPlayerOneName());
        Assert.Equal(nameTwo, t.Ui.GetPlayerTwoName());
        Assert.Equal(nameOne, t.Ui.welcomeMessage!.Text);
        // The shown name and the stored name are compared separately. An empty field plays as
        // "Player One" but stores nothing, and typing the default itself stores nothing either, so
        // a default never comes back later as if it were a typed name.
        Assert.Equal(storedOne ?? "", Settings.GetString(UIManager.PlayerOneNameKey));
        Assert.Equal(storedTwo ?? "", Settings.GetString(UIManager.PlayerTwoNameKey));
        Assert.False(GameManager.GAME_LEAVED);
        Assert.Contains("GameStart", t.Hall.Events);
    }

    [Fact]
    public void A_stored_second_name_is_offered_for_two_players_only_and_tournament_keeps_the_title()
    {
        // Both names are stored before the players panel opens, since choosing a mode is what puts
        // them into the fields.
        Settings.SetString(UIManager.PlayerOneNameKey, "Ada");
        Settings.SetString(UIManager.PlayerTwoNameKey, "Grace");
        t.Run("Play,TwoPlayers");
        Assert.Equal("Ada", t.Ui.playerOneName!.Text);
        Assert.Equal("Grace", t.Ui.playerTwoName!.Text);
        Assert.True(t.Ui.playerTwoName.Interactable);
        Assert.Equal("Two Players", t.Ui.modeTextPlayers!.Text);

        // Going back and choosing another mode reuses the same field, so the second name must
        // change from "Grace" to the fixed opponent and the field must be locked against typing.
        t.Run("BackFromPlayers,VsCPU");
        Assert.Equal("CPU", t.Ui.playerTwoName.Text);
        Assert.False(t.Ui.playerTwoName.Interactable);
        Assert.Equal("vsCPU", t.Ui.modeTextPlayers.Text);

        // Tournament sets its own opponent name but leaves the mode title alone. It is reached
        // right after VsCPU here, so the title that remains is "vsCPU".
        t.Run("BackFromPlayers,Tournament");
        Assert.Equal("Random Name", t.Ui.playerTwoName.Text);
        Assert.False(t.Ui.playerTwoName.Interactable);
        Assert.Equal("vsCPU", t.Ui.modeTextPlayers.Text);

        // The fixed opponents were never stored: two players offers the typed name again.
        t.Run("BackFromPlayers,TwoPlayers");
        Assert.Equal("Grace", t.Ui.playerTwoName.Text);
    }

    [Fact]
    public void Names_typed_through_the_keyboard_are_cut_and_filtered_and_the_game_starts_with_them()
    {
        t.Run("Play,TwoPlayers");
        var field = t.Ui.playerOneName!;
        // Emptied first so that the result holds only what the keyboard sends, not a name the
        // panel had filled in.
        field.Text = "";
        // The field receives characters only while it has the focus, so the click must be
        // processed, and the focus confirmed, before any typing is queued.
        UiScript.EnqueueClick(t.Input, field);
        t.Hall.Host.Step(3);
        Assert.True(field.IsFocused);
        // Mixes characters that must pass with ones that must not: a control character (0x0007),
        // half of a surrogate pair (0xD800) and a right-to-left override (0x202E) are to be
        // dropped, which leaves "A🎳da".
        UiScript.EnqueueCharacters(t.Input, 'A', 0x0007, 0x1F3B3, 0xD800, 0x202E, 'd', 'a');
        // Two hundred more letters run far past the limit, so the length check below tests the cut
        // and not just a short name.
        UiScript.EnqueueText(t.Input, new string('x', 200));
        UiScript.EnqueueKey(t.Input, Key.Enter);
        t.Hall.Host.Step(6);
        // Counted in runes, not in chars: the bowling emoji takes two UTF-16 chars but counts as
        // one, so Text.Length would come out one higher than the limit.
        Assert.Equal(UIManager.MaxNameLength, field.Text.EnumerateRunes().Count());
        t.Run("LetsPlay");
        string name = t.Ui.GetPlayerOneName();
        Assert.StartsWith("A🎳da", name);
        Assert.DoesNotContain('\u202E', name);
        // The final name is measured in text elements, what a reader sees as single characters.
        // One of these can span several runes, so this count can be lower than the rune count but
        // not higher.
        Assert.True(System.Globalization.StringInfo.ParseCombiningCharacters(name).Length <= UIManager.MaxNameLength);
        Assert.Equal(name, Settings.GetString(UIManager.PlayerOneNameKey));
    }

    // ---- Quitting and time scale -----------------------------------------------------------------

    [Fact]
    public void With_the_quit_confirmation_up_play_shop_info_languages_and_leaderboard_do_nothing_but_record_where_from()
    {
        // Quit raises the confirmation, sets the static gameQuit flag and stops time. The flag is
        // what the menu operations have to respect until the question is answered.
        t.Run("Quit");
        Assert.True(UIManager.gameQuit);
        Assert.Equal(0f, Time.TimeScale);
        // Cleared so that events logged on the way here do not hide whether the blocked operations
        // report anything.
        t.Analytics.Logged.Clear();
        t.Run("Play,Shop:3,Info:1,Flags,Stats");
        // The origin is recorded even though the screen stays shut: Shop:3 leaves 3 and Info:1
        // leaves 1 while neither panel opens.
        Assert.Equal(3, t.Ui.shopScreenFrom);
        Assert.Equal(1, t.Ui.infoScreenFrom);
        Assert.All(Names("Chooser,Shop,Info,Flags"), p => Assert.False(t.Panel(p).ActiveSelf, p));
        Assert.Empty(t.Analytics.Logged);

        t.Run("QuitCanceled");
        Assert.False(UIManager.gameQuit);
        Assert.Equal(1f, Time.TimeScale);
        // The same Play that did nothing a moment ago must work again, which shows that cancelling
        // lifts the block and does not merely hide the question.
        t.Run("Play");
        Assert.True(t.Panel("Chooser").ActiveSelf);
    }

    /// <summary>
    /// Covers time stopped, slowed and running normally, because ShowMenu must set the scale to 1
    /// outright and not just undo a pause.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Show_menu_always_leaves_time_running(float before)
    {
        t.Run("Game");
        Time.TimeScale = before;
        t.Run("ShowMenu");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Confirming_the_quit_saves_the_settings_and_ends_the_program()
    {
        // None of the three values goes through the Options panel, whose way back would store
        // them. Whatever is found on disk afterwards was therefore written by confirming the quit.
        t.Ui.SliderMusicOnValueChanged(0.3f);
        UIManager.accelerometer = 0;
        UIManager.hookOn = 0;
        t.Run("Quit");
        t.Ui.QuitConfirmed();
        // The quit is a request to the host's loop, so the test process goes on and can still look
        // at the panel and the disk.
        Assert.True(t.Hall.Host.Loop.QuitRequested);
        Assert.False(t.Panel("ConfirmQuit").ActiveSelf);
        var disk = t.Hall.OnDisk();
        Assert.Equal(0.3f, disk.GetFloat("MusicVolume"));
        Assert.Equal(0, disk.GetInt("Accelerometer"));
        Assert.Equal(0, disk.GetInt("Hook"));
    }

    // ---- Options ---------------------------------------------------------------------------------

    [Fact]
    public void Sound_off_and_on_resumes_the_music_where_it_stopped_and_stores_the_state()
    {
        // The soundOn flag runs against its name: 0 means the sound is on and 1 means it is off.
        // The stored SoundState uses the same values, so reading it as a plain yes or no would
        // turn the setting round.
        var music = t.Hall.Objects.Audio.GetBackgroundAudio()!;
        Assert.Equal(0, GameManager.soundOn);
        Assert.True(music.IsPlaying);
        music.Time = 12.5f;
        t.Ui.Sound();
        Assert.Equal(1, GameManager.soundOn);
        Assert.False(music.GameObject.ActiveSelf);
        // Switching off deactivates the music's object, so its position is kept in musicTime. That
        // is what lets the second press go on from 12.5 s and not from the beginning.
        Assert.Equal(12.5f, t.Manager.musicTime, 2);
        Assert.Equal("soundOff", ((Image)t.Ui.buttonSoundStart!.TargetGraphic!).Sprite?.Name);
        Assert.Equal(1, t.Hall.OnDisk().GetInt("SoundState"));
        Assert.False(t.Ui.soundToggle!.IsOn);

        t.Ui.Sound();
        Assert.Equal(0, GameManager.soundOn);
        Assert.True(music.GameObject.ActiveSelf && music.IsPlaying);
        // Compared to one decimal where the saved position above was compared to two, since the
        // music is playing again and its position may have moved on a little.
        Assert.Equal(12.5f, music.Time, 1);
        Assert.Equal("soundOn", ((Image)t.Ui.buttonSoundGame!.TargetGraphic!).Sprite?.Name);
        Assert.Equal(new[] { "SOUND_OFF", "SOUND_ON" }, t.Analytics.Logged.Where(e => e.StartsWith("SOUND_", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sound_turned_on_while_paused_waits_for_the_resume_and_keeps_the_pauses_position()
    {
        var music = t.Hall.Objects.Audio.GetBackgroundAudio()!;
        music.Time = 7f;
        EventManager.TriggerGamePaused(); // the game manager takes the music away and remembers 7 s
        // Turning the sound off during a pause must not save the position again. The music has
        // already been taken away, and a second save could replace the remembered 7 s.
        t.Ui.Sound();
        Assert.Equal(7f, t.Manager.musicTime, 1);
        t.Ui.Sound();
        // Sound on is only a setting while the game is paused. The music's object stays inactive
        // until the unpause event, which then starts it from the remembered position.
        Assert.False(music.GameObject.ActiveSelf);
        EventManager.TriggerGameUnPaused();
        Assert.True(music.IsPlaying);
        Assert.Equal(7f, music.Time, 1);
    }

    [Fact]
    public void Volumes_and_toggles_apply_at_once_and_are_stored_only_on_leaving_options()
    {
        var music = t.Hall.Objects.Audio.GetBackgroundAudio()!;
        t.Run("Play,Options:0");
        t.Ui.musicVolume!.Value = 0.2f;
        t.Ui.sfxVolume!.Value = 0.4f;
        // Flips the toggle from its current state, so the change handler is sure to see a new
        // value. It starts switched on, hence the 0 expected below.
        t.Ui.autoScrollToggle!.IsOn = !t.Ui.autoScrollToggle.IsOn;
        Assert.Equal(0.2f, AudioManager.MUSIC_VOLUME);
        Assert.Equal(0.2f, music.Volume);
        Assert.Equal(0.4f, AudioManager.SFX_VOLUME);
        Assert.Equal(0, UIManager.autoScrollOn);
        // The disk still holds the earlier 0.75 although the live volume is already 0.2. Moving a
        // slider changes the sound only; the way back from Options does the saving.
        Assert.Equal(0.75f, t.Hall.OnDisk().GetFloat("MusicVolume"));
        t.Run("BackFromOptions");
        Assert.Equal(0.2f, t.Hall.OnDisk().GetFloat("MusicVolume"));
        Assert.Equal(0, t.Hall.OnDisk().GetInt("AutoScroll"));
        // Skip(1) passes over the event of the Play that opened the chooser. The volume events
        // come after the toggle's although the sliders moved first, so they are not sent as a
        // slider moves.
        Assert.Equal(new[] { "OPTIONS_BUTTON", "AUTO_SCROLL_OFF", "MUSIC_VOLUME_0.2", "SFX_VOLUME_0.4" }, t.Analytics.Logged.Skip(1));
    }

    // ---- Camera and pin camera -------------------------------------------------------------------

    [Fact]
    public void The_camera_button_steps_through_five_views_and_each_player_keeps_his_own()
    {
        t.Run("Play,TwoPlayers,LetsPlay");
        // Player and view are set directly so that the sequence starts from a known place: five
        // presses from view 1 give 2, 3, 4, 5 and then wrap to 1.
        PlayersManager.ACTIVE_PLAYER = 1;
        CameraManager.activeCameraType = 1;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++) { t.Ui.Camera(); seen.Add(CameraManager.activeCameraType); }
        Assert.Equal(new[] { 2, 3, 4, 5, 1 }, seen);
        Assert.Equal("1", t.Ui.buttonCameraText!.Text);
        Assert.Equal(1, t.Hall.Objects.PlayerOne.GetActiveCamera());

        // One press leaves player one on view 2. The current view is shared, so after the switch
        // two presses carry it on to 3 and 4, which are recorded for player two while player one's
        // stored 2 stays.
        t.Ui.Camera();
        PlayersManager.ACTIVE_PLAYER = 2;
        t.Ui.Camera();
        t.Ui.Camera();
        Assert.Equal(2, t.Hall.Objects.PlayerOne.GetActiveCamera());
        Assert.Equal(4, t.Hall.Objects.PlayerTwo.GetActiveCamera());
        Assert.Contains("CAMERA_4_ACTIVE_BUTTON", t.Analytics.Logged);

        CameraManager.activeCameraType = 6; // the pin camera's type never steps on to 7
        t.Ui.Camera();
        Assert.Equal(1, CameraManager.activeCameraType);
    }

    [Fact]
    public void The_pin_camera_ends_by_itself_after_two_and_a_half_seconds()
    {
        var cams = t.AddCameras();
        t.Run("Game");
        t.Ui.PinCamera();
        Assert.True(t.Ui.PinCameraActive);
        Assert.True(cams.topPinCamera!.GameObject.ActiveSelf);
        Assert.False(cams.mainCamera!.GameObject.ActiveSelf);
        // The two runs stand on either side of the 2.5 s limit: at 2.3 s the pin camera must still
        // be on, and at 2.6 s the main camera must be back.
        t.Hall.Host.RunFor(2.3f);
        Assert.True(t.Ui.PinCameraActive);
        t.Hall.Host.RunFor(0.3f);
        Assert.False(t.Ui.PinCameraActive);
        Assert.True(cams.mainCamera.GameObject.ActiveSelf);
        Assert.False(cams.topPinCamera.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_press_ends_the_pin_camera_at_once_and_its_timer_never_fires()
    {
        var cams = t.AddCameras();
        t.Run("Game");
        t.Ui.PinCamera();
        t.Hall.Host.RunFor(1f);
        t.Ui.PinCamera();
        Assert.False(t.Ui.PinCameraActive);
        Assert.True(cams.mainCamera!.GameObject.ActiveSelf);
        t.Hall.Host.RunFor(1f);
        t.Ui.PinCamera(); // on again: the first press's 2.5 s run out during this one
        t.Hall.Host.RunFor(1f);
        // Three seconds after the first press. Its timer would have run out at 2.5 s, while the
        // camera switched on again at 2 s is due to end at 4.5 s, so only a leftover timer could
        // have switched it off by now.
        Assert.True(t.Ui.PinCameraActive);
        Assert.True(cams.topPinCamera!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pausing_ends_the_pin_camera_and_its_timer()
    {
        var cams = t.AddCameras();
        t.Run("Game");
        t.Ui.PinCamera();
        EventManager.TriggerGamePaused();
        Assert.False(t.Ui.PinCameraActive);
        Assert.True(cams.mainCamera!.GameObject.ActiveSelf);
        // Checking the camera alone would not be enough: a task left running could end a later pin
        // camera too early, so the timer itself must be gone.
        Assert.False(t.Ui.IsTaskRunning(UIManager.ResetPinCameraTask));
    }

    // ---- Analytics -------------------------------------------------------------------------------

    [Theory]
    [InlineData("", "Play", "PLAY_BUTTON")]
    [InlineData("", "Shop:0", "SHOP_OPEN")]
    [InlineData("Play", "Equipment:1", "EQUIPMENT_OPEN")]
    [InlineData("Play", "Options:0", "OPTIONS_BUTTON")]
    [InlineData("", "Info:0", "INFO_OPEN")]
    [InlineData("", "Flags", "FLAGS_BUTTON")]
    [InlineData("", "Stats", "STATS_OPEN")]
    [InlineData("Play", "OnePlayer", "ONE_PLAYER_BUTTON")]
    [InlineData("Play", "TwoPlayers", "TWO_PLAYERS_BUTTON")]
    [InlineData("Play", "VsCPU", "VsCPU_BUTTON")]
    [InlineData("Play", "Tournament", "TOURNAMENT_BUTTON")]
    [InlineData("Play,OnePlayer", "LetsPlay", "LET'S_PLAY_BUTTON")]
    [InlineData("Game", "LeaveGame", "LEAVE_GAME_BUTTON")]
    [InlineData("Game", "ShowMenu", "SHOW_MENU_BUTTON")]
    [InlineData("", "LocalStats,BackFromLocalStats,BackFromPanelFlags,QuitCanceled,CancelLeaveGame,BackFromWinLose", "")]
    public void Menu_operations_report_their_event_names(string start, string operation, string expected)
    {
        t.Run(start);
        // Clears the events of the start script, so the comparison below covers the operation
        // alone. It compares the whole list in order, and an extra event fails the test as much as
        // a missing one.
        t.Analytics.Logged.Clear();
        t.Run(operation);
        Assert.Equal(Names(expected), t.Analytics.Logged);
    }

    [Fact]
    public void The_toggles_report_on_and_off()
    {
        // The handlers are called directly, with no toggle changing state. The hook goes off first
        // and on last, unlike the other two, so the final values differ: 0, 0 and 1.
        t.Ui.AutoScrollOnValueChanged(true);
        t.Ui.AutoScrollOnValueChanged(false);
        t.Ui.AccelerometerOnValueChanged(true);
        t.Ui.AccelerometerOnValueChanged(false);
        t.Ui.HookOnValueChanged(false);
        Assert.Equal(0, UIManager.hookOn);
        t.Ui.HookOnValueChanged(true);
        Assert.Equal(new[] { "AUTO_SCROLL_ON", "AUTO_SCROLL_OFF", "ACCELEROMETER_ON", "ACCELEROMETER_OFF", "HOOK_OFF", "HOOK_ON" }, t.Analytics.Logged);
        Assert.Equal(0, UIManager.autoScrollOn);
        Assert.Equal(0, UIManager.accelerometer);
        Assert.Equal(1, UIManager.hookOn);
    }

    // ---- The real buttons ------------------------------------------------------------------------

    [Fact]
    public void Clicking_through_the_menus_reaches_a_two_player_game()
    {
        // Queues a click on the button at the path and steps a few frames so that it is handled
        // before the next check. Each click relies on the panel opened by the one before.
        void Click(string path)
        {
            var button = FindButton(path);
            UiScript.EnqueueClick(t.Input, button);
            t.Hall.Host.Step(4);
        }
        Click("PanelMain/MainButtons/PlayButton");
        Assert.True(t.Panel("Chooser").ActiveSelf);
        Click("PanelChooser/Card/TwoPlayersButton");
        Assert.True(t.Panel("Players").ActiveSelf);
        t.Ui.playerOneName!.Text = "Ada";
        t.Ui.playerTwoName!.Text = "Grace";
        Click("PanelPlayers/Card/LetsPlayButton");
        Assert.True(t.Panel("Game").ActiveSelf);
        Assert.Equal(PlayersManager.GAME_TYPE_TWO_PLAYERS, PlayersManager.CURRENT_GAME_MODE);
        Assert.Equal("Grace", t.Ui.GetPlayerTwoName());
        // The camera button is pressed once in a fresh game, so the caption moves on from view 1
        // to "2".
        Click("PanelGame/CameraButton");
        Assert.Equal("2", t.Ui.buttonCameraText!.Text);
    }

    /// <summary>
    /// Looks the button up by its path below the canvas. A renamed object or one without a Button
    /// throws with the path in the message, which is easier to trace than a null reference later
    /// on.
    /// </summary>
    private Button FindButton(string path)
    {
        var canvas = t.Hall.Objects.Ui.Canvas.GameObject.Transform;
        var found = canvas.Find(path) ?? throw new ArgumentException("no object " + path);
        return found.GameObject.GetComponent<Button>() ?? throw new ArgumentException(path + " is no button");
    }
}

/*
 * Checks the score sheet on a headless engine: the notation written into its cells, the score
 * sounds, sliding in and out, names and flashing, and whose game is shown. Tests reach the sheet
 * through HallUiHost, start a game with StartGame, then either call the sheet directly or raise
 * game events, and read back texts, sprites and animator states. Settings the sheet takes up when
 * it is switched on, such as the camera number, must be set before StartGame, yet after the host
 * is built, because building it resets class-wide state.
 */
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Animation;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Presentation;

public sealed class ScoreboardTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so the host and
    /// the list of sounds start fresh. Field initialisers run before the constructor body, which
    /// can therefore subscribe to the sheet at once.
    /// </summary>
    private readonly HallUiHost t = new();
    private readonly List<int> sounds = new();

    public ScoreboardTests() => t.Sheet.ScoreSoundRequested += sounds.Add;

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The empty case is handled apart because splitting an empty text still yields one empty item,
    /// which int.Parse rejects.
    /// </summary>
    private static List<int> Rolls(string csv) => csv.Length == 0 ? new() : csv.Split(',').Select(int.Parse).ToList();

    /// <summary>
    /// Nine open frames of 3 and 4 take 18 rolls and fill cells 0 to 17, so whatever is appended
    /// lands in the tenth frame's three cells.
    /// </summary>
    private const string Nine = "3,4,3,4,3,4,3,4,3,4,3,4,3,4,3,4,3,4";
    private const string NineCells = "343434343434343434";

    // ---- Filling ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("10", "X-...................", 10)]
    [InlineData("0", "0....................", 0)]
    [InlineData("0,0", "00...................", 0)]
    [InlineData("3,7", "3/...................", 11)]
    [InlineData("0,10", "0/...................", 11)]
    [InlineData("3,4", "34...................", 4)]
    [InlineData("10,9", "X-9..................", 9)]
    [InlineData("", ".....................", -1)]
    [InlineData("10,10,10,10,10,10,10,10,10,10,10,10", "X-X-X-X-X-X-X-X-X-XXX", 10)]
    [InlineData(Nine + ",7,3,10", NineCells + "7/X", 10)]
    [InlineData(Nine + ",0,10,5", NineCells + "0/5", 5)]
    [InlineData(Nine + ",10,8,2", NineCells + "X82", 2)]
    [InlineData(Nine + ",3,4", NineCells + "34.", 4)]
    public void A_roll_fill_writes_the_notation_and_calls_the_score_sound_of_the_last_cell(string rolls, string cells, int sound)
    {
        // Before the tenth frame a strike takes two cells, "X-"; in the tenth each ball has one,
        // so twelve strikes fill 9 * 2 + 3 = 21 cells. A spare is told by its place in the frame:
        // 0 then 10 is "0/", not a strike. The sound number is the pins of the last cell, 10 for a
        // strike and 11 for a spare.
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        t.Sheet.FillRollsOne(Rolls(rolls), true);
        Assert.Equal(cells, t.RollCells);
        // A negative number in the data stands for no sound. Otherwise the list must hold exactly
        // one entry, so a fill sounds once however many rolls it writes.
        Assert.Equal(sound < 0 ? Array.Empty<int>() : new[] { sound }, sounds);
    }

    [Fact]
    public void Both_fills_behave_alike()
    {
        // The first player's fill has the theory above; this runs the second player's through a
        // strike and a spare, the two cases with special signs.
        t.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        t.Sheet.FillRollsTwo(Rolls("10,3,7"), true);
        Assert.Equal("X-3/.................", t.RollCells);
        Assert.Equal(new[] { 11 }, sounds);
    }

    [Fact]
    public void Cells_past_the_end_of_a_shorter_list_keep_their_text()
    {
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        t.Sheet.FillRollsOne(Rolls("10,10"), false);
        t.Sheet.FillFrames(new List<int> { 30, 60, 90 });
        // The shorter list writes cell 0 only, so "X-X-" becomes "3-X-", and likewise only the
        // first frame total changes. Whoever shows a shorter game has to clear the sheet first.
        t.Sheet.FillRollsOne(Rolls("3"), false);
        t.Sheet.FillFrames(new List<int> { 5 });
        Assert.Equal("3-X-.................", t.RollCells);
        Assert.Equal(new[] { "5", "60", "90", "", "", "", "", "", "", "" }, t.FrameCells);
    }

    [Fact]
    public void A_frame_list_shorter_than_ten_leaves_the_rest_empty_after_a_clear()
    {
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        // Fills all ten totals, 7 to 70, so that the empty cells at the end can only come from the
        // clear.
        t.Sheet.FillFrames(Enumerable.Range(1, 10).Select(i => i * 7).ToList());
        t.Sheet.ClearScoreboard();
        t.Sheet.FillFrames(new List<int> { 9, 29, 300 });
        Assert.Equal(new[] { "9", "29", "300", "", "", "", "", "", "", "" }, t.FrameCells);
        Assert.Equal(".....................", t.RollCells);
    }

    [Fact]
    public void An_empty_list_sounds_from_what_cell_zero_already_holds()
    {
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        // Writes the 7 silently. The empty list that follows writes nothing, yet the sound is
        // worked out from the text in the cell, so 7 is heard. On a cleared sheet the same call
        // stays silent, as the empty row of the fill theory shows.
        t.Sheet.FillRollsOne(Rolls("7"), false);
        t.Sheet.FillRollsOne(new List<int>(), true);
        Assert.Equal(new[] { 7 }, sounds);
    }

    [Fact]
    public void No_score_sound_after_the_game_was_left()
    {
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        EventManager.TriggerGameLeaved();
        Assert.True(GameManager.GAME_LEAVED);
        t.Sheet.FillRollsOne(Rolls("10"), true);
        // Leaving the game silences the sheet but does not stop it being written.
        Assert.Equal("X-...................", t.RollCells);
        Assert.Empty(sounds);
        // A new game switches the sheet on again, and with it the sounds.
        t.Refs.ScoreboardObject.SetActive(false);
        // StartGame's SetActive(true) counts as switching on only because the sheet was put off
        // just before.
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        t.Sheet.FillRollsOne(Rolls("10"), true);
        Assert.Equal(new[] { 10 }, sounds);
    }

    // ---- Sliding ---------------------------------------------------------------------------------

    private Animator Slide => t.Refs.ScoreboardObject.GetComponent<Animator>()!;

    /// <summary>
    /// The last two columns give the end position twice: state "scoreboard" with number 1 is slid
    /// out, "scoreboardback" with 0 is in place. With auto-scroll at 0 a roll moves nothing. After
    /// "leave" a roll still slides the sheet out, but the pin count no longer fetches it back. Each
    /// toggle flips the position, whatever the events do.
    /// </summary>
    [Theory]
    [InlineData(1, "roll", "scoreboard", 1)]
    [InlineData(1, "roll,pins", "scoreboardback", 0)]
    [InlineData(0, "roll", "scoreboardback", 0)]
    [InlineData(0, "roll,pins", "scoreboardback", 0)]
    [InlineData(1, "leave,roll,pins", "scoreboard", 1)]
    [InlineData(1, "toggle", "scoreboard", 1)]
    [InlineData(1, "toggle,toggle", "scoreboardback", 0)]
    public void Auto_scroll_slides_the_sheet_out_during_a_roll_and_back_when_the_pins_are_counted(int autoScroll, string events, string state, int animatorState)
    {
        // Set after the host's reset, which would otherwise undo it, and before the sheet is
        // switched on.
        UIManager.autoScrollOn = autoScroll;
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        foreach (var e in events.Split(','))
        {
            switch (e)
            {
                case "roll": EventManager.TriggerStartRoll(); break;
                case "pins": EventManager.TriggerPinDownCalculated(5); break;
                case "leave": EventManager.TriggerGameLeaved(); break;
                case "toggle": t.Sheet.ShowScoreBoard(); break;
            }
        }
        Assert.Equal(state, Slide.CurrentStateName);
        Assert.Equal(animatorState, t.Sheet.AnimatorState);
    }

    [Fact]
    public void Slid_out_the_sheet_leaves_the_view_but_its_tab_stays_on_screen()
    {
        UIManager.autoScrollOn = 1;
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        // Half a second is enough for a slide to finish, so the edges below are measured at rest.
        t.Host.RunFor(0.5f);
        var sheet = t.Refs.ScoreboardObject.GetComponent<RectTransform>()!;
        var tab = t.Refs.ScoreboardObject.Transform.Find("ShowScoreboard")!.GameObject.GetComponent<RectTransform>()!;
        Assert.InRange(sheet.Rect.YMax, 700f, 720f);

        EventManager.TriggerStartRoll();
        t.Host.RunFor(0.5f);
        // Screen coordinates grow upwards and the screen is 720 high, so a bottom edge at 720
        // means the sheet has left through the top. The half pixel allows for rounding.
        Assert.True(sheet.Rect.Y >= 720f - 0.5f, $"sheet bottom at {sheet.Rect.Y}");
        // The tab keeps within the top 40 rows, where it can still be pressed to call the sheet
        // back.
        Assert.True(tab.Rect.Y >= 680f && tab.Rect.YMax <= 720.5f, $"tab at {tab.Rect}");

        EventManager.TriggerPinDownCalculated(3);
        t.Host.RunFor(0.5f);
        Assert.InRange(sheet.Rect.YMax, 700f, 720f);
    }

    [Theory]
    [InlineData(false, "scoreboardback")]
    [InlineData(true, "scoreboard")]
    public void A_temporary_hide_ends_where_the_sheet_was_before_it(bool outBefore, string stateAfter)
    {
        // Hiding slides the sheet out in both cases, so the state in between is the same. The
        // sheet must remember where it was: in place it returns, and already out it stays out.
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        if (outBefore) t.Sheet.ShowScoreBoard();
        t.Sheet.HideScoreboard();
        Assert.Equal("scoreboard", Slide.CurrentStateName);
        t.Sheet.ShowLegacyScoreboard();
        Assert.Equal(stateAfter, Slide.CurrentStateName);
    }

    // ---- Names, faces, indicators ----------------------------------------------------------------

    [Theory]
    [InlineData(0, "Ada", "Player Two", true, false)]
    [InlineData(1, "Ada", "Grace", true, true)]
    [InlineData(2, "Ada", "Grace", true, true)]
    [InlineData(3, "Ada", "Grace", true, true)]
    [InlineData(7, "Player One", "Player Two", true, true)]
    [InlineData(-1, "Player One", "Player Two", true, true)]
    public void SetNames_shows_the_names_and_buttons_of_the_mode(int mode, string one, string two, bool buttonOne, bool buttonTwo)
    {
        // The stored names differ from the generic ones, so each row shows which source was used.
        // Mode 0 hides the second selector and leaves "Player Two" as its name, modes 1 to 3 use
        // both stored names, and the unknown modes 7 and -1 fall back to generic names with both
        // selectors visible.
        t.Ui.defaultPlayerOneName = "Ada";
        t.Ui.defaultPlayerTwoName = "Grace";
        t.Sheet.SetNames(mode, t.Manager);
        Assert.Equal(one, t.Sheet.playerOneName!.Text);
        Assert.Equal(two, t.Sheet.playerTwoName!.Text);
        Assert.Equal(buttonOne, t.Sheet.playerOneButton!.GameObject.ActiveSelf);
        Assert.Equal(buttonTwo, t.Sheet.playerTwoButton!.GameObject.ActiveSelf);
    }

    private Animator Flash => t.Refs.TextFlash.animator!;

    /// <summary>
    /// Modes 1 and 2 flash the name of the player on turn; modes 0 and 3 stay idle whoever is
    /// active. Stopping must end in "idle" from each of these states.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "idle")]
    [InlineData(1, 1, "textOne")]
    [InlineData(1, 2, "textTwo")]
    [InlineData(2, 1, "textOne")]
    [InlineData(2, 2, "textTwo")]
    [InlineData(3, 1, "idle")]
    [InlineData(3, 2, "idle")]
    public void Names_flash_only_where_the_players_take_turns(int mode, int active, string state)
    {
        t.StartGame(mode, active);
        Assert.Equal(state, Flash.CurrentStateName);
        t.Refs.TextFlash.StopTextFlash();
        Assert.Equal("idle", Flash.CurrentStateName);
    }

    [Fact]
    public void Flashing_changes_the_name_colour_and_the_reset_makes_both_white()
    {
        t.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS, 1);
        var seen = new HashSet<Engine.Color>();
        // Gathers the distinct colours over 50 steps; two or more prove that the name really
        // flashes, while the other player's must still be white afterwards.
        for (int i = 0; i < 50; i++) { t.Host.Step(); seen.Add(t.Sheet.playerOneName!.Color); }
        Assert.True(seen.Count >= 2, "player one's name never changed colour");
        Assert.Equal(Engine.Color.White, t.Sheet.playerTwoName!.Color);
        // The flash is stopped before the colours are reset, as a running one would tint the name
        // again in the step that follows.
        t.Refs.TextFlash.StopTextFlash();
        t.Sheet.ResetNameColor();
        t.Host.Step();
        Assert.Equal(Engine.Color.White, t.Sheet.playerOneName!.Color);
    }

    [Theory]
    [InlineData(0, 1, "orangeButton", "grayButton", false)]
    [InlineData(1, 1, "orangeButton", "grayButton", true)]
    [InlineData(1, 2, "grayButton", "orangeButton", false)]
    [InlineData(2, 1, "orangeButton", "grayButton", true)]
    [InlineData(3, 1, "orangeButton", "grayButton", false)]
    [InlineData(3, 2, "grayButton", "orangeButton", false)]
    public void Switching_the_sheet_on_sets_faces_indicators_and_the_camera_number(int mode, int active, string faceOne, string faceTwo, bool indicatorOne)
    {
        // The sheet takes up the camera number when it is switched on, so it is set before
        // StartGame.
        CameraManager.activeCameraType = 4;
        t.StartGame(mode, active);
        Assert.Equal(faceOne, t.Sheet.playerOneButton!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(faceTwo, t.Sheet.playerTwoButton!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(indicatorOne, t.Sheet.activePlayerOne!.GameObject.ActiveSelf);
        // Holds in the rows with player two on turn as well: switching on does not show this
        // indicator, while a later SetActiveButton(2) does.
        Assert.False(t.Sheet.activePlayerTwo!.GameObject.ActiveSelf);
        Assert.Equal("4", t.Sheet.activeCamera!.Text);
        Assert.Equal("scoreboardback", Slide.CurrentStateName);
        Assert.True(t.Sheet.CanPlay);
    }

    [Fact]
    public void Switching_the_sheet_off_and_on_puts_it_back_in_place_and_drops_its_subscriptions()
    {
        UIManager.autoScrollOn = 1;
        t.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        t.Host.RunFor(0.5f);
        var rt = t.Refs.ScoreboardObject.GetComponent<RectTransform>()!;
        var home = rt.AnchoredPosition;
        Assert.Equal(new System.Numerics.Vector2(0, -HallUi.SheetTop), home);
        EventManager.TriggerStartRoll();
        // Stops partway through the slide, so switching off has to deal with a sheet that is
        // neither in place nor fully out.
        t.Host.RunFor(0.2f);
        Assert.NotEqual(home, rt.AnchoredPosition);
        t.Refs.ScoreboardObject.SetActive(false);
        // No step runs in between: switching off itself puts the sheet home at once.
        Assert.Equal(home, rt.AnchoredPosition);
        // Unsubscribed: the count no longer brings the (switched-off) sheet back.
        EventManager.TriggerPinDownCalculated(4);
        // The 1 is left from the roll. A sheet still listening would have answered the pin count
        // by going back to 0.
        Assert.Equal(1, t.Sheet.AnimatorState);
    }

    // ---- Whose sheet is shown --------------------------------------------------------------------

    [Fact]
    public void The_player_on_turn_is_marked_and_shown_without_a_score_sound()
    {
        t.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS, 1);
        t.One.rolls.AddRange(new[] { 10, 4 });
        t.Two.rolls.AddRange(new[] { 10, 10, 2 });
        PlayersManager.ACTIVE_PLAYER = 2;
        t.Sheet.SetActiveButton(2);
        Assert.Equal("X-X-2................", t.RollCells);
        // Player two's first strike is complete with the next two balls, 10 + 10 + 2 = 22. The
        // second strike still lacks a bonus ball, so its total stays empty.
        Assert.Equal(new[] { "22", "", "", "", "", "", "", "", "", "" }, t.FrameCells);
        Assert.Equal("grayButton", t.Sheet.playerOneButton!.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("orangeButton", t.Sheet.playerTwoButton!.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(t.Sheet.activePlayerOne!.GameObject.ActiveSelf);
        Assert.True(t.Sheet.activePlayerTwo!.GameObject.ActiveSelf);
        Assert.Empty(sounds);

        // Player one's selector shows player one's game; the orange face stays on the player on turn.
        t.Sheet.playerOneButton.Click();
        Assert.Equal("X-4..................", t.RollCells);
        Assert.Equal("orangeButton", t.Sheet.playerTwoButton.GetComponent<Image>()!.Sprite!.Name);
        Assert.Empty(sounds);

        // There is no player 5, so the call leaves the shown game as it was.
        t.Sheet.SetActiveButton(5);
        Assert.Equal("X-4..................", t.RollCells);
    }

    [Fact]
    public void The_sheet_of_a_player_without_rolls_is_empty()
    {
        t.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS, 1);
        t.One.rolls.AddRange(new[] { 10, 4 });
        // Player one's game is shown first so that the cells hold text. Filling from an empty list
        // would leave that text standing, so the second selector has to clear the sheet before it
        // fills.
        t.Sheet.PlayerOneButtonClicked();
        t.Sheet.PlayerTwoButtonClicked();
        Assert.Equal(".....................", t.RollCells);
        Assert.All(t.FrameCells, c => Assert.Equal("", c));
    }

    [Fact]
    public void In_a_tournament_the_indicators_stay_hidden()
    {
        t.StartGame(PlayersManager.GAME_TYPE_TOURNAMENT, 1);
        // Asks for player two's mark outright, which in a two-player game shows the indicator, so
        // the tournament mode is what holds it back.
        t.Sheet.SetActiveButton(2);
        Assert.False(t.Sheet.activePlayerOne!.GameObject.ActiveSelf);
        Assert.False(t.Sheet.activePlayerTwo!.GameObject.ActiveSelf);
    }
}

using Pinvale.Tests.Core;
using Pinvale.Engine.UI;

namespace Pinvale.Tests.Menus;

/// <summary>The hall's screens driven by the keyboard and a gamepad only, through the real panels.</summary>
public sealed class KeyboardNavigationTests : IDisposable
{
    private readonly MenuHall t = new();

    public void Dispose() => t.Dispose();

    private UiSystem Ui => t.Hall.Host.Loop.Ui;

    private string Focused => Ui.KeyFocus?.GameObject.Name ?? "(none)";

    private void Keys(string steps)
    {
        UiScript.EnqueueKeys(t.Input, steps);
        while (t.Input.Pending > 0) t.Hall.Host.Step();
        // The panels' own animations and the next frame's refocus.
        for (int i = 0; i < 3; i++) t.Hall.Host.Step();
    }

    private string Order() => string.Join(",", Ui.FocusableControls().Select(s => s.GameObject.Name));

    [Theory]
    // The main menu starts on Play; the corner controls come last.
    [InlineData("Tab", "Main", "PlayButton")]
    [InlineData("Enter,Down", "Main", "ShopButton")]
    [InlineData("Enter,Down,Right,Down", "Main", "InfoButton")]
    // main menu → mode → players → the game, by Enter alone and by the A button alone
    [InlineData("Enter,Enter", "Chooser", "OnePlayerButton")]
    [InlineData("Enter,Enter,Enter", "Players", "LetsPlayButton")]
    [InlineData("Enter,Enter,Enter,Enter", "Game", "(none)")]
    [InlineData("Pad:A,Pad:A,Pad:A,Pad:A", "Game", "(none)")]
    [InlineData("Pad:A,Pad:A,Pad:DpadRight,Pad:A", "Players,PlayerTwoField", "LetsPlayButton")]
    [InlineData("Pad:A,Pad:A,Pad:DpadDown,Pad:DpadRight,Pad:A,Pad:A", "Game", "(none)")]
    // options and how to play from the main menu, and back with Escape or B to the button they came from
    [InlineData("Enter,Down,Down,Enter", "Options", null)]
    [InlineData("Enter,Down,Down,Enter,Escape", "Main", "OptionsButton")]
    [InlineData("Pad:A,Pad:DpadDown,Pad:DpadDown,Pad:A,Pad:B", "Main", "OptionsButton")]
    [InlineData("Enter,Down,Down,Right,Enter", "Info", null)]
    [InlineData("Enter,Down,Down,Right,Enter,Pad:B", "Main", "InfoButton")]
    [InlineData("Enter,Enter,Escape", "Main", "PlayButton")]
    [InlineData("Enter,Enter,Enter,Pad:B", "Chooser", "OnePlayerButton")]
    // the quit question starts on the answer that stays, and Escape answers it the same way
    [InlineData("Escape", "ConfirmQuit", null)]
    [InlineData("Tab,Escape", "ConfirmQuit", "NoButton")]
    [InlineData("Tab,Escape,Enter", "Main", "PlayButton")]
    [InlineData("Tab,Escape,Escape", "Main", "PlayButton")]
    public void Every_screen_is_reached_and_left_by_keys_and_buttons(string steps, string shown, string? focused)
    {
        Keys(steps);
        foreach (var panel in shown.Split(','))
            Assert.True(t.Panel(panel).ActiveInHierarchy, $"{panel} is not shown after {steps}; focus on {Focused}, order {Order()}");
        if (focused != null) Assert.Equal(focused, Focused);
        Assert.True(Ui.FocusVisible || steps == "Escape");
    }

    [Theory]
    // what opens the screen; the screen; the control the keys start on; what Tab walks through (in order,
    // at least these, "Back" for the back button); what the back key leaves shown
    [InlineData("Shop:0", "Shop", "RewardButton", "RewardButton,BackButton", "Main")]
    [InlineData("Equipment:2", "Equipment", "ImageBall", "ImageBall,ImagePin,ImageLane,ImageClub,Left1,Right1,BackButton,Coins", "Main")]
    [InlineData("Options:2", "Options", "Sound", "Sound,MusicVolume,SfxVolume,AutoScroll,Accelerometer,AimLine,Hook,BackButton", "Main")]
    [InlineData("Info:0", "Info", "BackButton", "BackButton,Coins", "Main")]
    [InlineData("Flags", "Flags", "Button1", "Button1,Button2,Button36,BackButton", "Main")]
    [InlineData("LocalStats", "Stats", "BackButton", "BackButton", "Main")]
    [InlineData("Play,TwoPlayers", "Players", "LetsPlayButton", "LetsPlayButton,PlayerOneName,PlayerTwoName,BackButton,Coins", "Chooser")]
    [InlineData("Game,LeaveGame", "Leave", "NoButton", "NoButton,YesButton", "Game")]
    [InlineData("Game,GameEnd", "WinLose", "BackButton", "BackButton,HomeButton,BestRollButton", "Chooser")]
    public void Each_screen_starts_on_its_own_controls_walks_them_and_goes_back(string open, string panel, string first, string walk, string after)
    {
        t.Run(open);
        Keys("Tab");
        Assert.Equal(first, Focused);
        var order = Ui.FocusableControls().Select(s => s.GameObject.Name).ToList();
        var expected = walk.Split(',');
        // In this order, though the list may hold more (every flag).
        Assert.Equal(expected, order.Where(expected.Contains));
        Assert.True(order.All(name => order.Count(n => n == name) == 1 || name.StartsWith("Button", StringComparison.Ordinal)), Order());
        // Tab goes round the screen's controls in that order and comes back to the first (the sheet over
        // the lane may slide away meanwhile, so only the screen's own are compared).
        var seen = new List<string>();
        for (int i = 0; i < order.Count; i++) { seen.Add(Focused); Keys("Tab"); }
        Assert.Equal(expected, seen.Where(expected.Contains).Take(expected.Length));
        Assert.Contains(first, seen.Skip(1).Append(Focused));
        Keys("Pad:B");
        Assert.False(t.Panel(panel).ActiveInHierarchy, $"{panel} still shown after B");
        Assert.True(t.Panel(after).ActiveInHierarchy, $"{after} not shown after B from {panel}");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Pad:B")]
    [InlineData("Up,Enter")]
    public void The_pause_menu_opens_on_Resume_and_the_back_key_resumes(string back)
    {
        for (int round = 0; round < 2; round++)
        {
            Keys(round == 0 ? "Enter,Enter,Enter,Enter,Escape" : "Pad:B");
            for (int i = 0; i < 60; i++) t.Hall.Host.Step();
            Assert.True(t.Panel("Pause").ActiveInHierarchy);
            Assert.False(t.Panel("Game").ActiveInHierarchy);
            Assert.Equal(0f, Pinvale.Engine.Timing.Time.TimeScale);
            // It opens on Resume, and the next time where the focus was when it closed.
            Assert.Equal(round == 0 || back == "Up,Enter" ? "ResumeButton" : "OptionsButton", Focused);
            Keys(Focused == "ResumeButton" ? "Down" : "Up,Down");
            Assert.Equal("OptionsButton", Focused);
            Keys(back);
            for (int i = 0; i < 60; i++) t.Hall.Host.Step();
            Assert.True(t.Panel("Game").ActiveInHierarchy, $"no game after {back} in round {round}");
            Assert.Equal(1f, Pinvale.Engine.Timing.Time.TimeScale);
            Assert.DoesNotContain("ResumeButton", Order());
        }
        // Over the result the back key is the result's, not the closed pause menu's.
        t.Run("GameEnd");
        Keys("Escape");
        Assert.True(t.Panel("Chooser").ActiveInHierarchy);
    }

    // The result comes straight from the lane, where Space throws and hurries the wait: Space held or
    // tapped through the last ball does not carry the player past the result into a new game.
    [Theory]
    [InlineData("Space,Space,Space,Space", "WinLose")]
    [InlineData("Enter,Enter", "Chooser")]
    [InlineData("Pad:A,Pad:A", "Chooser")]
    public void The_result_is_left_by_Enter_or_A_but_not_by_the_lanes_Space(string keys, string shown)
    {
        t.Run("Game,GameEnd");
        Assert.True(t.Panel("WinLose").ActiveInHierarchy);
        Keys(keys);
        Assert.True(t.Panel(shown).ActiveInHierarchy, $"{shown} is not shown after {keys}; focus on {Focused}");
    }

    [Fact]
    public void The_focus_stays_on_the_screen_on_top()
    {
        Keys("Tab");
        string[] main = Ui.FocusableControls().Select(s => s.GameObject.Name).ToArray();
        Assert.Equal("PlayButton", main[0]);
        Assert.Contains("OptionsButton", main);
        Assert.Equal(new[] { "SoundButton", "Coins", "FlagFrame" }.Order(), main[^3..].Order());
        // The quit question over the main menu: only its own two answers.
        Keys("Escape");
        Assert.Equal(new[] { "NoButton", "YesButton" }, Ui.FocusableControls().Select(s => s.GameObject.Name));
    }

    [Fact]
    public void The_leave_question_over_the_game_keeps_Tab_on_its_two_answers()
    {
        t.Run("Game");
        // Time for the score sheet to slide up under the top edge, as it does on the lane.
        for (int i = 0; i < 120; i++) t.Hall.Host.Step();
        Keys("Tab");
        Assert.Contains("PlayerOneButton", Order());
        t.Run("LeaveGame");
        Keys("Tab");
        Assert.Equal("NoButton,YesButton", Order());
        var seen = new List<string>();
        for (int i = 0; i < 4; i++) { Keys("Tab"); seen.Add(Focused); }
        // Round the two and nothing else.
        Assert.All(seen, name => Assert.Contains(name, new[] { "NoButton", "YesButton" }));
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First != p.Second), string.Join(",", seen));
        Keys("Pad:B");
        Assert.True(t.Panel("Game").ActiveInHierarchy);
        Assert.Contains("PlayerOneButton", Order());
    }

    [Fact]
    public void A_name_is_typed_on_the_players_screen_and_the_game_starts_with_it()
    {
        Keys("Enter,Enter,Enter,Up");
        Assert.Equal("PlayerOneName", Focused);
        Keys("Enter");
        Assert.True(t.Ui.playerOneName!.IsFocused);
        Keys("End,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace,Backspace");
        Keys("Type:Zoë Ray,Space");
        // Escape ends the edit and does not leave the screen.
        Keys("Escape");
        Assert.False(t.Ui.playerOneName.IsFocused);
        Assert.True(t.Panel("Players").ActiveInHierarchy);
        Assert.Equal("Zoë Ray", t.Ui.playerOneName.Text);
        Keys("Down,Enter");
        Assert.True(t.Panel("Game").ActiveInHierarchy);
        Assert.StartsWith("Zoë Ray", Pinvale.Rules.PlayerOne.playerName, StringComparison.Ordinal);
    }
}

/// <summary>
/// The main menu's continue row by keys: Continue and Discard are reached only on purpose (an arrow
/// or Tab), never by the focus finding its own way there, and Space never operates them (it is the
/// lane's key for the throw and the fast-forward); Enter, the A button or a click do.
/// </summary>
public sealed class ContinueRowKeyTests : IDisposable
{
    private readonly TempFolder settings = new();
    private readonly MenuHall t;

    public ContinueRowKeyTests()
    {
        File.WriteAllText(Path.Combine(settings.Path, Pinvale.Rules.SavedGame.FileName), """
            {"version":1,"saved":"2026-12-24T21:30:05Z","mode":0,"activePlayer":1,
             "players":[{"name":"Ann","rolls":[7,2],"camera":1,"ball":0,"splits":[]},{"name":"Bo","rolls":[],"camera":1,"ball":0,"splits":[]}],
             "standing":[],"pending":{"strikes":0,"spares":0,"gutters":0}}
            """);
        t = new MenuHall(settings);
    }

    public void Dispose()
    {
        t.Dispose();
        settings.Dispose();
    }

    private UiSystem Ui => t.Hall.Host.Loop.Ui;
    private string Focused => Ui.KeyFocus?.GameObject.Name ?? "(none)";
    private bool Continued => t.Panel("Game").ActiveInHierarchy;

    private void Keys(string steps)
    {
        UiScript.EnqueueKeys(t.Input, steps);
        while (t.Input.Pending > 0) t.Hall.Host.Step();
        for (int i = 0; i < 3; i++) t.Hall.Host.Step();
    }

    [Theory]
    // keys; the game continued; the panel shown afterwards; the control with the focus
    [InlineData("Space,Space", false, "Chooser", "OnePlayerButton")]
    [InlineData("Space,Up,Space", false, "Main", "ContinueButton")]
    [InlineData("Space,Up,Right,Space", false, "Main", "DiscardGameButton")]
    [InlineData("Space,Up,Enter", true, "Game", null)]
    [InlineData("Pad:A,Pad:DpadUp,Pad:A", true, "Game", null)]
    public void Continue_and_discard_take_Enter_or_A_but_never_Space(string keys, bool continued, string shown, string? focused)
    {
        Assert.True(t.Hall.Objects.Ui.ContinueRow!.ActiveInHierarchy, "no game is offered to continue");
        Keys(keys);
        Assert.Equal(continued, Continued);
        Assert.True(t.Panel(shown).ActiveInHierarchy, $"{shown} is not shown after {keys}; focus on {Focused}");
        if (focused != null) Assert.Equal(focused, Focused);
        // Nothing was thrown away by Space either.
        if (!continued) Assert.NotNull(t.Hall.Objects.Keeper!.SavedGame);
    }

    [Fact]
    public void Back_on_the_main_menu_after_continuing_the_focus_is_on_Play_not_on_Continue()
    {
        Keys("Space,Up,Enter");
        Assert.True(Continued);
        // Leave the continued game through its leave question.
        t.Run("LeaveGame");
        t.Ui.ShowMenu();
        for (int i = 0; i < 3; i++) t.Hall.Host.Step();
        Assert.True(t.Hall.Objects.Ui.ContinueRow!.ActiveInHierarchy, "the game left is not offered again");
        Keys("Space");
        Assert.NotEqual("ContinueButton", Focused);
        Keys("Space");
        Assert.False(Continued, "a second Space continued the game again");
    }
}

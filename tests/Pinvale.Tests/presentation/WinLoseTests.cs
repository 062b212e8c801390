/*
 * Puts finished games into the result panel and checks what it shows, counts and stores. The
 * outcome tests create a PanelsHost, let Finish write the mode, names, rolls and score strings,
 * and then show the panel, which fills its labels from them. The mode, the score strings, the
 * lifetime total and the win and loss counters are static, so Finish has to run before the panel
 * is shown. Tests that go on to another game hide the panel first. The layout tests also step the
 * host once before they read rectangles.
 */
using Pinvale.Engine;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Tests.Core;
using Pinvale.Tests.Menus;

namespace Pinvale.Tests.Presentation;

public class WinLoseTests
{
    // Player one: 9 0 each frame = 90; player two's lists give 100 (spares) or 90 (a tie) or 60.
    private static readonly int[] Ninety = Rolls.Concat(Enumerable.Repeat(new[] { 9, 0 }, 10).ToArray());
    /// <summary>
    /// Twenty counts that add up to 60, enough to lose to Ninety whichever player holds them.
    /// </summary>
    private static readonly int[] Sixty = Rolls.Concat(Enumerable.Repeat(new[] { 6, 0 }, 10).ToArray());
    /// <summary>
    /// Nineteen counts, not twenty, because the strike is a single entry. The first frame scores 10
    /// + 9 + 0 = 19 and the other nine add 9 each, which gives 100.
    /// </summary>
    private static readonly int[] StrikeThenNines = Rolls.Concat(new[] { 10 }, Rolls.Concat(Enumerable.Repeat(new[] { 9, 0 }, 9).ToArray()));

    /// <summary>
    /// Leaves both keepers as they stand after a game, without bowling it. AddRange appends to
    /// whatever the lists hold after SetPlayer, so rolls still there from an earlier game would
    /// count again. In the mode against the CPU the second player is also flagged as such.
    /// </summary>
    private static void Finish(PanelsHost t, int mode, int[] one, int[] two, string nameOne = "Ada", string nameTwo = "Grace")
    {
        PlayersManager.CURRENT_GAME_MODE = mode;
        t.One.SetPlayer(nameOne);
        t.Two.SetPlayer(nameTwo, mode == PlayersManager.GAME_TYPE_VS_CPU);
        t.One.rolls.AddRange(one);
        t.Two.rolls.AddRange(two);
        // The final score is the last running total, kept as a string. With no rolls LastOrDefault
        // turns an empty list of totals into "0".
        PlayerOne.playerOneScore = ScoreCard.ScoreCumulative(t.One.rolls).LastOrDefault().ToString();
        // Last would throw on an empty list of totals, so a player who never bowled gets "0"
        // before it is reached.
        PlayerTwo.playerTwoScore = t.Two.rolls.Count == 0 ? "0" : ScoreCard.ScoreCumulative(t.Two.rolls).Last().ToString();
    }

    /// <summary>
    /// Joins the labels into one string and writes a dot for an empty one, so that gaps keep their
    /// place: "X", "-" and "" become "X-.".
    /// </summary>
    private static string Cells(TextLabel[] cells) => string.Concat(cells.Select(c => c.Text.Length == 0 ? "." : c.Text));

    // Outcome per mode: who stands in the upper slot, the lower slot's name ("" hidden), pictures, counters.
    [Theory]
    [InlineData(PlayersManager.GAME_TYPE_ONE_PLAYER, "win", "Ada", "", false, 0, 0)]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS, "win", "Ada", "Grace", true, 1, 0)]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS, "lose", "Grace", "Ada", true, 0, 1)]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS, "tie", "Ada", "Grace", false, 0, 0)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, "win", "Ada", "CPU", true, 1, 0)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, "lose", "CPU", "Ada", true, 0, 1)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, "tie", "Ada", "CPU", false, 0, 0)]
    [InlineData(PlayersManager.GAME_TYPE_TOURNAMENT, "win", "Ada", "Random Name", true, 1, 0)]
    [InlineData(PlayersManager.GAME_TYPE_TOURNAMENT, "tie", "Ada", "Random Name", false, 0, 0)]
    public void Result_screen_shows_each_outcome_in_each_mode(int mode, string outcome, string upper, string lower, bool pictures, int wins, int losses)
    {
        // The static win and loss counters are compared with absolute values below, so they must
        // stand at zero once the host is up.
        using var t = new PanelsHost();
        bool tournament = mode == PlayersManager.GAME_TYPE_TOURNAMENT;
        // A tournament tie needs twenty zeros, because player two has no rolls there and can only
        // be matched at 0. Otherwise player one loses with 60 against 90, ties with 90 against 90
        // and wins with 90 against 60.
        var one = tournament && outcome == "tie" ? Rolls.Zeros(20) : outcome == "lose" ? Sixty : Ninety;
        // In the tournament player two never bowls here: the score stays "0".
        var two = tournament ? Array.Empty<int>() : outcome == "tie" ? Ninety : outcome == "lose" ? Ninety : Sixty;
        // Against the CPU "Grace" is passed as well, yet the table expects "CPU": the flag decides
        // the name on the screen, not the argument.
        Finish(t, mode, one, two, nameTwo: tournament ? UIManager.RandomName : "Grace");
        if (tournament) Assert.Equal("0", PlayerTwo.playerTwoScore);
        var w = t.Result;
        t.Ui.ShowPanelWinLose(true);

        // The winner takes the upper slot, so a loss swaps the names. On a tie player one stays on
        // top.
        Assert.Equal(upper, w.playerOneName!.Text);
        Assert.Equal(lower, w.playerTwoName!.Text);
        Assert.Equal(mode != PlayersManager.GAME_TYPE_ONE_PLAYER, w.scoreboardTwo!.ActiveSelf);
        Assert.Equal(pictures, w.youWin!.GameObject.ActiveSelf);
        Assert.Equal(pictures, w.youLose!.GameObject.ActiveSelf);
        // A one-player result makes no claim about these two pictures, so they are checked only
        // where there is an opponent.
        if (mode != PlayersManager.GAME_TYPE_ONE_PLAYER)
        {
            Assert.Equal(pictures, w.thophy!.ActiveSelf);
            Assert.Equal(pictures, w.crashBall!.GameObject.ActiveSelf);
        }
        Assert.Equal(wins, LocalStats.WIN);
        Assert.Equal(losses, LocalStats.LOSE);
        // The upper sheet holds the upper slot's rolls.
        var upperRolls = upper == "Ada" ? t.One.rolls : t.Two.rolls;
        // Only the start is compared, because Cells adds a dot for each unused box: ten open
        // frames fill 20 cells and leave the one for a third ball empty.
        Assert.StartsWith(WinLose.FormatRolls(upperRolls), Cells(w.rollTextsPlayerOne));
        // Frame totals are cumulative, so the tenth one, at index 9, is the final score.
        Assert.Equal(ScoreCard.ScoreCumulative(upperRolls).Last().ToString(), w.frameTextsPlayerOne[9].Text);
    }

    [Fact]
    public void Both_sheets_are_filled_from_the_keepers_and_emptied_when_the_panel_hides()
    {
        using var t = new PanelsHost();
        Finish(t, PlayersManager.GAME_TYPE_TWO_PLAYERS, StrikeThenNines, Sixty);
        var w = t.Result;
        t.Ui.ShowPanelWinLose(true);
        // A strike in frame one takes two cells, "X" and "-".
        Assert.Equal("X-909090909090909090.", Cells(w.rollTextsPlayerOne));
        // The strike's frame waits for the next two balls, hence 19 and not 10; after that each
        // frame adds 9.
        Assert.Equal(new[] { "19", "28", "37", "46", "55", "64", "73", "82", "91", "100" }, w.frameTextsPlayerOne.Select(c => c.Text));
        Assert.Equal("60606060606060606060.", Cells(w.rollTextsPlayerTwo));
        Assert.Equal("60", w.frameTextsPlayerTwo[9].Text);
        t.Ui.ShowPanelWinLose(false);
        // All four groups of labels must be blank, or a shorter result shown later could keep old
        // figures.
        Assert.All(w.rollTextsPlayerOne.Concat(w.frameTextsPlayerOne).Concat(w.rollTextsPlayerTwo).Concat(w.frameTextsPlayerTwo),
            c => Assert.Equal("", c.Text));
    }

    [Fact]
    public void Lifetime_total_and_the_win_are_counted_once_per_game_and_the_total_is_stored_at_once()
    {
        using var t = new PanelsHost();
        // Starting from 500 shows that the score is added, not assigned, and that only player
        // one's 90 goes in: 500 + 90 = 590.
        PlayersManager.TOTAL_SCORE = 500;
        Finish(t, PlayersManager.GAME_TYPE_VS_CPU, Ninety, Sixty);
        t.Ui.ShowPanelWinLose(true);
        Assert.Equal(590, PlayersManager.TOTAL_SCORE);
        // Reads the total through a newly opened store, so it must have reached the settings
        // directory and not just memory.
        Assert.Equal(590, SettingsStore.Open(t.SettingsDir).GetInt("TotalScore"));
        Assert.Equal("590", t.Result.totalScoreText!.Text);
        Assert.Equal("1", t.Result.winsText!.Text);
        // Shown again for the same game: filled again, counted no more.
        t.Ui.ShowPanelWinLose(false);
        t.Ui.ShowPanelWinLose(true);
        Assert.Equal(590, PlayersManager.TOTAL_SCORE);
        Assert.Equal(1, LocalStats.WIN);
        Assert.Equal("Ada", t.Result.playerOneName!.Text);
        // The next game counts.
        t.Ui.ShowPanelWinLose(false);
        // Setting up another game makes the next showing count again: 590 + 60 = 650. Without an
        // opponent neither the wins nor the losses move.
        Finish(t, PlayersManager.GAME_TYPE_ONE_PLAYER, Sixty, Array.Empty<int>());
        t.Ui.ShowPanelWinLose(true);
        Assert.Equal(650, PlayersManager.TOTAL_SCORE);
        Assert.Equal(1, LocalStats.WIN);
        Assert.Equal(0, LocalStats.LOSE);
    }

    [Fact]
    public void A_tie_is_logged_and_a_final_score_that_is_no_number_counts_as_zero()
    {
        using var t = new PanelsHost();
        // The capture has to be open before the panel is shown, since the line is logged during
        // that call.
        using var log = new LogCapture();
        Finish(t, PlayersManager.GAME_TYPE_TWO_PLAYERS, Ninety, Ninety);
        t.Ui.ShowPanelWinLose(true);
        Assert.Contains(log.Lines, l => l.Text == "EVEN SCORE");
        t.Ui.ShowPanelWinLose(false);
        Finish(t, PlayersManager.GAME_TYPE_TWO_PLAYERS, Ninety, Sixty);
        // Replaces the score string after Finish while the rolls still add up to 90. The loss
        // below therefore proves that the outcome comes from the string.
        PlayerOne.playerOneScore = "ninety";
        // Taken after the tie, whose 90 points are already in the total, so that only the second
        // result is measured.
        int before = PlayersManager.TOTAL_SCORE;
        t.Ui.ShowPanelWinLose(true);
        Assert.Equal(before, PlayersManager.TOTAL_SCORE);
        Assert.Equal(1, LocalStats.LOSE); // 0 against 60
    }

    [Fact]
    public void Result_controls_lead_to_the_chooser_and_to_the_main_menu()
    {
        using var t = new PanelsHost();
        t.ShowOnly(t.Ui.panelWinLose);
        t.Result.backButton!.Click();
        Assert.True(t.Ui.panelChooser!.ActiveSelf);
        Assert.False(t.Ui.panelWinLose!.ActiveSelf);
        // The back button has just hidden the result panel, so it is brought up again before the
        // home button is tried.
        t.ShowOnly(t.Ui.panelWinLose);
        t.Result.homeButton!.Click();
        Assert.True(t.Ui.panelMain!.ActiveSelf);
        Assert.False(t.Ui.panelWinLose.ActiveSelf);
    }

    // With one sheet the card closes up: the totals and the controls sit right under it, inside the
    // smaller card; a two-player result afterwards opens the card again.
    [Fact]
    public void A_one_player_result_leaves_no_empty_slot_and_a_two_player_one_opens_the_card_again()
    {
        using var t = new PanelsHost();
        var panel = t.Ui.panelWinLose!;
        // Paths are relative to the result panel, so renaming or moving one of these scene objects
        // breaks the lookup.
        RectTransform Rt(string path) => panel.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!;
        var upper = Rt("Result/ScoreboardOne");
        var totals = Rt("Result/Totals");
        var back = Rt("Result/BackButton");
        var card = Rt("Card");

        // Player two gets rolls even in the one-player mode, so a hidden second sheet is due to
        // the mode and not to an empty list. The step lets the layout settle before rectangles are
        // read.
        void Show(int mode)
        {
            Finish(t, mode, Ninety, Sixty);
            t.ShowOnly(panel);
            t.Host.Step();
        }

        Show(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Assert.False(t.Result.scoreboardTwo!.ActiveSelf);
        float gapUnderSheet = upper.Rect.Y - totals.Rect.YMax; // bottom-left origin: the sheet is above
        // A negative gap would mean that the totals overlap the sheet; a large one, that the
        // hidden sheet's slot is still kept free.
        Assert.InRange(gapUnderSheet, 5f, 40f);
        Assert.True(card.Rect.Y <= back.Rect.Y && back.Rect.YMax <= card.Rect.YMax, $"controls {back.Rect} outside the card {card.Rect}");
        Assert.True(card.Rect.Y <= upper.Rect.Y && upper.Rect.YMax <= card.Rect.YMax, $"sheet {upper.Rect} outside the card {card.Rect}");
        // Saved now because the same card is resized by the two-player result below.
        float oneCardHeight = card.Rect.Height;

        t.Ui.ShowPanelWinLose(false);
        // Finish appends, so the first game's rolls are removed by hand before the second is set
        // up.
        t.One.rolls.Clear(); t.Two.rolls.Clear();
        Show(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        var lower = Rt("Result/ScoreboardTwo");
        Assert.True(lower.GameObject.ActiveSelf);
        Assert.True(lower.Rect.Y > totals.Rect.YMax, $"the lower sheet {lower.Rect} runs into the totals {totals.Rect}");
        Assert.True(upper.Rect.Y > lower.Rect.YMax);
        // Opening the second slot must make the card taller by exactly the layout's Gap, within
        // one unit.
        Assert.Equal(oneCardHeight + Pinvale.Scene.ResultScreen.ResultCardLayout.Gap, card.Rect.Height, 1f);
    }

    // A single sheet has no ribbon beside it: its badge (when shown) and frames stand in the middle of
    // the slot, whichever way the badge was left by the previous result; two sheets keep one column.
    [Fact]
    public void A_one_player_sheet_stands_in_the_middle_of_its_slot_with_or_without_the_badge()
    {
        using var t = new PanelsHost();
        var panel = t.Ui.panelWinLose!;
        Rect R(string path) => panel.Transform.Find(path)!.GameObject.GetComponent<RectTransform>()!.Rect;
        // Takes the middle between the leftmost and rightmost edges. Frames 1 and 10 bound the
        // row, and the badge counts only when shown: frames from 100 to 900 give 500, and a badge
        // starting at 40 moves that to 470.
        float ContentMiddle(string slot, bool badge)
        {
            var parts = new List<Rect> { R(slot + "/Frame1"), R(slot + "/Frame10") };
            if (badge) parts.Add(R(slot + "/Badge"));
            return (parts.Min(r => r.X) + parts.Max(r => r.XMax)) / 2f;
        }
        Finish(t, PlayersManager.GAME_TYPE_ONE_PLAYER, Ninety, Sixty);
        // The third pass turns the badge on again, so a shift made for the sheet without it must
        // be undone.
        foreach (bool badge in new[] { true, false, true })
        {
            // Set before the panel is shown, because the row is centred according to the badge's
            // state at that time.
            t.Result.thophy!.SetActive(badge);
            t.ShowOnly(panel);
            t.Host.Step();
            Assert.Equal(R("Result/ScoreboardOne/Backing").Center.X, ContentMiddle("Result/ScoreboardOne", badge), 1f);
            Assert.True(R("Result/ScoreboardOne/Name").X >= R("Result/ScoreboardOne/Frame1").X - 0.5f, "the name stays over the frames");
        }

        t.Ui.ShowPanelWinLose(false);
        t.One.rolls.Clear(); t.Two.rolls.Clear();
        Finish(t, PlayersManager.GAME_TYPE_TWO_PLAYERS, Ninety, Sixty);
        t.ShowOnly(panel);
        t.Host.Step();
        // With two sheets the first frames must line up, so the upper row may not keep the centred
        // position of the one-player result.
        Assert.Equal(R("Result/ScoreboardTwo/Frame1").X, R("Result/ScoreboardOne/Frame1").X, 0.5f);
    }
}

/*
 * Checks that a game cut short is saved, offered again and finished as if nothing had happened.
 * The main test plays each game once without a break as the reference, then plays it again in two
 * Hall instances that share a settings folder, and compares sheets, scores, statistics and
 * pinsetter actions. The other tests cover an impossible save, a game left through the menu, and
 * discarding. In a new hall ContinueGame must come first, and the pins must be set before more
 * counts are thrown.
 */
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Storage;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Keep;

/// <summary>
/// Games broken off after a count (the host torn down as a closed window or a killed process leaves
/// it, nothing saved on the way out) and continued from the main menu of a new run in the same
/// settings folder, through the real hall, compared with the same game played through.
/// </summary>
public sealed class ContinueGameTests
{
    /// <summary>
    /// One open frame, 7 pins in two balls, used to fill the frames whose score does not matter to
    /// a case.
    /// </summary>
    private static readonly int[] Open = [3, 4];

    /// <summary>
    /// The last number counts balls, not frames. In the versus games 3 stops after the second
    /// player's first ball, and 6 stops after player one's second frame. In the one-player list 6
    /// stops after the 8 that follows the 6, 4 spare. Nine open frames take 18 balls, so 19 and 20
    /// fall inside the tenth.
    /// </summary>
    public static TheoryData<string, int, int[], int> Breaks => new()
    {
        // name, mode, the game's counts, how many are thrown before the break
        { "after a first ball that left pins", 0, [7, 2, 10, 6, 4, 8, 1, 0, 0, 9, 1, 5, 3, 2, 2, 10, 10, 10, 3, 4], 1 },
        { "after a second ball", 0, [7, 2, 10, 6, 4, 8, 1, 0, 0, 9, 1, 5, 3, 2, 2, 10, 10, 10, 3, 4], 2 },
        { "after a spare, the strike to come", 0, [7, 2, 10, 6, 4, 8, 1, 0, 0, 9, 1, 5, 3, 2, 2, 10, 10, 10, 3, 4], 6 },
        { "after a strike in the tenth", 0, [.. Rolls.NineOpenFrames(), 10, 10, 7], 19 },
        { "after two strikes in the tenth", 0, [.. Rolls.NineOpenFrames(), 10, 10, 7], 20 },
        { "after a spare in the tenth", 0, [.. Rolls.NineOpenFrames(), 6, 4, 10], 20 },
        { "after a strike then a part in the tenth", 0, [.. Rolls.NineOpenFrames(), 10, 6, 3], 20 },
        { "on the computer's turn", 2, [.. Repeat(Open, 4), 10, 9, 0, .. Repeat(Open, 15)], 3 },
        { "during the computer's frame", 2, [.. Repeat(Open, 4), 10, 9, 0, .. Repeat(Open, 15)], 6 },
        { "player two's tenth, player one done", 1, [.. Repeat(Open, 19), 10, 9, 1], 39 },
        { "a tournament's second ball", 3, [.. Repeat([5, 5], 10), 5], 7 },
    };

    private static int[] Repeat(int[] part, int times) => [.. Enumerable.Repeat(part, times).SelectMany(p => p)];

    /// <summary>
    /// The second player's strings stay empty when there is no second sheet. Record equality
    /// compares Actions by reference, so two outcomes with equal lists in different objects are not
    /// equal.
    /// </summary>
    private sealed record Outcome(string RollsOne, string FramesOne, string RollsTwo, string FramesTwo, string Score1, string Score2, int Strikes, int Spares, IReadOnlyList<string> Actions);

    /// <summary>
    /// The counts are handed to the players in the order of their turns, as the lane gives them: one
    /// roll for the player on turn each time.
    /// </summary>
    private static void Throw(Hall hall, IEnumerable<int> counts)
    {
        foreach (int n in counts) hall.Roll(n);
    }

    /// <summary>
    /// Turns the sheet as it reads, so it leaves another player's sheet showing. Strikes and spares
    /// come from disk, and actionsFrom skips the actions of balls thrown before the break.
    /// </summary>
    private static Outcome Read(Hall hall, int mode, int actionsFrom)
    {
        hall.ShowSheetOf(1);
        string r1 = hall.RollCells, f1 = hall.FrameCells;
        string r2 = "", f2 = "";
        if (mode != PlayersManager.GAME_TYPE_ONE_PLAYER && hall.ShowSheetOf(2)) { r2 = hall.RollCells; f2 = hall.FrameCells; }
        var disk = hall.OnDisk();
        return new Outcome(r1, f1, r2, f2, PlayerOne.playerOneScore, PlayerTwo.playerTwoScore, disk.GetInt("Strike"), disk.GetInt("Spare"), hall.Actions.Skip(actionsFrom).ToList());
    }

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_game_broken_off_and_continued_ends_with_the_sheets_and_statistics_of_the_game_played_through(string name, int mode, int[] counts, int before)
    {
        Outcome through;
        int actionsBefore;
        // The reference game has its own folder, so its save and statistics cannot reach the
        // broken-off game. The hall is disposed before the folder it uses.
        using (var settings = new TempFolder())
        using (var hall = new Hall(settings))
        {
            hall.StartGame(mode);
            Throw(hall, counts.Take(before));
            // Counted between the two throws, to mark where the actions begin that the continued
            // game has to repeat.
            actionsBefore = hall.Actions.Count();
            Throw(hall, counts.Skip(before));
            Assert.True(hall.Actions.Last() == "GameEnd", name + ": the game played through did not end");
            through = Read(hall, mode, actionsBefore);
        }

        using var folder = new TempFolder();
        using var assets = new TestAssets();
        using (var first = new Hall(folder, assets))
        {
            first.StartGame(mode);
            Throw(first, counts.Take(before));
            // Checked while the first hall is still running, so the save must come from the counts
            // themselves and not from closing down.
            Assert.True(File.Exists(Path.Combine(folder.Path, SavedGame.FileName)), name + ": nothing saved");
        }

        using var second = new Hall(folder, assets);
        var keeper = second.Objects.Keeper!;
        var save = keeper.SavedGame;
        Assert.True(save != null, name + ": the new run offers no game to continue");
        Assert.True(second.Objects.Ui.ContinueRow!.ActiveInHierarchy, name + ": the main menu does not offer to continue");
        // The saved rolls of both players together must account for each ball thrown before the
        // break.
        Assert.Equal(counts.Take(before).Count(), save.One.Rolls.Count + save.Two.Rolls.Count);

        second.Manager.GetUIManager()!.ContinueGame();
        Assert.False(second.Objects.Ui.ContinueRow!.ActiveInHierarchy);
        // Continuing sets the pins over several frames, and the next count has to wait for them; 8
        // is the limit for that wait.
        Assert.True(second.Host.RunUntil(() => AssemblyManager.pinSet, 8f), name + ": the pins were never set");
        second.Host.Step();
        Assert.Equal(save.ActivePlayer, PlayersManager.ACTIVE_PLAYER);
        // After a first ball of 7 the second is still due, so the count is 2; after 7, 2 the frame
        // is over and it is 1.
        Assert.Equal(save.SecondBallDue ? 2 : 1, AssemblyManager.pinAssemblyCount);
        Throw(second, counts.Skip(before));

        var continued = Read(second, mode, 0);
        // Copying the continued list into the reference makes both records hold the same list
        // object, so this compares the other fields. The next line compares the actions one by
        // one.
        Assert.Equal(through with { Actions = continued.Actions }, continued);
        Assert.Equal(through.Actions, continued.Actions);
        Assert.False(File.Exists(Path.Combine(folder.Path, SavedGame.FileName)), name + ": the finished game left its save");
        Assert.Null(keeper.SavedGame);
        // A game played across two runs must enter the history once, not once for each run.
        var game = Assert.Single(keeper.History.Games);
        Assert.Equal(PlayerOne.playerOneScore, game.Players[0].Score.ToString());
    }

    [Fact]
    public void A_save_that_cannot_be_trusted_is_set_aside_with_one_line_and_no_game_is_offered()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, SavedGame.FileName);
        // Well formed, but no lane gives a second ball of 5 after a first ball of 7.
        File.WriteAllText(file, """
            {"version":1,"saved":"2026-12-24T21:30:05Z","mode":0,"activePlayer":1,
             "players":[{"name":"Ann","rolls":[7,5],"camera":1,"ball":0,"splits":[]},{"name":"Bo","rolls":[],"camera":1,"ball":2,"splits":[]}],
             "standing":[],"pending":{"strikes":0,"spares":0,"gutters":0}}
            """);
        // Must be set up before the hall, because the hall reads the save while it is being built
        // and the warning is logged then.
        using var log = new LogCapture();

        using var hall = new Hall(folder);

        Assert.Null(hall.Objects.Keeper!.SavedGame);
        Assert.False(hall.Objects.Ui.ContinueRow!.ActiveSelf);
        Assert.False(File.Exists(file));
        Assert.Single(Directory.GetFiles(folder.Path, SavedGame.FileName + ".damaged-*"));
        var line = Assert.Single(log.Lines, l => l.Text.Contains(SavedGame.FileName, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        // A first ball of 7 leaves 10 - 7 = 3 pins, so the warning has to name the 5 against those
        // 3.
        Assert.Contains("knocks 5 of 3", line.Text);
        hall.Manager.GetUIManager()!.ContinueGame();
        Assert.True(hall.Objects.Ui.UIManager.panelMain!.ActiveSelf, "continuing nothing left the main menu");
    }

    /// <summary>
    /// Returning to the menu writes the statistics early, and continuing must not add the same
    /// strikes and spares again.
    /// </summary>
    [Fact]
    public void A_game_left_from_the_menu_stays_to_be_continued_and_its_statistics_are_counted_once()
    {
        using var folder = new TempFolder();
        using var assets = new TestAssets();
        using (var first = new Hall(folder, assets))
        {
            first.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
            first.Rolls([10, 10, 5, 5]);
            first.Manager.GetUIManager()!.ShowMenu();
            Assert.Equal(2, first.OnDisk().GetInt("Strike"));
            Assert.True(first.Objects.Ui.ContinueRow!.ActiveInHierarchy);
            // Nothing may be left pending in the save once the totals are on disk, or the
            // continued game would add it a second time.
            Assert.Equal(default, first.Objects.Keeper!.SavedGame!.Pending);
        }
        using var second = new Hall(folder, assets);
        Assert.Equal(2, LocalStats.STRIKES);
        second.Manager.GetUIManager()!.ContinueGame();
        Assert.True(second.Host.RunUntil(() => AssemblyManager.pinSet, 8f));
        second.Host.Step();
        second.Rolls([10, .. Enumerable.Repeat(0, 14)]);
        Assert.Equal("GameEnd", second.Actions.Last());
        // Two strikes before the break and one after make 3, and the spare stays at 1. Adding the
        // earlier ones twice would give 5 and 2.
        Assert.Equal(3, second.OnDisk().GetInt("Strike"));
        Assert.Equal(1, second.OnDisk().GetInt("Spare"));
    }

    /// <summary>
    /// A single ball is enough to create a save. Discarding it must clear the menu row, the
    /// keeper's copy and the file together.
    /// </summary>
    [Fact]
    public void Discarding_the_saved_game_removes_it_and_the_menu_offer()
    {
        using var folder = new TempFolder();
        using var assets = new TestAssets();
        using (var first = new Hall(folder, assets))
        {
            first.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
            first.Rolls([4]);
        }
        using var second = new Hall(folder, assets);
        Assert.True(second.Objects.Ui.ContinueRow!.ActiveSelf);
        second.Manager.GetUIManager()!.DiscardSavedGame();
        Assert.False(second.Objects.Ui.ContinueRow!.ActiveSelf);
        Assert.Null(second.Objects.Keeper!.SavedGame);
        Assert.False(File.Exists(Path.Combine(folder.Path, SavedGame.FileName)));
    }
}

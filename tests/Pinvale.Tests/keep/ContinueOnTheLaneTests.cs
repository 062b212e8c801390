/*
 * Breaks off a game by closing its hall, opens a second hall on the same settings folder and
 * continues from what was saved there. The temp folder carries the save across, so the first hall
 * has to be closed before the second opens. One test stops between the two balls of a frame and
 * compares the pins with the save. The other stops as the computer's turn begins and waits for it
 * to throw unaided.
 */
using System.Numerics;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Keep;

/// <summary>Games broken off and continued on the real lane: real throws, the real pinsetter and the computer throwing for itself.</summary>
public sealed class ContinueOnTheLaneTests
{
    /// <summary>
    /// Indexed modulo its length, so a loop may ask for more throws than there are entries.
    /// </summary>
    private static readonly (float Aim, float Speed)[] Throws = [(0.1f, 10f), (0.2f, 7f), (-0.15f, 9f), (0.06f, 12f), (0.25f, 6f)];

    [Fact]
    public void A_game_continued_at_its_second_ball_has_the_pins_the_first_ball_left_where_it_left_them()
    {
        using var folder = new TempFolder();
        SavedGame save;
        int first;
        using (var hall = new BowlHall(settingsDir: folder.Path))
        {
            hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
            // The aim is read with i before the speed's i++ raises it, so both come from the same
            // entry, and i ends up counting the throws made.
            int i = 0;
            // Until a first ball leaves pins standing (a strike just starts the next frame).
            do first = hall.Bowl(Throws[i % Throws.Length].Aim, Throws[i++ % Throws.Length].Speed);
            while (!(AssemblyManager.pinAssemblyCount == 2 && first < 10) && i < 8);
            Assert.True(first < 10, "eight throws and no pins left standing");
            save = hall.Objects.Keeper!.SavedGame!;
            Assert.True(save.SecondBallDue);
        }

        using var again = new BowlHall(settingsDir: folder.Path);
        var o = again.Objects;
        // The save has to be loaded as the hall opens, before ContinueGame is called.
        Assert.Equal(save.One.Rolls, o.Keeper!.SavedGame!.One.Rolls);
        o.GameManager.GetUIManager()!.ContinueGame();
        again.RunUntil(() => AssemblyManager.pinSet && again.Ball.ActiveInHierarchy, 8f, "the leave set down");
        again.RunUntil(() => again.Count("BallReady") > 0, 2f, "the ball ready");
        again.Host.RunFor(1f);

        Assert.Equal(2, AssemblyManager.pinAssemblyCount);
        Assert.Equal(10 - save.Standing.Count, PinScaner.pinsDownCount);
        var pins = o.Rig.Assembly.Pins;
        // Saved pins are keyed by their index from 0, while the failure messages number them from
        // 1.
        var standing = save.Standing.ToDictionary(p => p.Pin);
        for (int i = 0; i < pins.Length; i++)
        {
            var pin = pins[i]!;
            // A pin missing from the save was knocked down, so it must be inactive and has no
            // place to compare.
            Assert.Equal(standing.ContainsKey(i), pin.ActiveInHierarchy);
            if (!standing.TryGetValue(i, out var place)) continue;
            Assert.True(BowlHall.Standing(pin), $"pin {i + 1} is not standing");
            var at = pin.Transform.Position;
            // Only X and Z are compared, as the save holds no height.
            Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(place.X, place.Z)) < 0.01f, $"pin {i + 1} at {at}, saved at ({place.X}, {place.Z})");
        }

        int second = again.Bowl(0.05f, 9f);
        Assert.InRange(second, 0, save.Standing.Count);
        var rolls = save.One.Rolls.Append(second).ToList();
        Assert.Equal(rolls, o.PlayerOne.rolls);
        Assert.Equal(ScoreCard.FormatRolls(rolls), again.RollCells.Replace(".", ""));
        // The second ball closes the frame, which brings the count back from 2 to 1.
        Assert.Equal(1, AssemblyManager.pinAssemblyCount);
    }

    [Fact]
    public void A_game_broken_off_on_the_computers_turn_goes_on_with_the_computers_own_throw()
    {
        using var folder = new TempFolder();
        List<int> human;
        using (var hall = new BowlHall(seed: 11, settingsDir: folder.Path))
        {
            hall.StartGame(PlayersManager.GAME_TYPE_VS_CPU);
            int i = 0;
            while (PlayersManager.ACTIVE_PLAYER == 1 && i < 4) hall.Bowl(Throws[i % Throws.Length].Aim, Throws[i++ % Throws.Length].Speed);
            Assert.Equal(2, PlayersManager.ACTIVE_PLAYER);
            // Copied out, to be compared after this hall is gone.
            human = hall.Objects.PlayerOne.rolls.ToList();
            Assert.Empty(hall.Objects.PlayerTwo.rolls);
        }

        using var again = new BowlHall(seed: 11, settingsDir: folder.Path);
        var o = again.Objects;
        o.GameManager.GetUIManager()!.ContinueGame();
        // Nothing here bowls on the second hall, so a count can come only from the computer's own
        // throw.
        again.RunUntil(() => again.Counts.Count > 0, 25f, "the computer's roll");

        Assert.Equal(human, o.PlayerOne.rolls);
        Assert.Equal(again.Counts, o.PlayerTwo.rolls);
        Assert.Single(again.CpuThrows);
        Assert.Equal(1, again.Count("GameStart"));
        Assert.True(o.PlayerTwo.IsCPU());
        Assert.Equal("CPU", UIManagerName(o));
    }

    private static string UIManagerName(Pinvale.Scene.HallObjects o) => o.GameManager.GetUIManager()!.GetPlayerTwoName();
}

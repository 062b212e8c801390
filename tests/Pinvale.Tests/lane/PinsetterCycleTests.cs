/*
 * Drives the pinsetter through whole cycles (tidy, re-rack, end of turn, leaving midway) and
 * checks the order of its steps, its state at each step and where the pins end up. CycleRecorder
 * components on the deck and sweep animators write to one shared log, to which the test class adds
 * the PinSet event, so steps of both machines can be compared by position. The constructor starts
 * a game, so every test begins with a racked deck and pinAssemblyCount at 1. Roll then plays a
 * ball's end and the action that follows, clearing the log in between.
 */
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Rules;

namespace Pinvale.Tests.Lane;

/// <summary>Hears the same animation events as the relays (after them) and notes the pinsetter's state.</summary>
internal sealed class CycleRecorder : Behaviour
{
    public List<(string Name, int Count, bool PinSet)> Log = null!;
    /// <summary>
    /// Each entry copies the static count and flag at the moment of the event, so later assertions
    /// see the state as it was during that step and not at the cycle's end.
    /// </summary>
    private void Note(string name) => Log.Add((name, AssemblyManager.pinAssemblyCount, AssemblyManager.pinSet));
    public void LeavePins() => Note(nameof(LeavePins));
    public void PickUpStandingPins() => Note(nameof(PickUpStandingPins));
    public void Clear() => Note(nameof(Clear));
    public void PinAssembled() => Note(nameof(PinAssembled));
    public void SweepBack() => Note(nameof(SweepBack));
    public void PinAssembly() => Note(nameof(PinAssembly));
    public void ResetPins() => Note(nameof(ResetPins));
    public void SetStarPosition() => Note(nameof(SetStarPosition));
}

public sealed class PinsetterCycleTests : IDisposable
{
    private readonly LaneFixture lane = new();
    private readonly List<(string Name, int Count, bool PinSet)> log = new();
    private int pinSetEvents;
    private readonly List<int> switches = new();

    public PinsetterCycleTests()
    {
        // Deck and sweep share one list because the assertions compare steps across both, such as
        // the sweep's return before the pins are reset.
        foreach (var animated in new[] { lane.Rig.DeckAnimator.GameObject, lane.Rig.SweepAnimator.GameObject })
            animated.AddComponent<CycleRecorder>().Log = log;
        // PinSet comes from EventManager and not from an animation, so it is logged here by hand
        // to take its place in the same sequence.
        EventManager.onPinSet += () => { pinSetEvents++; log.Add(("PinSet", AssemblyManager.pinAssemblyCount, AssemblyManager.pinSet)); };
        EventManager.onSwitchPlayer += switches.Add;
        StartGame();
    }

    public void Dispose() => lane.Dispose();

    private void StartGame()
    {
        // The counter is compared with its earlier value and not with zero, because a restarted
        // game may follow earlier PinSet events in the same test.
        int before = pinSetEvents;
        EventManager.TriggerGameStart();
        // The flag must drop inside the trigger call itself, before any time is simulated.
        Assert.False(AssemblyManager.pinSet);
        lane.RunUntil(() => pinSetEvents > before, 5f, "PinSet after the game start");
        Assert.Equal(1, AssemblyManager.pinAssemblyCount);
        lane.Host.RunFor(0.5f);
        AssertRacked();
    }

    private void AssertRacked()
    {
        // Indices are zero-based while the messages use standard pin numbers. A pin passes within
        // 1 cm of its spot and standing; both are needed, since a toppled pin could still lie
        // close to its spot.
        for (int i = 0; i < 10; i++)
        {
            var pin = lane.Pins[i];
            Assert.True(Vector3.Distance(LaneFixture.Spot(i), pin.Transform.Position) < 0.01f, $"pin {i + 1} at {pin.Transform.Position}, not on its spot");
            Assert.True(LaneFixture.Standing(pin), $"pin {i + 1} is down");
        }
    }

    /// <summary>The roll's end, the count 2.25 s later, then the score keeper's action.</summary>
    private void Roll(Action action)
    {
        // The 2.3 s wait passes the count's end at 2.25 s, so the action finds a finished count.
        // Log and counter are cleared only then, which leaves just the cycle's own entries. The
        // last second catches steps that come after PinSet and lets the pins settle.
        EventManager.TriggerEndRoll();
        lane.Host.RunFor(2.3f);
        log.Clear();
        pinSetEvents = 0;
        action();
        lane.RunUntil(() => pinSetEvents > 0, 8f, "PinSet after the cycle");
        lane.Host.RunFor(1f);
    }

    /// <summary>
    /// Returns the first position, or -1 when the step never happened; AssertBefore relies on that
    /// -1 to fail on a missing step.
    /// </summary>
    private int At(string name) => log.FindIndex(e => e.Name == name);
    /// <summary>
    /// Single throws unless the step was logged exactly once, so each use also checks against a
    /// missing or repeated step.
    /// </summary>
    private (string Name, int Count, bool PinSet) Entry(string name) => log.Single(e => e.Name == name);

    /// <summary>
    /// Compares neighbouring names only; other steps may lie between them. A missing last name
    /// fails too, as its -1 cannot exceed a valid earlier position.
    /// </summary>
    private void AssertBefore(params string[] names)
    {
        for (int i = 1; i < names.Length; i++)
            Assert.True(At(names[i - 1]) >= 0 && At(names[i - 1]) < At(names[i]), $"{names[i - 1]} before {names[i]} in {string.Join(", ", log.Select(e => e.Name))}");
    }

    [Fact]
    public void A_tidy_lifts_the_standing_pins_sweeps_the_rest_and_sets_them_down_where_they_stood()
    {
        foreach (int i in new[] { 0, 1, 2, 7 }) lane.KnockDown(i);
        lane.LayOnDeck(4);
        // Pin 7 was knocked sideways but stayed up.
        var moved = LaneFixture.Spot(6) + new Vector3(0.07f, 0f, 0.05f);
        var seven = lane.Pins[6].GetComponent<Rigidbody>()!;
        // The tilt of 0.12 rad is about 6.9 degrees: enough to show later that the pin was
        // straightened, yet the pin stays up.
        seven.Teleport(moved, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f));
        lane.Host.RunFor(1f);
        // Read after the settling second, since the pin may have shifted from where it was placed;
        // this is the position the tidy has to restore.
        var sevenAt = lane.Pins[6].Transform.Position;
        Assert.True(LaneFixture.Standing(lane.Pins[6]));

        EventManager.TriggerEndRoll();
        lane.Host.RunFor(2.3f);
        // Four pins knocked down plus the one laid on the deck make five.
        Assert.Equal(5, PinScaner.pinsDownCount);
        log.Clear();
        pinSetEvents = 0;
        EventManager.TriggerTidy();
        lane.RunUntil(() => pinSetEvents > 0, 8f, "PinSet after the tidy");
        lane.Host.RunFor(1f);

        AssertBefore("PickUpStandingPins", "Clear", "SweepBack", "ResetPins", "PinAssembly", "SetStarPosition");
        // A separate chain, because LeavePins and SetStarPosition both follow PinAssembly but have
        // no required order between them.
        AssertBefore("PinAssembly", "LeavePins", "PinSet");
        AssertBefore("LeavePins", "PinAssembled");
        Assert.False(Entry("Clear").PinSet);
        // The count tells the two cycles apart: a tidy keeps 1 at ResetPins and reaches 2 at
        // PinAssembly, while a re-rack shows 0 and then 1.
        Assert.Equal(1, Entry("ResetPins").Count);
        Assert.Equal(2, Entry("PinAssembly").Count);
        Assert.Equal(2, Entry("SetStarPosition").Count);
        Assert.True(Entry("LeavePins").PinSet);
        Assert.Equal(1, pinSetEvents);
        Assert.Equal(2, AssemblyManager.pinAssemblyCount);

        // Zero-based indices of standard pins 4, 6, 7, 9 and 10, the ones neither knocked down nor
        // laid on the deck.
        var standing = new[] { 3, 5, 6, 8, 9 };
        foreach (int i in standing)
        {
            var pin = lane.Pins[i];
            Assert.True(LaneFixture.Standing(pin), $"pin {i + 1} is down after the tidy");
            // The dot product of two unit vectors is the cosine of the tilt, so this allows less
            // than 2 degrees. Pin 7's earlier 6.9 degrees would fail.
            Assert.True(Vector3.Dot(pin.Transform.Up, Vector3.UnitY) > MathF.Cos(2f * MathF.PI / 180f), $"pin {i + 1} not set upright");
            Assert.False(pin.GetComponent<Rigidbody>()!.IsKinematic);
        }
        var sevenNow = lane.Pins[6].Transform.Position;
        // Only the horizontal distance counts, as straightening a leaning pin may change its
        // height.
        Assert.True(new Vector2(sevenNow.X - sevenAt.X, sevenNow.Z - sevenAt.Z).Length() < 0.01f, $"pin 7 set down at {sevenNow}, it stood at {sevenAt}");
        // The pin lying on the deck went into the pit with the sweep.
        Assert.True(lane.Pins[4].Transform.Position.Z < -0.95f || lane.Pins[4].Transform.Position.Y < -0.1f, $"pin 5 still on the deck at {lane.Pins[4].Transform.Position}");
    }

    [Fact]
    public void A_strike_re_racks_all_ten_and_counts_the_deck_afresh()
    {
        for (int i = 0; i < 10; i++) lane.KnockDown(i);
        Roll(EventManager.TriggerReset);
        Assert.Equal(0, PinScaner.pinsDownCount);
        AssertBefore("SweepBack", "ResetPins", "PinAssembly", "SetStarPosition");
        AssertBefore("PinAssembly", "LeavePins", "PinSet");
        AssertBefore("LeavePins", "PinAssembled");
        // With no pin standing, the cycle must skip the lifting steps altogether.
        Assert.DoesNotContain(log, e => e.Name is "PickUpStandingPins" or "Clear");
        Assert.Equal(0, Entry("ResetPins").Count);
        Assert.Equal(1, Entry("PinAssembly").Count);
        Assert.Equal(1, pinSetEvents);
        Assert.Equal(1, AssemblyManager.pinAssemblyCount);
        AssertRacked();
    }

    [Fact]
    public void A_tidy_on_a_deck_set_for_the_second_ball_re_racks()
    {
        foreach (int i in new[] { 0, 1, 2 }) lane.KnockDown(i);
        Roll(EventManager.TriggerTidy);
        // A count of 2 marks the deck as set for a second ball. The next tidy therefore re-racks,
        // although seven pins still stand and could have been lifted.
        Assert.Equal(2, AssemblyManager.pinAssemblyCount);
        Roll(EventManager.TriggerTidy);
        Assert.DoesNotContain(log, e => e.Name == "PickUpStandingPins");
        Assert.Equal(0, Entry("ResetPins").Count);
        AssertRacked();
    }

    [Theory]
    [InlineData(PlayersManager.GAME_TYPE_ONE_PLAYER, false)]
    [InlineData(PlayersManager.GAME_TYPE_TWO_PLAYERS, true)]
    [InlineData(PlayersManager.GAME_TYPE_VS_CPU, true)]
    [InlineData(PlayersManager.GAME_TYPE_TOURNAMENT, false)]
    public void An_end_of_turn_re_racks_and_passes_the_turn_only_in_the_two_player_modes(int mode, bool switches)
    {
        PlayersManager.CURRENT_GAME_MODE = mode;
        lane.KnockDown(4);
        Roll(() => EventManager.TriggerEndTurn(2));
        // The player number given to TriggerEndTurn must arrive unchanged, and once only. The
        // field needs "this" because the parameter of the same name hides it.
        Assert.Equal(switches ? new[] { 2 } : Array.Empty<int>(), this.switches);
        Assert.Equal(1, AssemblyManager.pinAssemblyCount);
        AssertRacked();
    }

    [Fact]
    public void Leaving_the_game_mid_cycle_stands_every_pin_on_its_spot_and_idles_the_machine()
    {
        foreach (int i in new[] { 0, 1, 2 }) lane.KnockDown(i);
        EventManager.TriggerEndRoll();
        lane.Host.RunFor(2.3f);
        pinSetEvents = 0;
        EventManager.TriggerTidy();
        lane.RunUntil(() => log.Any(e => e.Name == "Clear"), 3f, "the sweep");
        // Moves a little past the Clear step, so the game is left with the cycle unfinished.
        lane.Host.RunFor(0.4f);

        using (var captured = new Pinvale.Tests.Core.LogCapture())
        {
            EventManager.TriggerGameLeaved();
            Assert.Contains(captured.Lines, l => l.Text == "GAME LEAVED");
        }
        lane.Host.RunFor(3f);
        // Three seconds without a PinSet show that the abandoned cycle was stopped and does not
        // complete later.
        Assert.Equal(0, pinSetEvents);
        Assert.Equal("idle", lane.Rig.DeckAnimator.CurrentStateName);
        Assert.Equal("idle", lane.Rig.SweepAnimator.CurrentStateName);
        Assert.False(lane.Player.ActiveSelf);
        AssertRacked();

        GameManager.GAME_LEAVED = false;
        // Starting again proves that the interrupted cycle left nothing behind that keeps a new
        // game from racking.
        StartGame();
    }
}

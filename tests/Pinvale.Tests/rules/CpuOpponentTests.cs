using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Tests.Lane;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Tests.Rules;

/// <summary>The computer opponent throwing the lane fixture's ball: its waits, its ranges, its drive, leaving.</summary>
public sealed class CpuOpponentTests : IDisposable
{
    private readonly LaneFixture lane = new();
    private readonly List<string> bus = new();
    private readonly PlayerTwo cpu;

    public CpuOpponentTests()
    {
        EventManager.onRollStart += () => bus.Add("StartRoll");
        EventManager.onStopCamera += () => bus.Add("StopCamera");
        EventManager.onRollEnd += () => bus.Add("EndRoll");
        EventManager.onPinDownCalculated += n => bus.Add("PinDownCalculated " + n);
        EventManager.onPinSet += () => bus.Add("PinSet");
        // Standing in for the turn logic: the ball comes out when the pins are set.
        EventManager.onPinSet += () => lane.Manager.EnablePlayer(true);
        cpu = new GameObject("Player Two").AddComponent<PlayerTwo>();
        cpu.sfxAudio = RollSound;
        lane.Host.Step();
    }

    public void Dispose() => lane.Dispose();

    private AudioSource RollSound => lane.Ball.GetComponentInChildren<AudioSource>(true)!;
    private Rigidbody Body => lane.BallBody;
    /// <summary>
    /// The body is kinematic while the ball waits, as StartGame asserts, and turns dynamic when it
    /// is placed.
    /// </summary>
    private bool Placed => !Body.IsKinematic;
    /// <summary>
    /// The bound of 2 lies below the slowest drawn speed, 5, so a drive passes it while a ball
    /// settling after the placing does not.
    /// </summary>
    private bool Driven => Body.Velocity.Length() > 2f;
    /// <summary>
    /// Searches the recorded Play calls since the last ClearCalls, so it stays true after the sound
    /// has ended, unlike IsPlaying.
    /// </summary>
    private bool ThrowSoundPlayed => lane.Audio.Calls.Any(c => c.Kind == AudioCallKind.Play && c.ClipName != null && c.ClipName.Contains("ballRoll"));

    /// <summary>Racks the pins, brings the ball out and hands the turn to player two.</summary>
    private void StartGame(bool isCPU = true, int activePlayer = 2, bool wireBall = true)
    {
        // Without this cpu.rb stays unset, and PlayerTwo has to find the ball's body itself.
        if (wireBall) cpu.rb = Body;
        PlayersManager.CURRENT_GAME_MODE = isCPU ? PlayersManager.GAME_TYPE_VS_CPU : PlayersManager.GAME_TYPE_TWO_PLAYERS;
        cpu.SetPlayer(isCPU ? "CPU" : "Player Two", isCPU);
        EventManager.TriggerGameStart();
        lane.RunUntil(() => bus.Contains("PinSet"), 5f, "PinSet");
        lane.Host.Step();
        Assert.True(lane.Player.ActiveSelf && Body.IsKinematic);
        PlayersManager.ACTIVE_PLAYER = activePlayer;
        // Drops the events and sounds of the racking, so that a later check for an empty bus or a
        // silent ball sees the throw alone.
        bus.Clear();
        lane.Audio.ClearCalls();
    }

    /// <summary>
    /// The time is read after the step at which the run stopped, so it is exact only to a step;
    /// callers compare differences with a window, not with one value.
    /// </summary>
    private float RunUntilTimed(Func<bool> condition, float maxSeconds, string what)
    {
        lane.RunUntil(condition, maxSeconds, what);
        return EngineTime.GameTime;
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]   // sound off: the same moments, in silence
    [InlineData(false, 1)]
    public void The_throw_waits_for_the_newspaper_then_one_second_to_the_placing_and_one_more_to_the_drive(bool newspaper, int soundOn)
    {
        GameManager.soundOn = soundOn;
        StartGame();
        NewsEffect.newsOn = newspaper;
        EventManager.TriggerBallReady();
        // The layer has changed before the host takes a step, so it belongs to the start of the
        // throw and not to the placing.
        Assert.Equal(DragBall.IgnoreRaycastLayer, lane.Ball.Layer);
        if (newspaper)
        {
            // Three seconds is longer than both one-second waits together, so a throw that ignored
            // the newspaper would have been placed and driven by now.
            lane.Host.RunFor(3f);
            Assert.False(Placed, "the ball was placed while the newspaper was on");
            Assert.False(Driven || ThrowSoundPlayed);
            Assert.True(Vector3.Distance(LaneFixture.BallStart, lane.Ball.Transform.Position) < 1e-4f);
            NewsEffect.newsOn = false;
        }
        // The first second counts from here: from the newspaper's end, or from ball-ready when
        // there was none.
        float clear = EngineTime.GameTime;
        float placedAt = RunUntilTimed(() => Placed, 3f, "the placing");
        Assert.InRange(placedAt - clear, 0.98f, 1.05f);
        Assert.False(ThrowSoundPlayed || Driven);
        float drivenAt = RunUntilTimed(() => Driven, 3f, "the drive");
        Assert.InRange(drivenAt - placedAt, 0.98f, 1.03f);
        // The setting is inverted: 0 means sound on and 1 means sound off.
        Assert.Equal(soundOn == 0, ThrowSoundPlayed);
        // The drive itself raises nothing; StartRoll and the events after it belong to later
        // moments of the roll.
        Assert.Empty(bus);
    }

    [Fact]
    public void Every_throw_starts_within_a_quarter_metre_of_the_middle_aims_within_fifteen_centimetres_at_the_deck_and_goes_at_a_whole_speed_from_5_to_16()
    {
        StartGame();
        // A fixed seed makes the 600 draws repeatable, so the checks of the spread below cannot
        // fail by chance.
        Rng.Seed(2024);
        var speeds = new HashSet<int>();
        float minStart = 1f, maxStart = -1f, minAim = 1f, maxAim = -1f;
        for (int i = 0; i < 600; i++)
        {
            cpu.SetBallPosition();
            // Cancels the drive that would follow the placing. No time passes between draws, so
            // the position and facing read below are those of the placing alone.
            cpu.StopTask(PlayerTwo.ShootTask);
            var p = lane.Ball.Transform.Position;
            Assert.InRange(p.X, -0.25f, 0.25f);
            Assert.Equal(LaneFixture.BallStart.Y, p.Y, 4);
            Assert.Equal(LaneFixture.BallStart.Z, p.Z, 4);
            // Where the ball's facing line meets the pin deck's front line, z = 0.
            var f = lane.Ball.Transform.Forward;
            // Solves p.Z + t * f.Z = 0 for t and walks that far along the facing. With p = (0.2,
            // 0, 10) and f about (-0.01, 0, -1), t is 10 and the aim's X is 0.2 - 0.1 = 0.1.
            var aim = p + f * (-p.Z / f.Z);
            Assert.InRange(aim.X, -0.15f, 0.15f);
            Assert.True(MathF.Abs(aim.Y) < 1e-3f, $"aimed at height {aim.Y}");
            int force = cpu.CpuThrow.Force;
            Assert.InRange(force, 5, 16);
            speeds.Add(force);
            (minStart, maxStart) = (MathF.Min(minStart, p.X), MathF.Max(maxStart, p.X));
            (minAim, maxAim) = (MathF.Min(minAim, aim.X), MathF.Max(maxAim, aim.X));
        }
        // The draws use the whole ranges, both ends of the speeds included.
        Assert.Equal(Enumerable.Range(5, 12), speeds.Order());
        // The bounds sit a little inside the limits of 0.25 and 0.15, since continuous draws come
        // near the ends without having to touch them.
        Assert.True(minStart < -0.22f && maxStart > 0.22f, $"starts {minStart}..{maxStart}");
        Assert.True(minAim < -0.13f && maxAim > 0.13f, $"aims {minAim}..{maxAim}");
    }

    /// <summary>
    /// Records the ball's velocity at each fixed step of the drive, and once more right after the
    /// first pin hit. FirstHitStep holds how many steps had been recorded by then: after a hit at
    /// 3, Imposed[3] is the next velocity recorded. It stays -1 without a hit.
    /// </summary>
    private sealed class VelocityProbe : Behaviour
    {
        public Rigidbody? Body;
        public readonly List<Vector3> Imposed = new();
        public int FirstHitStep = -1;
        public Vector3 AfterHit;

        protected override void FixedUpdate()
        {
            // Runs after the keeper's step (added later): reads what the keeper has just imposed.
            if (Body != null && Body.Velocity.Length() > 2f) Imposed.Add(Body.Velocity);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Keeps the first pin hit only; later pins and other objects must not overwrite
            // AfterHit.
            if (FirstHitStep >= 0 || !collision.GameObject.Tag.StartsWith("Pin", StringComparison.Ordinal)) return;
            FirstHitStep = Imposed.Count;
            AfterHit = Body!.Velocity;
        }
    }

    [Fact]
    public void A_pin_hit_does_not_change_the_velocity_the_next_step_imposes()
    {
        StartGame();
        var probe = lane.Ball.AddComponent<VelocityProbe>();
        probe.Body = Body;
        EventManager.TriggerBallReady();
        lane.RunUntil(() => bus.Contains("EndRoll"), 8f, "EndRoll");
        // Above 0 rules out both no hit (-1) and a hit before any recorded step; below Count
        // demands at least one recorded step after the hit, without which the comparison would
        // prove nothing.
        Assert.True(probe.FirstHitStep > 0 && probe.FirstHitStep < probe.Imposed.Count, $"no pin hit during the drive (hit at {probe.FirstHitStep} of {probe.Imposed.Count})");
        var imposed = probe.Imposed[0];
        // Force keeps the drawn speed after Shooting has gone false, so it can still be compared
        // with the recorded velocity.
        int force = cpu.CpuThrow.Force;
        Assert.False(cpu.CpuThrow.Shooting);
        Assert.InRange(imposed.Length(), force - 1e-3f, force + 1e-3f);
        // The hit itself knocked the ball off its line for that one step...
        Assert.True(Vector3.Distance(probe.AfterHit, imposed) > 0.05f, $"after the hit {probe.AfterHit}, imposed {imposed}");
        // ...and every step from the first to the last, the hit's next one included, imposed the same velocity.
        Assert.All(probe.Imposed, v => Assert.True(Vector3.Distance(v, imposed) < 1e-4f, $"{v} differs from {imposed}"));
    }

    [Theory]
    [InlineData(0)]   // waiting for the newspaper
    [InlineData(1)]   // the first second
    [InlineData(2)]   // the second second, the ball already placed
    public void Leaving_during_a_wait_neither_places_nor_drives_the_ball_and_plays_no_sound(int wait)
    {
        StartGame();
        NewsEffect.newsOn = wait == 0;
        EventManager.TriggerBallReady();
        // 0.5 s falls inside the first second, and 1.5 s between the placing at about 1 s and the
        // drive at about 2 s.
        lane.Host.RunFor(wait == 2 ? 1.5f : 0.5f);
        Assert.Equal(wait == 2, Placed);
        // The flag goes up before the event, so a handler that reads it already sees the game as
        // left.
        GameManager.GAME_LEAVED = true;
        EventManager.TriggerGameLeaved();
        // Ends the newspaper's hold, so the first case shows that the throw was dropped and not
        // merely still blocked.
        NewsEffect.newsOn = false;
        bool everDriven = false;
        for (int i = 0; i < 200; i++)
        {
            lane.Host.Step();
            // Checked after every step and with a far lower bound than Driven's, so a short or
            // slow movement is caught too.
            everDriven |= Body.Velocity.Length() > 0.05f;
        }
        Assert.False(everDriven, "the ball moved after the game was left");
        Assert.True(Vector3.Distance(LaneFixture.BallStart, lane.Ball.Transform.Position) < 1e-3f, $"ball at {lane.Ball.Transform.Position}");
        Assert.False(ThrowSoundPlayed);
        Assert.False(cpu.CpuThrow.Shooting);
        Assert.Empty(bus);
    }

    [Theory]
    [InlineData(false, 2)]   // two players: player two is a person
    [InlineData(true, 1)]    // versus the computer, but it is player one's turn
    public void Nothing_is_thrown_unless_it_is_the_computers_turn(bool isCPU, int activePlayer)
    {
        StartGame(isCPU, activePlayer);
        EventManager.TriggerBallReady();
        // Twice the two waits together, so a throw begun by mistake would have shown itself.
        lane.Host.RunFor(4f);
        Assert.True(Body.IsKinematic);
        Assert.Equal(0, lane.Ball.Layer);
        Assert.True(Vector3.Distance(LaneFixture.BallStart, lane.Ball.Transform.Position) < 1e-4f);
        Assert.False(ThrowSoundPlayed);
        Assert.Equal((0, false), cpu.CpuThrow);
        Assert.Empty(bus);
    }

    [Fact]
    public void One_computer_roll_runs_the_lane_to_a_count_with_the_ball_found_on_the_player_object()
    {
        StartGame(wireBall: false);
        EventManager.TriggerBallReady();
        lane.RunUntil(() => bus.Contains("EndRoll"), 8f, "EndRoll");
        Assert.Equal(new[] { "StartRoll", "StopCamera", "EndRoll" }, bus);
        Assert.Same(Body, cpu.rb);
        Assert.False(cpu.CpuThrow.Shooting);
        Assert.False(RollSound.IsPlaying, "the throw sound still plays after the roll ended");
        float endRollAt = EngineTime.GameTime;
        lane.RunUntil(() => bus.Any(e => e.StartsWith("PinDownCalculated", StringComparison.Ordinal)), 3f, "the count");
        Assert.InRange(EngineTime.GameTime - endRollAt, 2.2f, 2.3f);
        // Checks the scanner against the fixture's own test for standing pins: with 3 left
        // standing the count must be 7.
        Assert.Equal(10 - lane.Pins.Count(LaneFixture.Standing), PinScaner.pinsDownCount);
        Assert.True(PinScaner.pinsDownCount > 0, "a throw at the middle of the deck knocked nothing down");
    }
}

using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Input;
using Pinvale.Lane;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Tests.Game;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Tests.Keep;

/// <summary>The instant replay on the real hall: rolls recorded as they run, played back on look-alikes with the game held still.</summary>
public sealed class InstantReplayTests
{
    private static (Vector3 P, Quaternion Q)[] Poses(IEnumerable<Pinvale.Engine.Scene.GameObject?> objects) =>
        objects.Select(o => (o!.Transform.Position, o.Transform.Rotation)).ToArray();

    // A look-alike's pose read back through its transform may differ from the one set in the last bit.
    private static void AssertNear((Vector3 P, Quaternion Q)[] expected, (Vector3 P, Quaternion Q)[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i].P, actual[i].P) < 1e-5f, $"object {i} at {actual[i].P}, recorded at {expected[i].P}");
            Assert.True(MathF.Abs(Quaternion.Dot(expected[i].Q, actual[i].Q)) > 1f - 1e-6f, $"object {i} turned {actual[i].Q}, recorded {expected[i].Q}");
        }
    }

    private static List<(float Clock, (Vector3 P, Quaternion Q)[] Ghosts)> PlayThrough(BowlHall hall, InstantReplay replay, RollRecording recording)
    {
        var frames = new List<(float, (Vector3, Quaternion)[])>();
        Assert.True(replay.Play(recording));
        int guard = 0;
        while (replay.IsPlaying && guard++ < 2000)
        {
            hall.Host.Step();
            if (replay.IsPlaying) frames.Add((replay.Clock, Poses(replay.ghosts)));
        }
        Assert.False(replay.IsPlaying, "the replay never ended by itself");
        return frames;
    }

    [Fact]
    public void A_recorded_roll_ends_on_the_counts_poses_and_replays_the_same_way_every_time_with_the_game_held_still()
    {
        using var hall = new BowlHall();
        var o = hall.Objects;
        var replay = o.Replay!;
        var recorder = replay.recorder!;
        (Vector3, Quaternion)[]? atCount = null;
        EventManager.onPinDownCalculated += _ => atCount = Poses(recorder.objects);
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);

        hall.Swipe(0.04f, 9f);
        hall.RunUntil(() => hall.Counts.Count == 1, 12f, "the count");
        var rec = recorder.Last!;
        Assert.NotNull(rec);
        Assert.Equal(hall.Counts[0], rec.PinsDown);
        Assert.InRange(rec.Count, 100, RollRecording.MaxSamples);
        Assert.True(rec.Bytes < 1_000_000, $"{rec.Bytes} bytes");
        // The last sample is the lane as the pins were counted.
        Assert.Equal(atCount, Enumerable.Range(0, rec.Bodies).Select(i => rec.Pose(rec.Count - 1, i)).ToArray());
        // The pins stood at the start and the ball was on its way.
        for (int pin = 1; pin <= 10; pin++) Assert.True(rec.Pose(0, pin).Position.Y < 0.05f && Vector3.Distance(rec.Pose(0, pin).Position, o.Rig.Assembly.RackSpot(pin - 1)) < 0.01f);
        Assert.True(rec.Pose(0, 0).Position.Z > 15f);

        // Mid-cycle of the pinsetter: the game must stand still while the replay plays.
        hall.Host.Step(10);
        float gameTime = EngineTime.GameTime;
        var lane = Poses(recorder.objects);
        int events = hall.Events.Count(e => e.Name is "Tidy" or "Reset" or "PinSet" or "EndTurn(2)");
        Assert.True(o.Ui.Replay!.ReplayButton.ActiveInHierarchy, "no Replay control after the count");

        // The roll's sounds: heard as it ran, and again in the replay, in the same order.
        var heard = rec.Sounds.Where(x => x.Action == AudioSourceAction.PlayOneShot).Select(x => (string?)x.Clip!.Name).ToList();
        Assert.NotEmpty(heard);
        int shotsBefore = hall.Audio.OneShots.Count();
        var first = PlayThrough(hall, replay, rec);
        Assert.Equal(heard, hall.Audio.OneShots.Skip(shotsBefore).Select(c => c.ClipName).ToList());
        var second = PlayThrough(hall, replay, rec);

        Assert.Equal(first.Count, second.Count);
        for (int f = 0; f < first.Count; f++)
        {
            Assert.Equal(first[f].Clock, second[f].Clock);
            Assert.Equal(first[f].Ghosts, second[f].Ghosts);
        }
        // Each frame shows the recording at the replay's clock, and the last ones the count's poses.
        var expected = new Vector3[rec.Bodies];
        var turned = new Quaternion[rec.Bodies];
        foreach (var (clock, ghosts) in first)
        {
            rec.PoseAt(clock, expected, turned);
            AssertNear(expected.Zip(turned).ToArray(), ghosts);
        }
        Assert.Equal(rec.Duration, first[^1].Clock);
        AssertNear(atCount!, first[^1].Ghosts);
        // Slowed around the impact: some frames advance the clock by the slow share of a frame only.
        var steps = first.Zip(first.Skip(1), (a, b) => b.Clock - a.Clock).Where(d => d > 0f).ToList();
        Assert.Contains(steps, d => MathF.Abs(d - InstantReplay.SlowSpeed * BowlHall.FrameTime) < 1e-4f);
        Assert.Contains(steps, d => MathF.Abs(d - BowlHall.FrameTime) < 1e-4f);

        Assert.Equal(gameTime, EngineTime.GameTime);
        Assert.Equal(lane, Poses(recorder.objects));
        Assert.Equal(events, hall.Events.Count(e => e.Name is "Tidy" or "Reset" or "PinSet" or "EndTurn(2)"));
        Assert.Equal(1f, EngineTime.TimeScale);
        Assert.All(replay.ghosts, g => Assert.False(g!.ActiveSelf));
        Assert.All(replay.hidden, r => Assert.True(r!.Enabled || r.GameObject == o.Ball));
        Assert.False(replay.replayCamera!.GameObject.ActiveSelf);

        // Afterwards the game goes on: the next ball comes as it would have.
        hall.WaitForNextThrow(0);
        Assert.False(o.Ui.Replay.ReplayButton.ActiveInHierarchy);
        Assert.Equal(hall.Counts[0], o.PlayerOne.rolls.Single());
    }

    [Fact]
    public void A_press_on_the_replay_ends_it_without_throwing_and_the_best_roll_is_the_one_with_the_most_pins()
    {
        using var hall = new BowlHall();
        var o = hall.Objects;
        var replay = o.Replay!;
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        int a = hall.Bowl(0.3f, 7f);
        hall.Swipe(0.03f, 10f);
        hall.RunUntil(() => hall.Counts.Count == 2, 12f, "the second count");
        int b = hall.Counts[1];

        var recorder = replay.recorder!;
        Assert.Equal(b, recorder.Last!.PinsDown);
        Assert.Equal(Math.Max(a, b), recorder.Best!.PinsDown);

        o.GameManager.GetUIManager()!.Replay();
        Assert.True(replay.IsPlaying);
        Assert.Same(recorder.Last, replay.Playing);
        hall.Host.Step(5);
        Assert.True(replay.Clock > 0f);
        var ball = o.Ball.Transform.Position;
        hall.Input.Tap(new Vector2(640, 360));
        hall.RunUntil(() => !replay.IsPlaying, 1f, "the replay's end on a press");
        hall.Host.Step(3);
        // Not thrown: a ball set off by the press would be tenths of a metre down the lane by now,
        // while one settling on the return may still creep by a fraction of a millimetre.
        Assert.True(Vector3.Distance(ball, o.Ball.Transform.Position) < 0.01f, $"the ball moved from {ball} to {o.Ball.Transform.Position}");
        Assert.True(o.Ui.UIManager.panelGame!.ActiveSelf);

        // The back key ends it too.
        o.GameManager.GetUIManager()!.Replay();
        hall.Input.PressKey(Key.Escape);
        hall.RunUntil(() => !replay.IsPlaying, 1f, "the replay's end on the back key");
        Assert.Equal(2, hall.Counts.Count);
    }

    [Fact]
    public void A_replay_over_the_cameras_way_home_leaves_the_ball_shown_when_the_camera_arrived_meanwhile()
    {
        using var hall = new BowlHall();
        var o = hall.Objects;
        var replay = o.Replay!;
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Swipe(0.04f, 9f);
        hall.RunUntil(() => Pinvale.Cameras.CameraManager.returnCamera, 15f, "the camera's way home");
        var ballLook = o.Ball.GetComponent<Pinvale.Engine.Rendering.MeshRenderer>()!;
        Assert.False(ballLook.Enabled);
        int ready = hall.Count("BallReady");

        Assert.True(replay.PlayLast());
        hall.RunUntil(() => !replay.IsPlaying, 30f, "the replay's end");

        // The camera's way home goes by frames and ended during the replay; its ball is shown now.
        Assert.True(hall.Count("BallReady") > ready, "the camera did not arrive during the replay");
        Assert.True(ballLook.Enabled);
        Assert.True(o.Cameras.Main.GameObject.ActiveSelf);
        Assert.False(replay.replayCamera!.GameObject.ActiveSelf);
    }
}

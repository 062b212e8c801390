using System.Numerics;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;

namespace Pinvale.Tests.Game;

/// <summary>One roll through the real hall, from the swipe to the next ball, and games left part-way.</summary>
public sealed class LaneRoadTests
{
    private static int Index(BowlHall hall, string name, int from = 0)
    {
        var names = hall.Names.ToList();
        int i = names.IndexOf(name, from);
        Assert.True(i >= 0, $"{name} not published after event {from}; events: {string.Join(", ", names)}");
        return i;
    }

    [Theory]
    // aim x, speed m/s, whether the first ball of the game takes all ten
    [InlineData(0.06f, 12f, true)]
    [InlineData(0.2f, 8f, false)]
    public void A_swiped_ball_runs_the_road_of_one_roll_to_the_next_ball(float aim, float speed, bool strike)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var home = hall.MainCamera.Transform.Position;
        int standingAtCount = -1;
        bool pinsFreeAtBallReady = false;
        Vector3 cameraAtBallReady = default;
        EventManager.onPinDownCalculated += _ => standingAtCount = hall.Objects.Lane.PinObjects.Count(BowlHall.Standing);
        EventManager.onBallReady += () => { pinsFreeAtBallReady = AssemblyManager.pinSet; cameraAtBallReady = hall.MainCamera.Transform.Position; };
        int start = hall.Events.Count;

        int count = hall.Bowl(aim, speed);
        // Time for anything that would still come after the camera is home.
        hall.Host.RunFor(0.5f);

        Assert.Equal(strike, count == 10);
        int roll = Index(hall, "StartRoll", start);
        int stop = Index(hall, "StopCamera", roll);
        int end = Index(hall, "EndRoll", stop);
        int counted = Index(hall, $"PinDownCalculated({count})", end);
        // The count follows the roll's end by 2.25 s (to the frame) and agrees with the pins left standing.
        Assert.InRange(hall.Events[counted].Time - hall.Events[end].Time, 2.25f - 0.001f, 2.25f + BowlHall.FrameTime + 0.001f);
        Assert.Equal(10 - count, standingAtCount);

        // The keeper's answer, then the machine's cycle for it, in the order the machine runs.
        string action = strike ? "EndTurn(2)" : "Tidy";
        int answered = Index(hall, action, counted);
        Assert.Equal(counted + 1, answered);
        string[] cycle = strike
            ? ["sweep:down", "sweep:clear", "sweep:back", "deck:pinAssembly", "sweep:up"]
            : ["sweep:down", "deck:pinPickup", "sweep:clear", "sweep:back", "deck:pinAssembly", "sweep:up"];
        var machine = hall.Names.Skip(start).Where(n => n.StartsWith("deck:", StringComparison.Ordinal) || n.StartsWith("sweep:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(cycle, machine);
        int set = Index(hall, "PinSet", answered);
        int ready = Index(hall, "BallReady", answered);
        Assert.True(set > Index(hall, "deck:pinAssembly", answered) && ready > Index(hall, "sweep:back", answered));
        // The deck lets go of the rack and publishes PinSet before the camera is home.
        Assert.True(set < ready, "BallReady came before PinSet");
        // The ball may be thrown again when the camera is home: the pins stand free by then.
        Assert.True(pinsFreeAtBallReady, "the pins were still held when the camera came home");
        Assert.True(Vector3.Distance(home, cameraAtBallReady) < 1e-4f, $"camera at {cameraAtBallReady}, home {home}");
        Assert.Equal(1, hall.Count("BallReady"));
        Assert.True(hall.Ball.ActiveInHierarchy && hall.Objects.Lane.BallBody.IsKinematic);
        Assert.True(Vector3.Distance(LaneLayout.BallStart, hall.Ball.Transform.Position) < 1e-4f, $"ball at {hall.Ball.Transform.Position}");

        // The sheet shows the count in the first box, the first frame's score once it is known.
        Assert.Equal(strike ? "X-" : count.ToString(), hall.RollCells.Replace(".", ""));
        Assert.Equal(strike ? 1 : 2, AssemblyManager.pinAssemblyCount);
        // A fresh rack after the strike; the standing pins set down again after the tidy.
        Assert.Equal(strike ? 10 : 10 - count, hall.Objects.Lane.PinObjects.Count(BowlHall.Standing));
    }

    public static TheoryData<string> LeavePoints => new() { "rolling", "counting", "sweeping", "camera returning" };

    [Theory]
    [MemberData(nameof(LeavePoints))]
    public void A_game_left_part_way_leaves_a_clean_lane_for_the_next(string when)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Bowl(0.7f, 9f); // a gutter ball first, so the leave comes in the frame's second roll
        hall.Swipe(0.03f, 9f);
        Func<bool> point = when switch
        {
            "rolling" => () => hall.Count("StopCamera") == 2,
            "counting" => () => hall.Objects.Lane.Scanner.ActiveSelf,
            "sweeping" => () => hall.Objects.Rig.SweepAnimator.IsInState("clear"),
            _ => () => CameraManager.returnCamera,
        };
        hall.RunUntil(point, 10f, when);
        int before = hall.Events.Count;

        HallScene.LeaveGame(hall.Objects);
        hall.Host.RunFor(6f);

        // Nothing of the left game goes on: no count, no next ball; the pins stand on their spots, the machine idles.
        var after = hall.Names.Skip(before).Where(n => !n.StartsWith("deck:", StringComparison.Ordinal) && !n.StartsWith("sweep:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["GameLeaved"], after);
        Assert.True(GameManager.GAME_LEAVED);
        Assert.False(hall.Objects.Lane.Player.ActiveSelf);
        for (int i = 0; i < 10; i++)
            Assert.True(Vector3.Distance(LaneLayout.PinSpot(i + 1), hall.Objects.Lane.PinObjects[i].Transform.Position) < 1e-3f, $"pin {i + 1} at {hall.Objects.Lane.PinObjects[i].Transform.Position}");
        Assert.True(hall.Objects.Rig.DeckAnimator.IsInState("idle") && hall.Objects.Rig.SweepAnimator.IsInState("idle"));

        // A new game starts from scratch: camera home, a fresh rack set down once, the sheet empty.
        HallScene.StartGame(hall.Objects, PlayersManager.GAME_TYPE_ONE_PLAYER);
        Assert.Equal(hall.Objects.Cameras.Manager.camStartPos, hall.MainCamera.Transform.Position);
        Assert.False(CameraManager.returnCamera || CameraManager.camFollow);
        Assert.False(AssemblyManager.pinSet);
        Assert.Equal(1, AssemblyManager.pinAssemblyCount);
        Assert.Equal(0, PinScaner.pinsDownCount);
        hall.RunUntil(() => AssemblyManager.pinSet && hall.Ball.ActiveInHierarchy, 6f, "the new rack");
        hall.Host.Step();
        Assert.Equal(10, hall.Objects.Lane.PinObjects.Count(BowlHall.Standing));
        Assert.True(Vector3.Distance(LaneLayout.BallStart, hall.Ball.Transform.Position) < 1e-4f, $"ball at {hall.Ball.Transform.Position}");
        Assert.Equal(new string('.', 21), hall.RollCells);

        int count = hall.Bowl(0.03f, 8f);
        Assert.Equal([count], hall.Objects.PlayerOne.rolls);
        Assert.Equal(count == 10 ? "X-" : count.ToString(), hall.RollCells.Replace(".", ""));
    }
}

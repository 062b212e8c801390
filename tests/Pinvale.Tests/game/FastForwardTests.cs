/*
 * Drives the real hall with queued touches and key presses and reads EngineTime.TimeScale to see
 * when a held input hurries the game. One test brings the hall to a chosen moment, queues a hold,
 * samples the clock while it is still down and again after release. The other keeps the space bar
 * down from the throw until the next ball is ready. Input is only queued, so the host's frames
 * must run before a result can be read.
 */
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Rules;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Tests.Game;

/// <summary>Hurrying the waits of a game in the real hall with the space bar or a held click.</summary>
public sealed class FastForwardTests
{
    public enum Moment { BallInHands, Rolling, Counting, Paused }
    public enum Hold { SpaceBar, NewClick, ThrowingFinger, Nothing }

    /// <summary>
    /// The same space bar gives three results: 1 with the ball in hand, FastForward.Speed while it
    /// rolls or is counted, and 0 under the pause menu.
    /// </summary>
    public static TheoryData<Moment, Hold, float> Cases => new()
    {
        { Moment.BallInHands, Hold.SpaceBar, 1f },
        { Moment.BallInHands, Hold.NewClick, 1f },
        { Moment.Rolling, Hold.SpaceBar, FastForward.Speed },
        { Moment.Rolling, Hold.NewClick, FastForward.Speed },
        { Moment.Rolling, Hold.ThrowingFinger, 1f },
        { Moment.Rolling, Hold.Nothing, 1f },
        { Moment.Counting, Hold.SpaceBar, FastForward.Speed },
        { Moment.Paused, Hold.SpaceBar, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Game_time_runs_faster_only_while_a_wait_is_held(Moment moment, Hold hold, float scale)
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        var s = hall.MainCamera.WorldToScreenPoint(hall.Ball.Transform.Position);
        var ball = new Vector2(s.X, s.Y);

        if (moment != Moment.BallInHands)
        {
            // A swipe released by stopping: the finger stays down afterwards when it is the one held.
            var steps = new List<(Vector2, TouchPhase)> { (ball, TouchPhase.Began) };
            for (int i = 1; i <= 10; i++) steps.Add((ball + new Vector2(0f, 30f * i), TouchPhase.Moved));
            // The throwing finger gets 40 still steps and no Ended, so it is still down after the
            // throw and the six frames before the check.
            int still = hold == Hold.ThrowingFinger ? 40 : 1;
            for (int i = 0; i < still; i++) steps.Add((ball + new Vector2(0f, 300f), TouchPhase.Stationary));
            if (hold != Hold.ThrowingFinger) steps.Add((ball + new Vector2(0f, 300f), TouchPhase.Ended));
            hall.Input.Touches(0, hall.Frame, steps);
            hall.RunUntil(() => hall.Drag.ShootProjectile, 2f, "the throw");
            if (moment == Moment.Counting) hall.RunUntil(() => hall.Names.Contains("EndRoll"), 10f, "the roll's end");
            if (moment == Moment.Paused) hall.Objects.Ui.UIManager.GetButtonAnimation()!.ShowButtons();
        }

        switch (hold)
        {
            case Hold.SpaceBar: hall.Input.PressKey(Key.Space, 12); break;
            case Hold.NewClick:
                var far = new Vector2(300f, 500f);
                var click = new List<(Vector2, TouchPhase)> { (far, TouchPhase.Began) };
                for (int i = 0; i < 12; i++) click.Add((far, TouchPhase.Stationary));
                click.Add((far, TouchPhase.Ended));
                hall.Input.Touches(1, hall.Frame, click);
                break;
        }
        // Six frames fall inside the 12 the hold lasts, so the scale is read before release.
        hall.Host.Step(6);
        Assert.Equal(scale, EngineTime.TimeScale);
        var sign = hall.Objects.Ui.UIManager.panelGame!.Transform.Find(Pinvale.Scene.HallUi.FastForwardSignName)!.GameObject;
        Assert.Equal(scale == FastForward.Speed, sign.ActiveSelf);

        // Let go: the clock is back to normal (or stays stopped under the pause menu).
        hall.RunUntil(() => hall.Input.Pending == 0, 60f, "the input");
        hall.Host.Step(2);
        Assert.Equal(moment == Moment.Paused ? 0f : 1f, EngineTime.TimeScale);
    }

    [Fact]
    public void A_held_space_bar_stops_hurrying_when_the_next_ball_is_the_players()
    {
        using var hall = new BowlHall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        // Taken before the throw, so a BallReady already recorded cannot pass for the next ball.
        int ready = hall.Count("BallReady");
        hall.Swipe(0f, 8f);
        hall.Input.PressKey(Key.Space, 2000);
        var seen = new List<float>();
        // The condition also samples the clock at each check, which is how the hurried stretch
        // gets into the list.
        hall.RunUntil(() => { seen.Add(EngineTime.TimeScale); return hall.Count("BallReady") > ready && hall.Ball.ActiveInHierarchy && Pinvale.Lane.AssemblyManager.pinSet; }, 60f, "the next ball");
        hall.Host.Step(2);
        // Without this the final 1 would also pass if the clock had never sped up.
        Assert.Contains(FastForward.Speed, seen);
        Assert.Equal(1f, EngineTime.TimeScale);
    }
}

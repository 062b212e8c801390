/*
 * Runs engine tasks on a headless host whose frames last 0.02 s, so waits given in seconds become
 * exact frame counts. The constructor loads a scene with one Host component and steps a frame; the
 * tests then start routines on it, step the host and compare the recorded lines or the clock.
 * Waiter writes one line before its wait and one after, which shows both when a task started and
 * when it resumed.
 */
using System.Collections;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Tests.Timing;

internal sealed class Host : Behaviour
{
    public readonly List<string> Log = new();
}

public sealed class TaskTests : IDisposable
{
    /// <summary>
    /// RethrowExceptions lets an exception thrown inside a task come out of Step, which the last
    /// test needs.
    /// </summary>
    private readonly HeadlessHost host = new(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempFolder.Fresh() }, frameTime: 0.02f);
    private Host comp = null!;

    public TaskTests()
    {
        // The callback assigns comp, so nothing may use it before the load has run.
        host.Load("s", () => comp = new GameObject("h").AddComponent<Host>());
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private IEnumerator Waiter(object wait, string tag)
    {
        comp.Log.Add(tag + " begin");
        yield return wait;
        comp.Log.Add(tag + " end");
    }

    [Fact]
    public void A_task_runs_at_once_up_to_its_first_wait()
    {
        comp.StartTask(Waiter(null!, "t"));
        Assert.Equal(new[] { "t begin" }, comp.Log);
        host.Step();
        Assert.Equal(new[] { "t begin", "t end" }, comp.Log);
    }

    /// <summary>
    /// At 0.02 s a frame, one second is 50 frames at scale 1. Scale 0.5 adds only 0.01 s of game
    /// time a frame, hence 100 frames, and scale 0 adds none, while the real wait still ends at
    /// frame 50.
    /// </summary>
    [Theory]
    // wait kind, time scale, frames run, whether it has ended
    [InlineData("game", 1f, 49, false)]
    [InlineData("game", 1f, 50, true)]
    [InlineData("game", 0f, 500, false)]
    [InlineData("game", 0.5f, 99, false)]
    [InlineData("game", 0.5f, 100, true)]
    [InlineData("real", 1f, 50, true)]
    [InlineData("real", 0f, 49, false)]
    [InlineData("real", 0f, 50, true)]
    public void Game_time_waits_stop_at_time_scale_zero_and_real_time_waits_do_not(string kind, float scale, int frames, bool ended)
    {
        Time.TimeScale = scale;
        object wait = kind == "game" ? new WaitSeconds(1f) : new WaitRealSeconds(1f);
        comp.StartTask(Waiter(wait, "w"));
        host.Step(frames);
        Assert.Equal(ended, comp.Log.Contains("w end"));
    }

    [Fact]
    public void Fixed_steps_stop_at_time_scale_zero()
    {
        float before = Time.FixedTime;
        Time.TimeScale = 0f;
        host.Step(20);
        Assert.Equal(before, Time.FixedTime);
        Time.TimeScale = 1f;
        host.Step(10);
        // Measured from the earlier reading because the constructor has already run a frame; ten
        // frames must give ten fixed steps.
        Assert.Equal(before + 10 * Time.FixedDeltaTime, Time.FixedTime, 4);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_holds()
    {
        bool flag = false;
        // The lambda captures the variable itself, so setting flag later is seen when the
        // condition is next checked.
        comp.StartTask(Waiter(new WaitUntil(() => flag), "u"));
        host.Step(5);
        Assert.DoesNotContain("u end", comp.Log);
        flag = true;
        host.Step();
        Assert.Contains("u end", comp.Log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        var order = new List<string>();
        IEnumerator Routine()
        {
            yield return null;                 // resume in the next frame's task phase
            order.Add("task " + Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            order.Add("end of frame " + Time.FrameCount);
        }
        comp.StartTask(Routine());
        host.Step();
        // The frame count has already moved on when Step returns, so the frame just run is one
        // less; equal numbers prove both lines came from it.
        Assert.Equal(new[] { $"task {Time.FrameCount - 1}", $"end of frame {Time.FrameCount - 1}" }, order);
    }

    [Fact]
    public void Tasks_are_stopped_by_name_and_when_their_object_is_switched_off()
    {
        comp.StartTask("a", Waiter(new WaitSeconds(0.1f), "a"));
        // A second task under a name already in use joins the first, and StopTask ends both.
        comp.StartTask("a", Waiter(new WaitSeconds(0.1f), "a2"));
        comp.StartTask("b", Waiter(new WaitSeconds(0.1f), "b"));
        Assert.True(comp.IsTaskRunning("a"));
        comp.StopTask("a");
        Assert.False(comp.IsTaskRunning("a"));
        comp.GameObject.SetActive(false);
        // Twenty frames are 0.4 s, well past the 0.1 s waits, so a surviving task would have
        // logged its end. The zero count shows that switching off removes tasks instead of pausing
        // them.
        host.Step(20);
        Assert.Equal(new[] { "a begin", "a2 begin", "b begin" }, comp.Log);
        Assert.Equal(0, host.Loop.Tasks.Count);
    }

    [Fact]
    public void Nested_routines_run_inside_their_parent_task()
    {
        IEnumerator Inner() { comp.Log.Add("inner"); yield return new WaitSeconds(0.04f); comp.Log.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); comp.Log.Add("outer done"); }
        comp.StartTask(Outer());
        Assert.Equal(new[] { "inner" }, comp.Log);
        // The 0.04 s wait is two frames, and the parent resumes in the same frame in which its
        // inner routine finishes.
        host.Step(2);
        Assert.Equal(new[] { "inner", "inner done", "outer done" }, comp.Log);
    }

    [Fact]
    public void Repeating_calls_follow_game_time_and_can_be_cancelled()
    {
        int calls = 0;
        comp.InvokeRepeating("tick", () => calls++, 0.1f, 0.1f);
        // Calls fall at 0.1, 0.2, 0.3, 0.4 and 0.5 s; stopping midway to the sixth keeps rounding
        // from changing the count.
        host.RunFor(0.55f);
        Assert.Equal(5, calls);
        Time.TimeScale = 0f;
        host.Step(50);
        Assert.Equal(5, calls);
        // Game time must run again before the last check, or the stopped clock alone would explain
        // the silence.
        Time.TimeScale = 1f;
        comp.CancelInvoke("tick");
        host.RunFor(1f);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void An_exception_in_a_task_reaches_the_test_when_rethrowing()
    {
        // The yield comes first so that the throw happens inside Step and not already in
        // StartTask.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        comp.StartTask(Bad());
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }
}

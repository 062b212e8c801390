/*
 * Checks the timer that splits start-up into named phases and prints them as a table. A phase
 * lasts from Measure until the returned object is disposed, so nested using blocks become nested
 * entries. Finish ends the recording and returns the table. The tests cover the order and merging
 * of entries, the end of recording, the thread it is bound to, and the table's layout, the last
 * from made-up entries so that the figures are exact.
 */
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Runtime;

public sealed class StartupPhasesTests
{
    [Fact]
    public void Phases_nest_in_the_order_entered_and_a_phase_entered_again_adds_to_its_entry()
    {
        var phases = new StartupPhases();
        using (phases.Measure("window")) { }
        using (phases.Measure("scene"))
        {
            using (phases.Measure("pictures")) { }
            using (phases.Measure("fonts")) { }
            using (phases.Measure("pictures")) { }
        }
        // The same name at another depth is a phase of its own.
        using (phases.Measure("pictures")) { }

        var list = phases.Entries;
        // Each tuple is name, depth and number of calls. The two "pictures" inside "scene" share
        // one entry with 2 calls, placed where the first was entered; the one outside has depth 0
        // and an entry of its own.
        Assert.Equal([("window", 0, 1), ("scene", 0, 1), ("pictures", 1, 2), ("fonts", 1, 1), ("pictures", 0, 1)],
            list.Select(e => (e.Name, e.Depth, e.Calls)));
        Assert.All(list, e => Assert.True(e.Elapsed >= TimeSpan.Zero && e.Compiling >= TimeSpan.Zero));
        // A parent holds its children.
        Assert.True(list[1].Elapsed >= list[2].Elapsed + list[3].Elapsed);
    }

    [Fact]
    public void After_the_first_frame_is_reported_nothing_more_is_recorded_and_a_second_report_is_empty()
    {
        var phases = new StartupPhases();
        // Marks the moment Main began. With the process start passed to Finish below, 600 ms
        // before now, it gives the table its "runtime start" row.
        phases.MainEntered();
        using (phases.Measure("window")) { }
        string table = phases.Finish(TimeSpan.FromMilliseconds(500), DateTime.Now.AddMilliseconds(-600));
        Assert.True(phases.Finished);
        Assert.Contains("window", table);
        Assert.Contains("runtime start", table);

        using (phases.Measure("late")) { }
        Assert.Equal(["window"], phases.Entries.Select(e => e.Name));
        // The first Finish used up the report, so calling it again gives an empty string and not
        // the same table twice.
        Assert.Equal("", phases.Finish(TimeSpan.FromSeconds(1), null));
    }

    [Fact]
    public void Only_the_thread_that_began_recording_is_timed()
    {
        var phases = new StartupPhases();
        using (phases.Measure("main")) { }
        // The main thread measured first and so owns the recording; the worker's phase must be
        // passed over without an error. Join makes sure that it has ended before the entries are
        // read.
        var other = new Thread(() => { using (phases.Measure("worker")) { } });
        other.Start();
        other.Join();
        Assert.Equal(["main"], phases.Entries.Select(e => e.Name));
    }

    [Fact]
    public void The_table_gives_each_phase_its_milliseconds_and_share_indented_by_depth_and_what_no_phase_holds()
    {
        // The fields are name, depth, time taken, time spent compiling, and calls.
        var list = new StartupPhases.Entry[]
        {
            new("window and GL context", 0, TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(1), 1),
            new("scene build", 0, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(120), 1),
            new("pictures decoded", 1, TimeSpan.FromMilliseconds(100), TimeSpan.Zero, 6),
        };
        // In order: the whole time to the first frame, the time before Main, the number of methods
        // compiled and the time that took. Shares are parts of the 1000 ms, so the 50 ms before
        // Main are 5.0 %.
        string table = StartupPhases.Table(list, TimeSpan.FromMilliseconds(1000), TimeSpan.FromMilliseconds(50), 900, TimeSpan.FromMilliseconds(130));
        var lines = table.Split('\n');
        Assert.StartsWith("Start-up phases to the first frame (1000 ms)", lines[0]);
        Assert.Matches(@"^  runtime start \(process start to Main\) +50 ms +5\.0 %$", lines[1]);
        Assert.Matches(@"^  window and GL context +150 ms +15\.0 % +1 ms$", lines[2]);
        Assert.Matches(@"^  scene build +500 ms +50\.0 % +120 ms$", lines[3]);
        // Two more spaces of indent for depth 1. The count in brackets appears for the phase
        // entered 6 times and not for those entered once.
        Assert.Matches(@"^    pictures decoded \(×6\) +100 ms +10\.0 % +0 ms$", lines[4]);
        // 1000 − 50 − 150 − 500: the nested phase is inside its parent, not counted twice.
        Assert.Matches(@"^  in no phase +300 ms +30\.0 %$", lines[5]);
        Assert.Contains("900 methods in 130 ms", lines[6]);
    }
}

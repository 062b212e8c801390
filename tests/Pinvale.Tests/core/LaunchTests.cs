/*
 * Runs the built game as a separate process and judges it by its exit status and its two output
 * streams. Launch hides the display, so on Linux a run that wants a window ends early with status
 * 2, which is enough to examine everything printed before that. LinesOf drops blank lines so that
 * messages can be counted. The last test stays in this process instead and swaps the log's sink
 * and level around a hall.
 */
using System.Diagnostics;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Core;

/// <summary>The game as a player starts it: its command line, its console, its exit status.</summary>
public sealed class LaunchTests
{
    /// <summary>
    /// Waits for the game to end and returns its status with all it printed. The settings folder is
    /// passed explicitly, so a run does not touch the settings of whoever runs the tests.
    /// </summary>
    private static (int Status, string Out, string Err) Launch(string settings, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pinvale.dll"));
        psi.ArgumentList.Add("--settings-dir");
        psi.ArgumentList.Add(settings);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With either variable left in place, a desktop machine would open a real window and the
        // game would run on until the time limit.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs; a full pipe that nobody empties would block
        // it and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string[] LinesOf(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_a_failure_status()
    {
        // Hiding the display through environment variables is arranged for Linux only, so
        // elsewhere the test ends here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var settings = new TempFolder();
        var (status, stdout, stderr) = Launch(settings.Path);
        Assert.Equal(2, status);
        Assert.Empty(LinesOf(stdout));
        string line = Assert.Single(LinesOf(stderr));
        Assert.StartsWith("error: No display", line);
        // A missing display is an expected failure with a message of its own, so it must not leave
        // a crash log behind.
        Assert.DoesNotContain(Directory.GetFiles(settings.Path), f => Path.GetFileName(f).StartsWith(CrashLog.FilePrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_runs_with_the_collector_settings_of_its_project_file()
    {
        // The runtime reports the settings in effect, so this fails when the runtime configuration
        // does not carry them or the runtime does not take them.
        using var settings = new TempFolder();
        // The status is ignored because only the printed settings matter, whether or not the run
        // goes on to open a window.
        var (_, stdout, _) = Launch(settings.Path, "--verbose");
        string line = Assert.Single(LinesOf(stdout), l => l.Contains("Garbage collector:", StringComparison.Ordinal));
        Assert.Contains("workstation, blocking full collections", line);
        Assert.Contains("youngest generation at most 4 MB between collections", line);
        Assert.Contains("memory conserving 7", line);
    }

    // arguments → the warnings (by a word each) printed before the display line.
    public static TheoryData<string[], string[]> OddCommandLines() => new()
    {
        { ["--scene"], ["--scene needs a name"] },
        { ["--quick-game", "--verbose"], ["--quick-game needs a mode"] },
        { ["--fullscreen", "--quick-game=9"], ["\"--fullscreen\"", "--quick-game takes a game mode"] },
        { ["bowl"], ["\"bowl\""] },
    };

    [Theory]
    [MemberData(nameof(OddCommandLines))]
    public void Odd_command_lines_are_warned_about_one_line_each_and_never_crash(string[] args, string[] warnings)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var settings = new TempFolder();
        var (status, _, stderr) = Launch(settings.Path, args);
        Assert.Equal(2, status);
        var lines = LinesOf(stderr);
        // One line for each warning plus the final error: "--fullscreen --quick-game=9" gives
        // three. The loop then also fixes their order, which follows the arguments.
        Assert.Equal(warnings.Length + 1, lines.Length);
        for (int i = 0; i < warnings.Length; i++)
        {
            Assert.StartsWith("warning: ", lines[i]);
            Assert.Contains(warnings[i], lines[i]);
        }
        Assert.StartsWith("error: No display", lines[^1]);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_exits_with_success_without_opening_a_window(string flag)
    {
        using var settings = new TempFolder();
        var (status, stdout, stderr) = Launch(settings.Path, flag);
        // Launch has removed the display here too, so success shows that the usage is printed
        // without needing one.
        Assert.Equal(0, status);
        Assert.Empty(LinesOf(stderr));
        Assert.StartsWith("Usage: Pinvale [options]", stdout);
        foreach (var option in new[] { "--scene <name>", "--quick-game <mode>", "--settings-dir <folder>", "--verbose", "--help" })
            Assert.Contains(option, stdout);
    }

    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Debug, true)]
    public void The_games_debug_lines_reach_the_console_only_when_verbose(LogLevel level, bool shown)
    {
        var lines = new List<string>();
        // The sink and the level are shared by the whole process, so both are kept and put back in
        // the finally block.
        var before = (Log.Sink, Log.MinimumLevel);
        try
        {
            using var hall = new Hall();
            // Set after the hall is built, so the list holds only what is logged from the start of
            // the game onward.
            Log.Sink = (_, text) => lines.Add(text);
            Log.MinimumLevel = level;
            hall.StartGame(0);
            EventManager.TriggerGameLeaved();
            hall.Host.Step();
        }
        finally { (Log.Sink, Log.MinimumLevel) = before; }
        Assert.Equal(shown, lines.Contains("GAME LEAVED"));
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Storage;
using Pinvale.Rules;
using Pinvale.TestSupport;

namespace Pinvale.Tests.Core;

/// <summary>The README's release builds: published, compiled ahead of time or to native code, started and stopped as a player's system would.</summary>
public sealed class PublishedBuildTests
{
    private static string RepositoryRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Pinvale.sln"))) root = root.Parent;
        Assert.True(root != null, "the repository root (with Pinvale.sln) is not above the test's folder");
        return root.FullName;
    }

    private static ProcessStartInfo Command(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test runs inside a build: its MSBuild settings would steer the inner one.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToArray())
            psi.Environment.Remove(key);
        return psi;
    }

    // True when the assembly carries machine code compiled ahead of time beside its IL.
    private static bool IsReadyToRun(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static void Publish(string output, params string[] extra)
    {
        string project = Path.Combine(RepositoryRoot(), "src", "Pinvale", "Pinvale.csproj");
        using (var publish = Process.Start(Command("dotnet", ["publish", project, "-c", "Release", "-o", output, "-nologo", .. extra]))!)
        {
            var log = publish.StandardOutput.ReadToEndAsync();
            var errors = publish.StandardError.ReadToEndAsync();
            if (!publish.WaitForExit(900_000)) { publish.Kill(true); Assert.Fail("publishing took more than 15 minutes"); }
            Assert.True(publish.ExitCode == 0, $"dotnet publish failed:\n{log.Result}\n{errors.Result}");
        }
    }

    [DisplayFact]
    public void The_published_game_is_compiled_ahead_draws_its_menu_and_saves_when_the_system_asks_it_to_stop()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var output = new TempFolder();
        Publish(output.Path);
        foreach (var name in new[] { "Pinvale.dll", "Pinvale.Engine.dll" })
            Assert.True(IsReadyToRun(Path.Combine(output.Path, name)), $"{name} is not compiled ahead of time");
        using var settings = new TempFolder();
        StartsAndStops(Path.Combine(output.Path, "Pinvale"), settings.Path);
    }

    [DisplayFact(Tool = "cc")]
    public void The_native_build_bowls_a_whole_game_by_itself_and_saves_when_the_system_asks_it_to_stop()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var output = new TempFolder();
        // Its own intermediate folders: a self-contained native build must not leave its files to the ReadyToRun one.
        Publish(output.Path, "-p:PublishAot=true", "-p:IntermediateOutputPath=obj/Release/native/", "-p:OutputPath=bin/Release/native/");
        Assert.False(File.Exists(Path.Combine(output.Path, "Pinvale.dll")), "the native build still ships the game as IL");
        Assert.False(File.Exists(Path.Combine(output.Path, "Pinvale.Engine.dll")), "the native build still ships the engine as IL");
        using var settings = new TempFolder();
        var seen = StartsAndStops(Path.Combine(output.Path, "Pinvale"), settings.Path, PlayerTwo.AutoplayGameOverMarker, "--quick-game", "0", "--autoplay");

        // The game's end as the player's own folder keeps it: one finished game in the history, whose
        // score is the one announced, and no game left to continue.
        string over = seen.Single(l => l.StartsWith(PlayerTwo.AutoplayGameOverMarker, StringComparison.Ordinal));
        var history = GameHistory.Open(DataFile.In(settings.Path, GameHistory.FileName));
        var game = Assert.Single(history.Games);
        Assert.Equal(PlayersManager.GAME_TYPE_ONE_PLAYER, game.Mode);
        var player = Assert.Single(game.Players);
        Assert.InRange(player.Rolls.Count, 11, 21);
        Assert.Equal(ScoreCard.ScoreCumulative(player.Rolls)[^1], player.Score);
        Assert.EndsWith($"score {player.Score}.", over);
        Assert.False(File.Exists(Path.Combine(settings.Path, SavedGame.FileName)), "a finished game is still offered to continue");
    }

    /// <summary>
    /// Starts the program with the test's settings folder, waits for its first frame (and then for the
    /// line starting with <paramref name="awaited"/>, when named), asks it to stop with SIGTERM and
    /// checks it stopped in order; returns the lines it wrote.
    /// </summary>
    private static List<string> StartsAndStops(string program, string settings, string? awaited = null, params string[] extra)
    {
        var lines = new BlockingCollection<string>();
        using var game = Process.Start(Command(program, ["--verbose", "--settings-dir", settings, .. extra]))!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var seen = new List<string>();
        try
        {
            // Generous: the machine may be busy and the renderer is software.
            WaitFor(WindowHost.FirstFrameMarker, TimeSpan.FromMinutes(3), "a first frame");
            // A whole game is some twenty balls of the lane's own pace (about four minutes on an idle machine).
            if (awaited != null) WaitFor(awaited, TimeSpan.FromMinutes(25), $"\"{awaited}\"");
            using (var stop = Process.Start(Command("kill", "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)))!) stop.WaitForExit(30_000);
            Assert.True(game.WaitForExit(120_000), "the game did not stop after SIGTERM");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        game.WaitForExit();
        while (lines.TryTake(out var rest)) seen.Add(rest);
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}:\n" + string.Join('\n', seen));
        Assert.DoesNotContain(seen, l => l.StartsWith("error:", StringComparison.Ordinal));
        // The window's place is stored only when the game shuts down in order.
        string stored = File.ReadAllText(Path.Combine(settings, "settings.json"));
        Assert.Contains("\"WindowWidth\"", stored);
        return seen;

        void WaitFor(string marker, TimeSpan within, string what)
        {
            var deadline = DateTime.UtcNow + within;
            while (!seen.Any(l => l.StartsWith(marker, StringComparison.Ordinal)))
            {
                if (lines.TryTake(out var line, TimeSpan.FromSeconds(1))) { seen.Add(line); continue; }
                Assert.False(game.HasExited, $"the published game ended before {what}:\n" + string.Join('\n', seen));
                Assert.True(DateTime.UtcNow < deadline, $"no {what} from the published game in {within.TotalMinutes:0} minutes:\n" + string.Join('\n', seen.TakeLast(200)));
            }
        }
    }
}

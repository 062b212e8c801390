using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using Pinvale.Engine.Hosting;
using Pinvale.TestSupport;

namespace Pinvale.Tests.Core;

/// <summary>The README's fast build: published, compiled ahead of time, started and stopped as a player's system would.</summary>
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
        StartsAndStops(Path.Combine(output.Path, "Pinvale"));
    }

    [DisplayFact(Tool = "cc")]
    public void The_native_build_draws_its_menu_and_saves_when_the_system_asks_it_to_stop()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var output = new TempFolder();
        // Its own intermediate folders: a self-contained native build must not leave its files to the ReadyToRun one.
        Publish(output.Path, "-p:PublishAot=true", "-p:IntermediateOutputPath=obj/Release/native/", "-p:OutputPath=bin/Release/native/");
        Assert.False(File.Exists(Path.Combine(output.Path, "Pinvale.dll")), "the native build still ships the game as IL");
        StartsAndStops(Path.Combine(output.Path, "Pinvale"));
    }

    private static void StartsAndStops(string program)
    {
        using var settings = new TempFolder();
        var lines = new BlockingCollection<string>();
        using var game = Process.Start(Command(program, "--verbose", "--settings-dir", settings.Path))!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var seen = new List<string>();
        try
        {
            // Generous: the machine may be busy and the renderer is software.
            var deadline = DateTime.UtcNow.AddMinutes(3);
            while (!seen.Any(l => l.StartsWith(WindowHost.FirstFrameMarker, StringComparison.Ordinal)))
            {
                if (lines.TryTake(out var line, TimeSpan.FromSeconds(1))) { seen.Add(line); continue; }
                Assert.False(game.HasExited, "the published game ended before its first frame:\n" + string.Join('\n', seen));
                Assert.True(DateTime.UtcNow < deadline, "no first frame from the published game in 3 minutes:\n" + string.Join('\n', seen));
            }
            using (var stop = Process.Start(Command("kill", "-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)))!) stop.WaitForExit(30_000);
            Assert.True(game.WaitForExit(120_000), "the game did not stop after SIGTERM");
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
        }
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);
        // The window's place is stored only when the game shuts down in order.
        string stored = File.ReadAllText(Path.Combine(settings.Path, "settings.json"));
        Assert.Contains("\"WindowWidth\"", stored);
    }
}

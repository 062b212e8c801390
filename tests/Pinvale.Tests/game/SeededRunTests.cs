using System.Diagnostics;

namespace Pinvale.Tests.Game;

/// <summary>
/// Seeded headless games bowled by separate processes: the same seed gives the same physics in every
/// frame, bit for bit, whatever each process's hash seeds and memory layout are.
/// </summary>
public sealed class SeededRunTests
{
    private const int Games = 2;

    private static Process Start(int seed, string hashes)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pinvale.SeededRun.dll"));
        foreach (var a in new[] { "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--games", Games.ToString(System.Globalization.CultureInfo.InvariantCulture), "--hashes", hashes })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static (string Out, string[] Frames) Finish(Process p, string hashes)
    {
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(300_000)) { p.Kill(true); Assert.Fail("a seeded run did not finish within 5 minutes"); }
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"a seeded run failed with status {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
            return (stdout.Result, File.ReadAllLines(hashes));
        }
    }

    [Fact]
    public void Two_launches_with_the_same_seed_bowl_the_same_games_frame_for_frame()
    {
        using var dir = new TempFolder();
        // All three at once: each process has its own randomly seeded string and pair hashes.
        var first = Start(7, dir.File("first.txt"));
        var second = Start(7, dir.File("second.txt"));
        var other = Start(8, dir.File("other.txt"));
        var a = Finish(first, dir.File("first.txt"));
        var b = Finish(second, dir.File("second.txt"));
        var c = Finish(other, dir.File("other.txt"));

        // Whole games were bowled, every frame hashed.
        Assert.Contains($"game {Games}: ", a.Out);
        Assert.True(a.Frames.Length > 1000, $"expected thousands of frames, got {a.Frames.Length}");
        Assert.Contains($"over {a.Frames.Length} frames", a.Out);

        int common = Math.Min(a.Frames.Length, b.Frames.Length);
        int diverging = Enumerable.Range(0, common).FirstOrDefault(i => a.Frames[i] != b.Frames[i], -1);
        Assert.True(diverging < 0, $"the two launches part at frame {diverging + 1} of {a.Frames.Length}: {a.Frames[Math.Max(diverging, 0)]} against {b.Frames[Math.Max(diverging, 0)]}");
        Assert.Equal(a.Frames.Length, b.Frames.Length);
        Assert.Equal(a.Out, b.Out);

        // The seed decides the run: another one bowls other games.
        Assert.NotEqual(a.Out, c.Out);
    }
}

/*
 * Runs the same seeded program in two separate processes and compares what each left behind. Each
 * launch yields its standard output and a hash file in a temporary directory, kept in memory once
 * the process has ended. Equal text and equal bytes give status 0; a failed launch or any
 * difference gives 1, and the directory is deleted on each of these ways out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim determinism [games] [seed]</c>: the seeded headless run (tools/Pinvale.SeededRun) launched
/// twice, one after the other, each a process of its own; its printed games and its file of per-frame
/// physics hashes compared byte for byte, the first frame they part at named.
/// </summary>
internal static class DeterminismBench
{
    public static int Run(string[] args)
    {
        int games = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        int seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 20261225;
        string dir = Directory.CreateTempSubdirectory("pinvale-determinism-").FullName;
        try
        {
            var launches = new List<(string Out, byte[] Hashes, double Seconds)>();
            for (int i = 0; i < 2; i++)
            {
                string file = Path.Combine(dir, $"launch{i + 1}.txt");
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pinvale.SeededRun.dll"));
                foreach (var arg in new[] { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--games", games.ToString(CultureInfo.InvariantCulture), "--hashes", file })
                    psi.ArgumentList.Add(arg);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                // Read in the background while standard output is drained. If it were left unread,
                // the child could fill that pipe and stop, and both processes would wait for each
                // other.
                var stderr = p.StandardError.ReadToEndAsync();
                string stdout = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    Console.WriteLine($"launch {i + 1} failed with status {p.ExitCode}:\n{stdout}{stderr.Result}");
                    return 1;
                }
                launches.Add((stdout, File.ReadAllBytes(file), clock.Elapsed.TotalSeconds));
            }
            var (first, second) = (launches[0], launches[1]);
            Console.Write(first.Out);
            for (int i = 0; i < 2; i++)
            {
                var (text, hashes, seconds) = launches[i];
                Console.WriteLine(FormattableString.Invariant(
                    $"launch {i + 1}: {seconds:0.0} s, output SHA-256 {Sha(text)}, frame hashes SHA-256 {Convert.ToHexStringLower(SHA256.HashData(hashes))} ({hashes.Length} bytes)"));
            }
            // The verdict compares the full contents; the SHA-256 values printed above are only
            // for the reader.
            bool same = first.Out == second.Out && first.Hashes.AsSpan().SequenceEqual(second.Hashes);
            if (same)
            {
                Console.WriteLine("the two launches are byte-identical");
                return 0;
            }
            var a = System.Text.Encoding.UTF8.GetString(first.Hashes).Split('\n');
            var b = System.Text.Encoding.UTF8.GetString(second.Hashes).Split('\n');
            int part = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
            Console.WriteLine($"the two launches differ; the frame hashes part at line {part + 1}: \"{(part < a.Length ? a[part] : "")}\" against \"{(part < b.Length ? b[part] : "")}\"");
            Console.Write(second.Out);
            return 1;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}

/*
 * Measures a game's memory in two processes: Run checks the platform and starts the bench again
 * under the chosen runtime settings, and Child plays the game in that second process, where the
 * settings hold. Child takes a Snapshot after the first frame and further ones as resident memory
 * climbs, and prints the first and the last of them once the game has ended. A Snapshot sorts the
 * mappings from ReadSmaps into kinds, using ManagedRange to tell the managed heap from other
 * nameless memory, then adds the collector's, libc's and the engine's own counts. The readings
 * describe the calling process, so they must be taken inside the one that runs the game.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;

namespace Pinvale.Bench;

/// <summary>
/// <c>sim memory [game.dll]</c>: where the resident memory goes over a whole game. The hall opens in a
/// window as the game opens it (the game's runtime settings: this relaunches itself with the
/// runtimeconfig of the game named, or of the one beside the bench), a one-player game is bowled by
/// the scripted bowler and the result screen shown for 3 s. At the first frame and at the moment the
/// process held the most, it prints the resident memory by kind: the managed heap's mappings and the
/// collector's own figures, the C allocator's heap (mallinfo2), code compiled at run time, each mapped
/// file, the rest of the anonymous memory (the software renderer's buffers and compiled shaders, thread
/// stacks); and the textures' CPU and GPU copies and the meshes' CPU arrays the engine holds.
/// Linux only (it reads /proc/self/smaps); needs a display (run it under xvfb-run).
/// </summary>
internal static partial class MemoryBench
{
    /// <summary>
    /// Returns 2 off Linux, otherwise the exit code of the second process: 0 after a finished game,
    /// 1 if the game did not end.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) { Console.Error.WriteLine("sim memory reads /proc/self/smaps: Linux only."); return 2; }
        // The relaunch below passes "sim", "memory", "--child", which puts the marker at args[2],
        // where a user would name the game. Without this test the second process would start a
        // third, and so on.
        if (args.Length > 2 && args[2] == "--child") return Child();
        string game = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(AppContext.BaseDirectory, "Pinvale.dll");
        // Swaps the extension: a game at /g/Pinvale.dll gives /g/Pinvale.runtimeconfig.json. If
        // that does not exist, the one beside the bench is used.
        string config = Path.ChangeExtension(game, ".runtimeconfig.json");
        if (!File.Exists(config)) config = Path.Combine(AppContext.BaseDirectory, "Pinvale.runtimeconfig.json");
        // Without the shell the second process shares this console, so its report appears here.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        foreach (var a in new[] { "exec", "--runtimeconfig", config, Path.Combine(AppContext.BaseDirectory, "Pinvale.Bench.dll"), "sim", "memory", "--child" })
            psi.ArgumentList.Add(a);
        Console.WriteLine($"runtime settings: {config}");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the measured game");
        p.WaitForExit();
        return p.ExitCode;
    }

    private static int Child()
    {
        Pinvale.Engine.Platform.Log.MinimumLevel = Pinvale.Engine.Platform.LogLevel.Warning;
        string settings = Directory.CreateTempSubdirectory("pinvale-sim-memory-").FullName;
        // The host is declared inside the try, so it is disposed before the finally block deletes
        // the settings folder it was given. A folder that cannot be deleted for an IOException
        // does not change the result.
        try
        {
            var input = new ScriptedInputBackend();
            var options = new EngineOptions
            {
                CompileAhead = [typeof(Pinvale.Scene.HallScene).Assembly], ApplicationIdentifier = "com.pinvale.bowling", SettingsDirectory = settings,
                InputBackend = input, PreloadPictures = Pinvale.Scene.HallPictures.AtStart,
            };
            // Started before the window is made, so start-up counts towards both the 15 minute
            // limit and the reported time.
            var clock = Stopwatch.StartNew();
            using var host = new WindowHost(options, new WindowOptions { RememberPlacement = false });
            var scene = new Pinvale.Scene.HallScene();
            host.Loop.Scenes.LoadScene(scene);
            host.RunFrames(1);
            var first = Snapshot.Take("first frame");
            // Stands as the peak until a sample exceeds it; if none does, the same snapshot is
            // printed twice.
            var peak = first;
            var bowler = new HallBowler(scene.Built!, input);
            bowler.StartGame();
            long frames = 0;
            var shown = new Stopwatch();
            while (clock.Elapsed < TimeSpan.FromMinutes(15))
            {
                // The bowler plays until a game has ended, the next pass starts the stopwatch, and
                // later passes just run frames until 3 s are over. The loop also ends when
                // RunFrames returns false or the time limit passes.
                if (bowler.GamesEnded == 0) bowler.Tick();
                else if (!shown.IsRunning) shown.Start();
                else if (shown.Elapsed > TimeSpan.FromSeconds(3)) break;
                if (!host.RunFrames(1)) break;
                // The full breakdown reads every mapping: taken when resident memory is a new high.
                if (++frames % 10 == 0 && ResidentKb() > peak.ResidentKb + 1024) peak = Snapshot.Take($"new high, frame {frames}");
            }
            // Reached after a time-out or an early stop too, so this test decides whether there is
            // a whole game to report.
            if (bowler.GamesEnded == 0) { Console.Error.WriteLine($"The game did not end ({bowler.Rolls} rolls)."); return 1; }
            // VmHWM is the kernel's own maximum and can exceed the peak snapshot: the loop samples
            // every tenth frame and wants a rise of more than 1024 kB. From 300000 kB, a sample of
            // 301024 takes no new snapshot but 301025 does.
            Console.WriteLine(FormattableString.Invariant($"whole game: {bowler.Rolls} rolls, {frames} frames in {clock.Elapsed.TotalSeconds:0} s; peak resident (VmHWM) {PeakKb() / 1024.0:0} MB"));
            Console.WriteLine(FormattableString.Invariant($"collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; pause total {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms"));
            first.Print();
            peak.Print();
            return 0;
        }
        finally { try { Directory.Delete(settings, true); } catch (IOException) { } }
    }

    private sealed class Snapshot
    {
        public required string When;
        /// <summary>
        /// In kB, while Lines holds MB; kept apart because the loop compares new samples with it.
        /// </summary>
        public long ResidentKb;
        public readonly List<(string What, double Mb)> Lines = new();

        public static Snapshot Take(string when)
        {
            // The total is read before the mappings, and the reading itself allocates, so the
            // kinds need not add up to it exactly.
            var s = new Snapshot { When = when, ResidentKb = ResidentKb() };
            var maps = ReadSmaps();
            var (gcStart, gcEnd) = ManagedRange(maps);
            double gcRss = 0, heap = 0, doubleMapped = 0, anon = 0, stacks = 0, other = 0;
            var files = new Dictionary<string, double>();
            foreach (var m in maps)
            {
                // Must come first: the managed heap's mappings can be nameless and would otherwise
                // be counted as anonymous. With the range (0, 0) nothing matches here, and they do
                // fall through to that kind.
                if (m.Start >= gcStart && m.End <= gcEnd) gcRss += m.RssKb;
                else if (m.Name == "[heap]") heap += m.RssKb;
                else if (m.Name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) doubleMapped += m.RssKb;
                else if (m.Name == "[stack]") stacks += m.RssKb;
                else if (m.Name.Length == 0) anon += m.RssKb;
                else if (m.Name.StartsWith('/')) files[Path.GetFileName(m.Name.Replace(" (deleted)", "", StringComparison.Ordinal))] = files.GetValueOrDefault(Path.GetFileName(m.Name)) + m.RssKb;
                else other += m.RssKb;
            }
            // Describes the latest collection, not this moment, so the figures taken from it can
            // lag behind the resident ones.
            var info = GC.GetGCMemoryInfo();
            var mi = MallInfo2();
            var (textures, gpuBytes, heldCpu, cpuBytes, largest) = Pinvale.Engine.Rendering.Raylib.RaylibTextures.Census();
            var (meshes, meshCpuBytes) = Pinvale.Engine.Rendering.Raylib.RaylibMeshes.Census();
            s.Add("resident in all", s.ResidentKb / 1024.0);
            // Sums from smaps are in kB and divided by 1024; byte counts are divided by 1048576.
            // Labels indented by two spaces give detail on the entry above and are not to be added
            // to it.
            s.Add("managed heap's mappings, resident", gcRss / 1024);
            s.Add("  the collector's figures: committed", info.TotalCommittedBytes / 1048576.0);
            s.Add("  heap (live and not yet collected)", info.HeapSizeBytes / 1048576.0);
            s.Add("  of it free space between objects", info.FragmentedBytes / 1048576.0);
            s.Add("  allocated since start (not resident: the allocation rate)", GC.GetTotalAllocatedBytes() / 1048576.0);
            s.Add("C heap (brk), resident", heap / 1024);
            s.Add("  mallinfo2: arenas (brk and other threads' arenas)", mi.arena / 1048576.0);
            s.Add("  mallinfo2: in use in the arenas", mi.uordblks / 1048576.0);
            s.Add("  mallinfo2: free in the arenas", mi.fordblks / 1048576.0);
            s.Add($"  mallinfo2: big blocks in mappings of their own ({mi.hblks})", mi.hblkhd / 1048576.0);
            s.Add("code compiled at run time (doublemapper)", doubleMapped / 1024);
            s.Add("anonymous, other (renderer, other threads' arenas, big C blocks, thread stacks)", anon / 1024);
            s.Add("main stack and other named", (stacks + other) / 1024);
            s.Add($"textures on the GPU: {textures} (level 0 and mips), of them {heldCpu} also on the CPU", gpuBytes / 1048576.0);
            s.Add("  their CPU copies (managed)", cpuBytes / 1048576.0);
            foreach (var (name, bytes) in largest) s.Add("    " + name, bytes / 1048576.0);
            var cached = Pinvale.Engine.Content.Resources.Cache.CpuCopyCensus();
            s.Add($"cached textures with a CPU copy: {cached.Held}, of them not on the GPU {cached.NotUploaded} ({cached.NotUploadedBytes / 1048576.0:0.0} MB)", cached.Bytes / 1048576.0);
            // The zero is a filler: these entries list names, and their size is in the total
            // above.
            foreach (var name in cached.Names) s.Add("    " + name, 0);
            s.Add($"meshes uploaded: {meshes} pieces; raylib's CPU arrays", meshCpuBytes / 1048576.0);
            // Totals every file, though just the 14 largest are listed below, so the list can add
            // up to less.
            double fileSum = files.Values.Sum();
            s.Add("mapped files, resident", fileSum / 1024);
            foreach (var (name, kb) in files.OrderByDescending(f => f.Value).Take(14)) s.Add("  " + name, kb / 1024);
            return s;
        }

        private void Add(string what, double mb) => Lines.Add((what, mb));

        public void Print()
        {
            Console.WriteLine($"--- {When}");
            foreach (var (what, mb) in Lines) Console.WriteLine(FormattableString.Invariant($"  {mb,8:0.0} MB  {what}"));
        }
    }

    /// <summary>
    /// End is exclusive, as in smaps: a mapping 1000-3000 (hex) covers 0x2000 bytes, and its
    /// neighbour may start at 3000.
    /// </summary>
    private readonly record struct Mapping(ulong Start, ulong End, string Name, long RssKb);

    /// <summary>
    /// Each mapping in smaps is a header line followed by attribute lines. The header's range and
    /// name are held until its Rss line completes the entry. The list keeps the file's ascending
    /// address order, which ManagedRange relies on.
    /// </summary>
    private static List<Mapping> ReadSmaps()
    {
        var list = new List<Mapping>();
        ulong start = 0, end = 0;
        string name = "";
        bool open = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-');
            // A header starts with two hex addresses joined by a dash; a 64-bit address has at
            // most 16 digits, so the dash is at index 16 or before.
            if (dash > 0 && dash < 17 && line.Length > dash + 1 && Uri.IsHexDigit(line[0]) && line.Contains(' '))
            {
                // The limit of six keeps a path with spaces whole. "7f00a000-7f00c000 r--p
                // 00000000 08:01 42 /usr/lib/a b.so" gives the name "/usr/lib/a b.so"; five fields
                // mean a nameless mapping.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 5 && ulong.TryParse(parts[0][..dash], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start) &&
                    ulong.TryParse(parts[0][(dash + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end))
                {
                    name = parts.Length == 6 ? parts[5].Trim() : "";
                    open = true;
                    continue;
                }
            }
            if (open && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                // "Rss:    132 kB" gives 132.
                list.Add(new Mapping(start, end, name, long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture)));
                open = false;
            }
        }
        return list;
    }

    // The collector reserves its whole range at start: the run of adjoining anonymous mappings around a managed object.
    private static (ulong Start, ulong End) ManagedRange(List<Mapping> maps)
    {
        var probe = new object();
        // Pinned so that the collector cannot move the object while its address is read; the
        // handle is freed at once, as the address then serves just to find a mapping.
        var handle = GCHandle.Alloc(probe, GCHandleType.Pinned);
        ulong at;
        try { at = (ulong)handle.AddrOfPinnedObject(); }
        finally { handle.Free(); }
        // Starting from the mapping that holds the object, the range grows both ways while
        // neighbours touch and are nameless. With 1000-2000, 2000-5000 and 6000-7000, an object at
        // 2100 gives 1000-5000: the gap at 5000 stops it.
        int i = maps.FindIndex(m => m.Start <= at && at < m.End);
        if (i < 0) return (0, 0);
        int lo = i, hi = i;
        while (lo > 0 && maps[lo - 1].End == maps[lo].Start && maps[lo - 1].Name.Length == 0) lo--;
        while (hi + 1 < maps.Count && maps[hi + 1].Start == maps[hi].End && maps[hi + 1].Name.Length == 0) hi++;
        return (maps[lo].Start, maps[hi].End);
    }

    private static long ResidentKb() => StatusKb("VmRSS:");
    private static long PeakKb() => StatusKb("VmHWM:");

    /// <summary>
    /// The key includes its colon, and the number after it is in kB: "VmRSS:   123456 kB" gives
    /// 123456. A missing key gives 0.
    /// </summary>
    private static long StatusKb(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        /// <summary>
        /// Mirrors libc's struct of ten size_t fields, matched by position: reordering, dropping or
        /// resizing one would shift the figures after it.
        /// </summary>
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    /// <summary>
    /// The source generator writes the body of this method, which is why it and the class are
    /// partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo MallInfo2Native();

    private static MallInfo MallInfo2()
    {
        // A libc without this function gives all zeros, so the mallinfo2 entries read 0 and the
        // rest of the snapshot is still taken.
        try { return MallInfo2Native(); }
        catch (EntryPointNotFoundException) { return default; }
    }
}

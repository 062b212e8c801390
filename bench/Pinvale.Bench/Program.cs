/*
 * Turns the command line into one run of one tool. When the first word is "sim", the second picks
 * a tool from a chain of tests, and that tool gets the whole argument array, so its own arguments
 * start at index 2. The number the tool returns becomes the exit code of the process. Without
 * "sim", the arguments go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Pinvale.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "sim" && args[1] == "probe") return LaneProbe.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "lane") return LaneStats.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "hook") return HookBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "game") return HallGameBench.RunGame(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "frames") return HallGameBench.RunFrames(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "startup") return StartupBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "throw") return ThrowBench.RunThrow(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "shots") return ShotsTool.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "pace") return ThrowBench.RunPace(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "disco") return DiscoBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "replay") return ReplayBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "drawcost") return DrawCostBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "adsfuzz") return AdsFuzz.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "equip") return EquipBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "memory") return MemoryBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "adssoak") return AdsSoak.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "languages") return LanguageBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "kills") return ReliabilityBench.RunKills(args);
        // Needs a third argument because KillsChild opens its settings store in the folder named
        // by args[2]; RunKills starts this command itself, once for every life it ends.
        if (args.Length > 2 && args[0] == "sim" && args[1] == "kills-child") return ReliabilityBench.KillsChild(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "soak") return ReliabilityBench.RunSoak(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "settings") return SettingsCasesBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "mash") return MenuMashBench.Run(args);
        if (args.Length > 1 && args[0] == "sim" && args[1] == "determinism") return DeterminismBench.Run(args);
        // Must stay below the named tools, since it matches a bare "sim" and any second word not
        // taken above, for example "sim 500".
        if (args.Length > 0 && args[0] == "sim") return Simulation.Run(args);
        // The summaries BenchmarkDotNet returns are dropped, so the exit code here is 0 whenever
        // the run returns.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

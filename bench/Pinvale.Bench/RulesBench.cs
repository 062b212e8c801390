using BenchmarkDotNet.Attributes;
using Pinvale.Core;
using Pinvale.Rules;

namespace Pinvale.Bench;

/// <summary>The event bus and the score card: the per-roll bookkeeping of a game.</summary>
[MemoryDiagnoser]
public class RulesBench
{
    private sealed class Counter { public int Count; public void OnPins(int n) => Count += n; }

    private readonly Counter[] counters = Enumerable.Range(0, 10).Select(_ => new Counter()).ToArray();
    private readonly List<int> mixedGame = new() { 10, 7, 3, 9, 0, 10, 0, 8, 8, 2, 0, 6, 10, 10, 10, 8, 1 };
    private readonly List<int> perfectGame = Enumerable.Repeat(10, 12).ToList();

    [GlobalSetup]
    public void Setup()
    {
        GameManager.GAME_LEAVED = false;
        foreach (var c in counters) EventManager.onPinDownCalculated += c.OnPins;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var c in counters) EventManager.onPinDownCalculated -= c.OnPins;
    }

    /// <summary>One publish reaching ten subscribed handlers.</summary>
    [Benchmark]
    public void PublishToTenHandlers() => EventManager.TriggerPinDownCalculated(7);

    /// <summary>Running totals of a complete mixed game (strikes, spares, open frames, bonus balls).</summary>
    [Benchmark]
    public List<int> ScoreCumulativeMixedGame() => ScoreCard.ScoreCumulative(mixedGame);

    [Benchmark]
    public List<int> ScoreCumulativePerfectGame() => ScoreCard.ScoreCumulative(perfectGame);

    /// <summary>What a keeper asks after every roll: the next action, replayed from the first roll.</summary>
    [Benchmark]
    public ActionManager.Action NextActionFullGame() => ActionManager.NextAction(mixedGame);
}

/*
 * Checks which leaves count as named splits, first on SplitRecognition directly and then through
 * PinScaner. The tables use standard pin numbers from 1 to 10; Leave turns them into the
 * zero-based digit string the recogniser takes, and Record into tagged objects like those the
 * scanner reads from AssemblyManager.upPins. Because that array and the scanner's results are
 * static, the game state is reset before and after each test.
 */
using Pinvale.Engine.Scene;
using Pinvale.Lane;

namespace Pinvale.Tests.Lane;

public sealed class SplitRecognitionTests : IDisposable
{
    public SplitRecognitionTests() => GameState.ResetAll();
    public void Dispose() => GameState.ResetAll();

    // Standard pin numbers of each named leave, and its kind.
    public static TheoryData<int, int[]> Leaves => new()
    {
        { 0, new[] { 7, 10 } },
        { 1, new[] { 7, 9 } }, { 1, new[] { 8, 10 } },
        { 2, new[] { 5, 7 } }, { 2, new[] { 5, 10 } },
        { 3, new[] { 5, 7, 10 } },
        { 4, new[] { 2, 7 } }, { 4, new[] { 3, 10 } },
        { 5, new[] { 2, 7, 10 } }, { 5, new[] { 3, 7, 10 } },
        { 6, new[] { 2, 3, 4, 6, 7, 10 } },
        { 7, new[] { 4, 6, 7, 8, 10 } }, { 7, new[] { 4, 6, 7, 9, 10 } },
        { 8, new[] { 4, 6, 7, 10 } },
        { 9, new[] { 3, 4, 6, 7, 10 } }, { 9, new[] { 2, 4, 6, 7, 10 } },
        { 10, new[] { 2, 4, 6, 7, 8, 10 } }, { 10, new[] { 3, 4, 6, 7, 9, 10 } },
    };

    /// <summary>
    /// Builds all permutations by taking each pin as the head and recursing on the rest, so six
    /// pins give 720 orders. Filtering by position and not by value would keep equal pins apart.
    /// </summary>
    private static IEnumerable<int[]> Orders(int[] pins) =>
        pins.Length <= 1 ? new[] { pins } : pins.SelectMany((p, i) => Orders(pins.Where((_, j) => j != i).ToArray()).Select(rest => new[] { p }.Concat(rest).ToArray()));

    /// <summary>
    /// Pin 1 becomes '0' and pin 10 becomes '9', which keeps one character per pin: 7 and 10 give
    /// "69".
    /// </summary>
    private static string Leave(IEnumerable<int> standardNumbers) => string.Concat(standardNumbers.Select(n => (char)('0' + n - 1)));

    [Theory, MemberData(nameof(Leaves))]
    public void Every_pattern_is_recognised_in_every_recording_order(int type, int[] pins)
    {
        foreach (var order in Orders(pins))
        {
            Assert.True(SplitRecognition.TryRecognize(Leave(order), out int found), $"{string.Join("-", order)} not recognised");
            Assert.Equal(type, found);
        }
    }

    [Theory]
    [InlineData(new int[0])]                     // a strike, or a cleared second ball
    [InlineData(new[] { 7, 7 })]                 // a pin recorded twice
    [InlineData(new[] { 7, 10, 10 })]            // the bedpost with a duplicate
    [InlineData(new[] { 7, 8, 10 })]             // the bedpost with an extra pin
    [InlineData(new[] { 1, 7, 10 })]
    [InlineData(new[] { 10 })]                   // a single corner pin
    [InlineData(new[] { 4, 6, 7, 8, 9, 10 })]    // the back of the rack is no named leave
    public void Other_leaves_are_no_special_event(int[] pins) =>
        Assert.False(SplitRecognition.TryRecognize(Leave(pins), out _));

    private static GameObject?[] Record(params int[] standardNumbers) =>
        standardNumbers.Select(n => (GameObject?)new GameObject("p") { Tag = "Pin" + (n - 1) }).ToArray();

    [Fact]
    public void The_scanner_reads_the_standing_pin_record_and_keeps_the_last_kind_found()
    {
        using var host = new Pinvale.Engine.Hosting.HeadlessHost();
        var scaner = new PinScaner();
        // Pins 3, 7 and 10 carry the digits 2, 6 and 9, a leave listed above as kind 5.
        Fill(Record(3, 7, 10));
        Assert.True(scaner.IsSpecialEvent());
        Assert.True(PinScaner.isSpecialEventDetected);
        Assert.Equal(5, PinScaner.specialEventType);

        Fill(Record(4, 6, 7, 10));
        Assert.True(scaner.IsSpecialEvent());
        Assert.Equal(8, PinScaner.specialEventType);

        Fill(Record());
        Assert.False(scaner.IsSpecialEvent());
        Assert.False(PinScaner.isSpecialEventDetected);
        // The kind outlives a leave that matches nothing, so it only describes the current leave
        // while isSpecialEventDetected is true.
        Assert.Equal(8, PinScaner.specialEventType);

        // A tag too short to carry a digit takes the leave out of every pattern instead of failing.
        Fill(new GameObject?[] { new GameObject("p") { Tag = "Pin6" }, new GameObject("q") { Tag = "Pin" }, new GameObject("r") { Tag = "Pin9" } });
        // The two readable tags alone would spell "69", the bedpost, so simply skipping the short
        // tag would wrongly report a split.
        Assert.False(scaner.IsSpecialEvent());
    }

    private static void Fill(GameObject?[] pins)
    {
        // CopyTo overwrites only as many slots as it is given. Without clearing, the empty record
        // would still show the four pins of the previous leave.
        Array.Clear(AssemblyManager.upPins);
        pins.CopyTo(AssemblyManager.upPins, 0);
    }
}

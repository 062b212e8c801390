namespace Pinvale.Lane;

/// <summary>
/// The named leaves: which standing pins make a bedpost, a Christmas tree, a big four and the rest.
/// A leave is written as the digits of the standing pins' tags ("Pin0" … "Pin9", the standard pin
/// number minus one), in any order.
/// </summary>
public static class SplitRecognition
{
    /// <summary>One named leave: its kind, its name and the tag digits of its standing pins.</summary>
    public readonly record struct Pattern(int Type, string Digits);

    /// <summary>The name of each kind, as logged and as printed by the newspaper, by kind 0 … 10.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "Bedpost on screen!",
        "Cincinnati on screen!",
        "Woolworth on screen!",
        "Sour apple on screen!",
        "Baby split on screen!",
        "Christmas tree on screen!",
        "Spread Eagle on screen!",
        "Greek church on screen!",
        "Big four on screen!",
        "Big five on screen!",
        "Big six on screen!",
    };

    /// <summary>The eighteen patterns.</summary>
    public static IReadOnlyList<Pattern> Patterns { get; } = new Pattern[]
    {
        new(0, "69"),
        new(1, "68"), new(1, "79"),
        new(2, "46"), new(2, "49"),
        new(3, "469"),
        new(4, "16"), new(4, "29"),
        new(5, "169"), new(5, "269"),
        new(6, "123569"),
        new(7, "35679"), new(7, "35689"),
        new(8, "3569"),
        new(9, "23569"), new(9, "13569"),
        new(10, "135679"), new(10, "235689"),
    };

    /// <summary>
    /// The kind of the leave written as <paramref name="leave"/>: a pattern matches when the leave
    /// has as many characters as the pattern has pins and holds every one of its digits. Since a
    /// pattern's digits are distinct, the order never matters, a pin written twice makes the leave
    /// too long to match, and at most one pattern can match.
    /// </summary>
    public static bool TryRecognize(string leave, out int type)
    {
        ArgumentNullException.ThrowIfNull(leave);
        foreach (var p in Patterns)
        {
            if (leave.Length != p.Digits.Length) continue;
            bool all = true;
            foreach (char d in p.Digits) if (leave.IndexOf(d) < 0) { all = false; break; }
            if (!all) continue;
            type = p.Type;
            return true;
        }
        type = -1;
        return false;
    }
}

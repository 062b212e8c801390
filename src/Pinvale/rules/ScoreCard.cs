using System.Globalization;
using System.Text;

namespace Pinvale.Rules;

/// <summary>
/// Turns one player's roll list into frame scores, running totals and the roll notation. It reads
/// nothing but the list it is given and recomputes everything from the first roll on every call;
/// the score keepers, the score sheet and the result screen all reach it through their own members.
/// </summary>
public static class ScoreCard
{
    /// <summary>
    /// The score of every frame that can already be scored, in frame order, at most ten: an open
    /// frame once both its counts exist, a spare once the next count exists, a strike once the next
    /// two exist.
    /// </summary>
    public static List<int> ScoreFrames(IReadOnlyList<int> rolls)
    {
        ArgumentNullException.ThrowIfNull(rolls);
        var frames = new List<int>();
        if (rolls.Count < 2) return frames;

        int s = 0; // index of the first count of the frame under view
        while (s + 1 < rolls.Count && frames.Count < 10)
        {
            int a = rolls[s], b = rolls[s + 1];
            if (a + b <= 9) frames.Add(a + b);
            if (s + 2 >= rolls.Count) break;

            if (a == 10)
            {
                frames.Add(10 + rolls[s + 1] + rolls[s + 2]);
                s += 1;
            }
            else if (a + b == 10)
            {
                frames.Add(10 + rolls[s + 2]);
                s += 2;
            }
            else
            {
                s += 2;
            }
        }
        return frames;
    }

    /// <summary>The running totals of <see cref="ScoreFrames"/>; the last one of a finished game is the final score.</summary>
    public static List<int> ScoreCumulative(IReadOnlyList<int> rolls)
    {
        List<int> totals = ScoreFrames(rolls);
        for (int i = 1; i < totals.Count; i++) totals[i] += totals[i - 1];
        return totals;
    }

    /// <summary>
    /// The roll notation, one character per score box: "0" a miss, "/" a spare, "X-" a strike in
    /// frames 1–9 (so frame 10 always starts at character 19), "X" a strike in frame 10, else the digit.
    /// </summary>
    public static string FormatRolls(IReadOnlyList<int> rollss)
    {
        ArgumentNullException.ThrowIfNull(rollss);
        var text = new StringBuilder(21);
        for (int k = 0; k < rollss.Count; k++)
        {
            int v = rollss[k];
            int box = text.Length + 1;
            if (v == 0) text.Append('0');
            else if (box % 2 == 0 && rollss[k - 1] + v == 10) text.Append('/');
            else if (box == 21 && v == 10 && rollss[k - 1] != 0) text.Append('X');
            else if (box == 21 && v == 10) text.Append('/'); // ten after a miss in box 20
            else if (box >= 19 && v == 10) text.Append('X');
            else if (v == 10) text.Append("X-");
            else text.Append(v.ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Whether the last roll of the list shows as a spare; false for an empty (or missing) list.</summary>
    public static bool isSpare(IReadOnlyList<int>? rollss)
    {
        if (rollss == null) return false;
        string notation = FormatRolls(rollss);
        return notation.Length > 0 && notation[^1] == '/';
    }
}

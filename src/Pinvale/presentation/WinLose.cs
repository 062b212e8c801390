using Pinvale.Engine.Scene;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>The result screen.</summary>
public class WinLose : Behaviour
{
    /// <summary>The roll notation of a roll list, one character per score box.</summary>
    public static string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);
}

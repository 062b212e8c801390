using Pinvale.Engine.Scene;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>The score sheet.</summary>
public class Scoreboard : Behaviour
{
    /// <summary>The roll notation of a roll list, one character per score box.</summary>
    public static string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);
}

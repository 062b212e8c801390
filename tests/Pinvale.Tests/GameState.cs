using System.Reflection;
using Pinvale.Core;

namespace Pinvale.Tests;

/// <summary>
/// Puts every class-wide value of the game back to the value it has when the program starts.
/// Each owner keeps its start values in its own internal static ResetStatics(), which its static
/// constructor also runs, so the start values are written in one place; this helper calls every
/// ResetStatics() of the game, which includes owners added later without touching this file.
/// Tests that read or write class-wide values call it first.
/// </summary>
internal static class GameState
{
    private static readonly MethodInfo[] Resets = typeof(GameManager).Assembly.GetTypes()
        .Select(FindReset)
        .OfType<MethodInfo>()
        .ToArray();

    /// <summary>The classes of the game that own class-wide values (those with a ResetStatics()).</summary>
    public static IEnumerable<Type> Owners => Resets.Select(m => m.DeclaringType!);

    public static void ResetAll()
    {
        foreach (MethodInfo reset in Resets) reset.Invoke(null, null);
    }

    internal static MethodInfo? FindReset(Type type) =>
        type.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
}

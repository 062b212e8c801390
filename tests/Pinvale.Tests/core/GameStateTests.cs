/*
 * Guards the class-wide values that the game's components share and that would otherwise carry
 * over between tests. The StartValues table is walked by reflection three times: against a newly
 * loaded copy of the assembly, against the declared field types, and against GameState.ResetAll
 * after the writable fields were changed. What the table cannot express has checks of its own: the
 * upPins array, the event bus, and a scan for classes missing from GameState.Owners.
 */
using System.Reflection;
using System.Runtime.Loader;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Shop;

namespace Pinvale.Tests.Core;

/// <summary>
/// A new shared value needs its own row in StartValues. The scan in the last test only finds
/// classes that have no reset at all, so a field left out of an existing reset is noticed through
/// its row alone.
/// </summary>
public sealed class GameStateTests : IDisposable
{
    // Every class-wide value that the components share, with the value it holds when the program starts.
    private static readonly (Type Owner, string Field, object? Start)[] StartValues =
    [
        (typeof(GameManager), "instance", null),
        (typeof(GameManager), "soundOn", 1),
        (typeof(GameManager), "gamePaused", false),
        (typeof(GameManager), "GAME_LEAVED", false),
        (typeof(PlayersManager), "GAME_TYPE_ONE_PLAYER", 0),
        (typeof(PlayersManager), "GAME_TYPE_TWO_PLAYERS", 1),
        (typeof(PlayersManager), "GAME_TYPE_VS_CPU", 2),
        (typeof(PlayersManager), "GAME_TYPE_TOURNAMENT", 3),
        (typeof(PlayersManager), "CURRENT_GAME_MODE", 0),
        (typeof(PlayersManager), "ACTIVE_PLAYER", 1),
        (typeof(PlayersManager), "TOTAL_SCORE", 0),
        (typeof(PlayersManager), "ShowNewsPaperFor", 0),
        (typeof(PlayerOne), "playerName", ""),
        (typeof(PlayerOne), "PLAYER_ONE_FINISHED", false),
        (typeof(PlayerOne), "playerOneScore", "0"),
        (typeof(PlayerOne), "playerOneStrikes", 0),
        (typeof(PlayerTwo), "playerName", ""),
        (typeof(PlayerTwo), "PLAYER_TWO_FINISHED", false),
        (typeof(PlayerTwo), "playerTwoScore", "0"),
        (typeof(PlayerTwo), "playerTwoStrikes", 0),
        (typeof(LocalStats), "STRIKES", 0),
        (typeof(LocalStats), "SPARES", 0),
        (typeof(LocalStats), "GUTERS", 0),
        (typeof(LocalStats), "WIN", 0),
        (typeof(LocalStats), "LOSE", 0),
        (typeof(AssemblyManager), "pinSet", false),
        (typeof(AssemblyManager), "pinAssemblyCount", 0),
        (typeof(PinScaner), "pinsDownCount", 0),
        (typeof(PinScaner), "isSpecialEventDetected", false),
        (typeof(PinScaner), "specialEventType", 0),
        (typeof(AudioManager), "SFX_VOLUME", 0.5f),
        (typeof(AudioManager), "MUSIC_VOLUME", 0.5f),
        (typeof(GutterBallAudio), "CAN_PLAY", true),
        (typeof(CameraManager), "activeCameraType", 1),
        (typeof(CameraManager), "camFollow", false),
        (typeof(CameraManager), "returnCamera", false),
        (typeof(CameraManager), "takeNewsShot", false),
        (typeof(NewsEffect), "newsOn", false),
        (typeof(UIManager), "autoScrollOn", 0),
        (typeof(UIManager), "accelerometer", 0),
        (typeof(UIManager), "hookOn", 1),
        (typeof(EquipmentManager), "activeBall", 0),
        (typeof(EquipmentManager), "activePin", 0),
        (typeof(EquipmentManager), "activeLane", 0),
        (typeof(EquipmentManager), "activeClub", 0),
        (typeof(EquipmentManager), "ballPos", 0),
        (typeof(EquipmentManager), "pinPos", 0),
        (typeof(EquipmentManager), "lanePos", 0),
        (typeof(EquipmentManager), "clubPos", 0),
        (typeof(Localization), "selectedLanguage", 0),
    ];

    /// <summary>
    /// DeclaredOnly ties a field to the class named in its row rather than to a base class.
    /// Constants count as static fields, so they are found as well.
    /// </summary>
    private const BindingFlags ClassWide = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public GameStateTests() => GameState.ResetAll();

    /// <summary>
    /// Also runs when a test fails halfway, so the values changed by the reset test do not reach
    /// the next test.
    /// </summary>
    public void Dispose() => GameState.ResetAll();

    [Fact]
    public void A_freshly_started_program_holds_the_start_values()
    {
        // A second copy of the game's assembly has never run anything, like a program just started;
        // reading it checks the start values themselves, not only what the reset writes.
        var context = new AssemblyLoadContext("fresh program", isCollectible: true);
        try
        {
            // A separate load context gives the same file a second set of static fields, untouched
            // by the tests that have already run in this process.
            Assembly fresh = context.LoadFromAssemblyPath(typeof(GameManager).Assembly.Location);
            Assert.NotSame(typeof(GameManager).Assembly, fresh);
            foreach (var (owner, field, start) in StartValues)
            {
                // A type from the other context is not the same Type object as the one in the
                // table, so it is looked up by its full name.
                FieldInfo info = fresh.GetType(owner.FullName!, throwOnError: true)!.GetField(field, ClassWide)
                    ?? throw new Xunit.Sdk.XunitException($"{owner.Name}.{field} is missing");
                // Equals compares boxed values and is strict about type: a row with 0.5 instead of
                // 0.5f would fail. It also accepts null on both sides, as needed for
                // GameManager.instance.
                Assert.True(Equals(start, info.GetValue(null)), $"{owner.Name}.{field} starts at {info.GetValue(null) ?? "null"}, expected {start ?? "null"}");
            }

            // The array has no row in the table because Equals would compare arrays by reference,
            // so its length and its empty slots are checked here.
            var upPins = (Array)fresh.GetType(typeof(AssemblyManager).FullName!)!.GetField("upPins", ClassWide)!.GetValue(null)!;
            Assert.Equal(10, upPins.Length);
            Assert.All(upPins.Cast<object?>(), Assert.Null);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Each_value_has_its_declared_type_and_is_class_wide()
    {
        foreach (var (owner, field, start) in StartValues)
        {
            FieldInfo? info = owner.GetField(field, ClassWide);
            Assert.True(info != null, $"{owner.Name}.{field} is not a public class-wide field");
            // The type of the boxed start value doubles as the expected field type, so 0 demands
            // an int and "0" a string.
            Type expected = start?.GetType() ?? owner; // the only empty start value is GameManager.instance
            Assert.Equal(expected, info!.FieldType);
        }
        Assert.True(typeof(PlayersManager).GetField("GAME_TYPE_VS_CPU", ClassWide)!.IsLiteral, "the game modes are constants");
        Assert.Equal(typeof(GameObject[]), typeof(AssemblyManager).GetField("upPins", ClassWide)!.FieldType);
    }

    [Fact]
    public void ResetAll_puts_every_value_back_to_its_start_value()
    {
        using var settings = new TempFolder();
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path });
        // Holds on to the array itself, to check below that the reset clears its slots in place.
        // Code that keeps a reference would otherwise go on seeing the old pins.
        GameObject?[] upPins = AssemblyManager.upPins;
        upPins[3] = new GameObject("pin 4");

        foreach (var (owner, field, _) in StartValues)
        {
            FieldInfo info = owner.GetField(field, ClassWide)!;
            // Constants cannot be written through reflection, and they need no reset.
            if (info.IsLiteral) continue;
            // All the changes are made before the one reset, so the loop below also notices a
            // reset that covers only some of the classes.
            info.SetValue(null, Changed(info.GetValue(null), info.FieldType));
        }
        Assert.Equal(6, PlayersManager.ACTIVE_PLAYER); // the changes above did take place
        Assert.True(GameManager.GAME_LEAVED);

        GameState.ResetAll();

        foreach (var (owner, field, start) in StartValues)
        {
            Assert.True(Equals(start, owner.GetField(field, ClassWide)!.GetValue(null)), $"{owner.Name}.{field} was not reset");
        }
        Assert.Same(upPins, AssemblyManager.upPins);
        Assert.Equal(10, AssemblyManager.upPins.Length);
        Assert.All(AssemblyManager.upPins, Assert.Null);
    }

    [Fact]
    public void ResetAll_empties_the_event_bus()
    {
        int calls = 0;
        EventManager.onGameStart += () => calls++;
        GameState.ResetAll();
        // The handler was added before the reset; had it survived, calls would be 1 and handlers
        // of a finished test would answer events of the next.
        EventManager.TriggerGameStart();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Every_class_that_holds_public_class_wide_values_can_reset_them()
    {
        // A class-wide value whose owner has no ResetStatics() would leak from one test into the next.
        var owners = GameState.Owners.ToHashSet();
        // Searches the whole assembly instead of the table, so a newly added class is covered
        // without a row. Readonly fields are skipped unless they hold an array, whose elements can
        // still change.
        var unreset = typeof(GameManager).Assembly.GetTypes()
            // Lambda caches the compiler makes are not game state.
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(ClassWide).Where(f => !f.IsLiteral && (!f.IsInitOnly || f.FieldType.IsArray)))
            .Where(f => !owners.Contains(f.DeclaringType!))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();
        Assert.Empty(unreset);
        Assert.Contains(typeof(EventManager), owners);
    }

    /// <summary>
    /// Returns a value of the same type that differs from the given one: 1 becomes 6, false becomes
    /// true, 0.5 becomes 0.75 and "0" becomes "0changed". A null carries no type, so that case goes
    /// by the field's type. A row of a new type needs a case here, or the reset test throws.
    /// </summary>
    private static object Changed(object? value, Type type) => value switch
    {
        int i => i + 5,
        bool b => !b,
        float f => f + 0.25f,
        string s => s + "changed",
        null when type == typeof(GameManager) => new GameManager(),
        _ => throw new InvalidOperationException($"no changed value for {type.Name}"),
    };
}


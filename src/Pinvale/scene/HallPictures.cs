using Pinvale.Engine.Storage;

namespace Pinvale.Scene;

/// <summary>
/// The pictures the hall shows, or holds ready, from its first frame: the lane's, the hall's and the
/// shop's active skins, the main menu's and the game screen's sprites, and the news page. A window
/// host decodes them on worker threads while its window opens, so the hall's build finds them ready.
/// Some follow the stored choices (the equipment in use and under view in the shop, the language), so
/// the list is made from the settings. A test holds it to what the hall loads before its first frame.
/// </summary>
internal static class HallPictures
{
    // The lane and the hall, whatever is stored (the largest first: they take the longest to decode).
    private static readonly string[] Hall =
    [
        HallDressing.WallAtlas, HallDressing.ReflectiveFloor, "Newspaper/frontPage", HallDressing.BallSkin,
        HallDressing.Billboard, HallDressing.PinSkin, HallDressing.Flag,
    ];

    // The interface and the disco.
    private static readonly string[] Interface =
    [
        "Sprites/orangeButton", "Sprites/grayButton", "Sprites/soundOn", "Sprites/turnIndicator",
        "Sprites/Icons/pause", "Sprites/Icons/camera", "Sprites/Icons/pinCamera", "Sprites/Icons/equipment", "Sprites/Icons/equipment2",
        "Sprites/Icons/equipment3", "Sprites/Icons/disco", "Sprites/Icons/discoOn", "Sprites/Icons/discoOff",
        "Sprites/Icons/play", "Sprites/Icons/shop", "Sprites/Icons/options", "Sprites/Icons/info", "Sprites/Icons/statistics",
        "Sprites/Icons/leaderboard", "Sprites/Icons/language", "Sprites/Icons/share", "Sprites/Icons/rate", "Sprites/Icons/quit",
        "Sprites/Icons/back", "Sprites/Icons/players", "Sprites/Icons/cpu", "Sprites/Icons/check", "Sprites/Icons/coin", "Sprites/Icons/arrowLeft", "Sprites/Icons/arrowRight",
        "Sprites/Result/trophy", "Sprites/Result/youWin", "Sprites/Result/crashBall", "Sprites/Result/youLose", "Sprites/Info/swipe",
        "DiscoTextures/mirrorBall", "DiscoTextures/beam",
    ];

    /// <summary>The pictures the hall shows from its first frame with nothing stored (a first start).</summary>
    public static IReadOnlyList<string> AtStart { get; } = Make(_ => 0);

    /// <summary>The pictures the hall shows from its first frame with the choices stored in <paramref name="settings"/>.</summary>
    public static IReadOnlyList<string> For(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Make(key => settings.GetInt(key));
    }

    private static List<string> Make(Func<string, int> stored)
    {
        var list = new List<string>(Hall);
        // The stored skins come next: they are as large as the hall's own.
        foreach (var p in Shop.EquipmentManager.StartPictures(stored).Concat(Shop.SetTextureOnStart.StartPictures(stored)).Concat(Interface))
            if (!list.Contains(p)) list.Add(p);
        return list;
    }
}

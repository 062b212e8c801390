namespace Pinvale.Scene;

/// <summary>
/// The pictures the hall shows, or holds ready, from its first frame: the lane's, the hall's and the
/// shop's active skins, the main menu's and the game screen's sprites, and the news page. A window
/// host decodes them on worker threads while its window opens, so the hall's build finds them ready.
/// A test holds this list to what the hall loads before its first frame.
/// </summary>
internal static class HallPictures
{
    public static IReadOnlyList<string> AtStart { get; } =
    [
        // the lane and the hall (the largest first: they take the longest to decode)
        HallDressing.WallAtlas, HallDressing.ReflectiveFloor, "Newspaper/frontPage", "ClubTextures/1", HallDressing.BallSkin,
        "LaneTextures/1/1", "LaneTextures/1/2", "LaneTextures/1/3", HallDressing.Billboard, "BillboardTextures/us", HallDressing.PinSkin,
        HallDressing.Flag,
        // the interface
        "Sprites/orangeButton", "Sprites/grayButton", "Sprites/soundOn", "Sprites/turnIndicator",
        "Sprites/Icons/pause", "Sprites/Icons/camera", "Sprites/Icons/pinCamera", "Sprites/Icons/equipment", "Sprites/Icons/equipment2",
        "Sprites/Icons/equipment3", "Sprites/Icons/disco", "Sprites/Icons/discoOn", "Sprites/Icons/discoOff",
        "Sprites/Icons/play", "Sprites/Icons/shop", "Sprites/Icons/options", "Sprites/Icons/info", "Sprites/Icons/statistics",
        "Sprites/Icons/leaderboard", "Sprites/Icons/language", "Sprites/Icons/share", "Sprites/Icons/rate", "Sprites/Icons/quit",
        "Sprites/Icons/back", "Sprites/Icons/check", "Sprites/Icons/coin", "Sprites/Icons/arrowLeft", "Sprites/Icons/arrowRight",
        "Sprites/Result/trophy", "Sprites/Result/youWin", "Sprites/Result/crashBall", "Sprites/Result/youLose", "Sprites/Info/swipe",
        // the disco and the shop's rows
        "DiscoTextures/mirrorBall", "DiscoTextures/beam", "BallThumbs/1", "PinThumbs/1", "LaneThumbs/1", "ClubThumbs/1",
    ];
}

using Pinvale.Engine.Scene;
using Pinvale.Menus;
using Pinvale.Presentation;

namespace Pinvale.Scene;

// PLACEHOLDER: built by the score sheet / menu side
/// <summary>What the hall's UI build hands back to the scene.</summary>
public sealed record HallUiRefs(GameObject Canvas, UIManager UIManager, GameObject ScoreSheet);

// PLACEHOLDER: built by the score sheet / menu side
/// <summary>Builds the hall's UI: the canvas, the menu controller with its panels, the score sheet.</summary>
public static class HallUi
{
    // PLACEHOLDER: built by the score sheet / menu side
    public static HallUiRefs Build()
    {
        var canvas = new GameObject("Canvas");
        var menus = new GameObject("UIManager", canvas.Transform) { Tag = "UIManager" };
        var ui = menus.AddComponent<UIManager>();
        var sheet = new GameObject("Scoreboard", canvas.Transform);
        sheet.AddComponent<Scoreboard>();
        sheet.AddComponent<TextFlash>();
        sheet.SetActive(false);
        return new HallUiRefs(canvas, ui, sheet);
    }
}

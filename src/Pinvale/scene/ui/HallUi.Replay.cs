using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;

namespace Pinvale.Scene;

/// <summary>The instant replay's parts of the interface.</summary>
public sealed record ReplayUi(GameObject Overlay, GameObject SlowLabel, GameObject ReplayButton);

public static partial class HallUi
{
    /// <summary>The tag of the replay's screen, for the back key.</summary>
    public const string ReplayTag = "PanelReplay";

    /// <summary>
    /// The "Replay" control on the game screen (under the ball, hidden until a roll has been counted)
    /// and the replay's own screen: a frame over the view with its name, a slow-motion sign and the
    /// way out; a press anywhere on it ends the replay.
    /// </summary>
    private static ReplayUi BuildReplay(Canvas canvas, UIManager ui, Look look)
    {
        var panelGame = ui.panelGame!.GetComponent<RectTransform>()!;
        var replay = MenuButton(panelGame, "ReplayButton", "Replay", "play", new Vector2(0, -314), new Vector2(188, 52), look, ui.Replay, fontSize: 22f);
        replay.GameObject.SetActive(false);
        look.Tr(LabelOf(replay), "replay");

        // Nearly clear, so the replay shows; it takes every press, so none reaches the lane or the controls below.
        var screen = FullScreen(canvas, "PanelReplay", ReplayTag, new Color(0f, 0f, 0f, 0.01f));
        var catcher = screen.GameObject.AddComponent<Button>();
        catcher.OnClick.AddListener(ui.StopReplay);
        var top = UiFactory.Image(screen, "Band", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280, 64), color: new Color(0f, 0f, 0f, 0.45f));
        top.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0, 64), new Vector2(0.5f, 1f));
        top.RaycastTarget = false;
        var dot = UiFactory.Image(top, "Dot", new Vector2(0f, 0.5f), new Vector2(28, 0), new Vector2(18, 18), color: new Color(0.92f, 0.16f, 0.14f));
        dot.CornerRadius = 9f;
        dot.RaycastTarget = false;
        var name = UiFactory.Label(top, "Title", "REPLAY", new Vector2(0f, 0.5f), new Vector2(56, 0), new Vector2(240, 44), 30f, TextAnchor.MiddleLeft, look.Bold, Cream);
        name.Wrap = false;
        name.BestFit = true;
        name.MinFontSize = 14f;
        name.RectTransform.Pivot = new Vector2(0f, 0.5f);
        look.Tr(name, "replayTitle");
        var slow = UiFactory.Label(top, "Slow", "SLOW MOTION", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 44), 26f, TextAnchor.MiddleCenter, look.Bold, Accent);
        slow.Wrap = false;
        slow.BestFit = true;
        slow.MinFontSize = 12f;
        look.Tr(slow, "slowMotion");
        slow.GameObject.SetActive(false);
        var hint = UiFactory.Label(top, "Hint", "Click or press Esc to skip", new Vector2(1f, 0.5f), new Vector2(-28, 0), new Vector2(360, 40), 18f, TextAnchor.MiddleRight, look.Regular, Muted);
        hint.Wrap = false;
        hint.BestFit = true;
        hint.MinFontSize = 10f;
        look.Tr(hint, "skipHint", body: true);
        hint.RectTransform.Pivot = new Vector2(1f, 0.5f);
        screen.GameObject.SetActive(false);
        return new ReplayUi(screen.GameObject, slow.GameObject, replay.GameObject);
    }
}

using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Core;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Scene;

public static partial class HallUi
{
    /// <summary>The game screen's label that shows while the wait is hurried.</summary>
    public const string FastForwardSignName = "FastForwardSign";

    /// <summary>The game screen's drawing of the keys' throw: the line, the target mark and the power meter.</summary>
    public const string ThrowGuideName = "ThrowGuide";

    private sealed record GameButtons(Button Pause, Button Camera, Button PinCamera, Button Equipment, Button Disco);

    /// <summary>
    /// The controls shown over the lane while bowling: the arrow keys and the stick line the ball up and
    /// steer it, Space and the A button charge the throw and Space hurries the pinsetter there, so the
    /// focus comes to these controls by Tab or the D-pad only, never by itself, and A presses one only
    /// once the ring is on it.
    /// </summary>
    private static void LaneKeys(GameObject panel)
    {
        var keys = panel.AddComponent<NavigationScope>();
        keys.Arrows = false;
        keys.Space = false;
        keys.AutoFocus = false;
        keys.AButton = false;
    }

    private static GameButtons BuildGamePanel(Canvas canvas, UIManager ui, Look look)
    {
        var game = UiFactory.Container(canvas, "PanelGame", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        game.Stretch();
        game.GameObject.Tag = Tags.PanelGame;
        LaneKeys(game.GameObject);
        // The keys' throw hints, under the controls.
        var guide = UiFactory.Container(game, ThrowGuideName, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        guide.Stretch();
        guide.GameObject.AddComponent<Pinvale.Lane.ThrowGuide>();
        // Round controls in the lower corners, out of the ball's path down the middle of the screen.
        var pause = RoundIconButton(game, "PauseButton", "pause", new Vector2(0f, 0f), new Vector2(24, 112), 72, look);
        ui.buttonSoundGame = SoundButton(game, "SoundButton", new Vector2(0f, 0f), new Vector2(24, 24), look);
        ui.buttonSoundGame.OnClick.AddListener(ui.Sound);

        var camera = RoundIconButton(game, "CameraButton", "camera", new Vector2(1f, 0f), new Vector2(-24, 24), 84, look, ui.Camera);
        var icon = camera.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<RectTransform>()!;
        icon.Place(new Vector2(0.5f, 0.5f), new Vector2(-8, 6), new Vector2(50, 50));
        var badge = UiFactory.Image(camera.GetComponent<Image>()!, "Badge", new Vector2(1f, 0f), new Vector2(4, -4), new Vector2(34, 34), color: Color.White);
        badge.CornerRadius = 17f;
        badge.RaycastTarget = false;
        ui.buttonCameraText = UiFactory.Label(badge, "Number", "1", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34), 22f, TextAnchor.MiddleCenter, look.Bold, Ink);
        ui.buttonCameraText.Wrap = false;
        var pinCamera = RoundIconButton(game, "PinCameraButton", "pinCamera", new Vector2(1f, 0f), new Vector2(-30, 136), 72, look, ui.PinCamera);
        var equipment = RoundIconButton(game, "EquipmentButton", "equipment", new Vector2(1f, 0f), new Vector2(-30, 236), 72, look, () => ui.Equipment(0));
        // The disco lights come with the hall's decorations; the button is in its place already.
        var disco = RoundIconButton(game, "DiscoButton", "disco", new Vector2(1f, 0f), new Vector2(-30, 336), 72, look);
        // Each caption hangs under its button with room to spare above the next one (100 apart, 72 high, a 20-high caption).
        look.Tr(Caption(pinCamera, "Pins", look), "pins");
        look.Tr(Caption(equipment, "Gear", look), "gear");
        look.Tr(Caption(disco, "Disco", look), "disco");
        // Shown while the player hurries the wait (held space bar or mouse button).
        string speed = FastForward.Speed.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        var hurry = UiFactory.Label(game, FastForwardSignName, "Fast-forward \u00d7" + speed, new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(260, 34), 22f, TextAnchor.MiddleCenter, look.Bold, Accent);
        look.Tr(hurry, "fastForward", format: f => LanguageTable.Fill(f, speed));
        hurry.Wrap = false;
        hurry.BestFit = true;
        hurry.MinFontSize = 12f;
        hurry.ShadowColor = new Color(0, 0, 0, 0.7f);
        hurry.GameObject.SetActive(false);
        ui.panelGame = game.GameObject;
        return new GameButtons(pause, camera, pinCamera, equipment, disco);
    }
}

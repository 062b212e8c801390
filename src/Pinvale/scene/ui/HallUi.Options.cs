/*
 * Fills the options screen: a menu shell, one card and a column of rows, each with a switch or
 * slider that reports its changes to the UIManager. BuildOptions walks a single y down the card;
 * Row draws the words at that height and the control is placed from the same y, so both must be
 * made before y moves on. The switches start from the static settings of GameManager and
 * UIManager.
 */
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
    private static void BuildOptions(Canvas canvas, UIManager ui, Look look)
    {
        var options = MenuShell(canvas, "PanelOptions", Tags.PanelOptions, "Options", look);
        look.Tr(LabelOf(options, "Title"), "options");
        var texts = look.Texts;
        // Seven rows 62 apart on the usual card, which short windows can still show below the title.
        var card = Card(options);
        // Heights count up from the card's middle, so the rows fall through 195, 133, 71, 9, -53,
        // -115 and -177; the 540-tall card ends at -270.
        float y = 195;
        Row(card, "SoundRow", "Sound", "Music and effects on or off", y, look, "sound", "soundLine");
        ui.soundToggle = UiFactory.Toggle(options, "Sound", "", Centre, SwitchAt(y), new Vector2(44, 44), GameManager.soundOn == 0);
        // A soundOn of 0 means on, the reverse of the 1 the other switches use. ui.Sound takes no
        // target state, so it is called only when the switch and the setting disagree; moving the
        // switch to match the setting does nothing more.
        ui.soundToggle.OnValueChanged.AddListener(on => { if (on != (GameManager.soundOn == 0)) ui.Sound(); });
        y -= RowStep;
        var music = Row(card, "MusicRow", "Music", null, y, look);
        // Row got no title key here, so the label reaches the Localization through its own field
        // instead. The auto-scroll and tilt titles go the same way.
        if (texts != null) texts.musicVolume = music;
        ui.musicVolume = UiFactory.Slider(card, "MusicVolume", new Vector2(1f, 0.5f), new Vector2(-48, y), new Vector2(360, 16));
        ui.musicVolume.OnValueChanged.AddListener(ui.SliderMusicOnValueChanged);
        y -= RowStep;
        var sfx = Row(card, "SfxRow", "Effects", null, y, look);
        if (texts != null) texts.sfxVolume = sfx;
        ui.sfxVolume = UiFactory.Slider(card, "SfxVolume", new Vector2(1f, 0.5f), new Vector2(-48, y), new Vector2(360, 16));
        ui.sfxVolume.OnValueChanged.AddListener(ui.SliderSFXOnValueChanged);
        y -= RowStep;
        var scroll = Row(card, "AutoScrollRow", "Auto-scroll", "The score sheet slides away while the ball rolls", y, look, null, "autoScrollLine");
        if (texts != null) texts.autoScoreboard = scroll;
        var autoScroll = UiFactory.Toggle(options, "AutoScroll", "", Centre, SwitchAt(y), new Vector2(44, 44), UIManager.autoScrollOn == 1);
        autoScroll.OnValueChanged.AddListener(ui.AutoScrollOnValueChanged);
        y -= RowStep;
        var tiltRow = Row(card, "TiltRow", "Tilt steering", "Arrow keys curve the rolling ball", y, look, null, "tiltLine");
        if (texts != null) texts.tilt = tiltRow;
        var tilt = UiFactory.Toggle(options, "Accelerometer", "", Centre, SwitchAt(y), new Vector2(44, 44), UIManager.accelerometer == 1);
        tilt.OnValueChanged.AddListener(ui.AccelerometerOnValueChanged);
        y -= RowStep;
        Row(card, "AimLineRow", "Aim line", "Shows where the ball will go while you hold it", y, look, "aimLine", "aimLineLine");
        var aimLine = UiFactory.Toggle(options, "AimLine", "", Centre, SwitchAt(y), new Vector2(44, 44), UIManager.aimLineOn == 1);
        aimLine.OnValueChanged.AddListener(ui.AimLineOnValueChanged);
        y -= RowStep;
        Row(card, "HookRow", "Hook", "A curved swipe spins the ball", y, look, "hook", "hookLine");
        var hook = UiFactory.Toggle(options, "Hook", "", Centre, SwitchAt(y), new Vector2(44, 44), UIManager.hookOn == 1);
        hook.OnValueChanged.AddListener(ui.HookOnValueChanged);
        ui.hookToggle = hook;
        ui.autoScrollToggle = autoScroll;
        ui.accelerometerToggle = tilt;
        ui.aimLineToggle = aimLine;
        BackButton(options, look, ui.BackFromOptions);
        ui.panelOptions = options.GameObject;
    }

    private const float RowStep = 62f;

    // The options' switches are children of the panel itself (where the options behaviour finds them),
    // placed at the right edge of the card: its centre sits 44 below the screen's, its right edge 420 to the right.
    private static Vector2 SwitchAt(float rowY) => new(420 - 48 - 22, rowY - 44);

    /// <summary>
    /// Returns the title label, not the line under it, so a caller can pass it on. A null line
    /// centres the title on y; otherwise the two straddle it: for y = 195 the title sits at 207 and
    /// the line at 177.
    /// </summary>
    private static TextLabel Row(Component card, string name, string title, string? line, float y, Look look, string? titleKey = null, string? lineKey = null)
    {
        // The title shrinks instead of wrapping. Its width leaves room for a slider: 48 + 360 +
        // 360 + 48 is 24 short of the card's 840.
        var t = UiFactory.Label(card, name, title, new Vector2(0f, 0.5f), new Vector2(48, y + (line == null ? 0 : 12)), new Vector2(360, 36), 26f, TextAnchor.MiddleLeft, look.Bold, Cream);
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = 14f;
        if (titleKey != null) look.Tr(t, titleKey);
        if (line == null) return t;
        var l = UiFactory.Label(card, name + "Line", line, new Vector2(0f, 0.5f), new Vector2(48, y - 18), new Vector2(520, 26), 17f, TextAnchor.MiddleLeft, look.Regular, Muted);
        l.Wrap = false;
        l.BestFit = true;
        l.MinFontSize = 11f;
        if (lineKey != null) look.Tr(l, lineKey, body: true);
        return t;
    }
}

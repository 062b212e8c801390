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
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

public static partial class HallUi
{
    // ---- The score sheet -------------------------------------------------------------------------

    private static (GameObject, Scoreboard, TextFlash) BuildScoreboard(Canvas canvas, Sprite? orange, Sprite? gray, FontSet bold)
    {
        // The backing is the sheet object itself; everything on it is placed from its top-left corner.
        var sheet = UiFactory.Image(canvas, "Scoreboard", new Vector2(0.5f, 1f), new Vector2(0, -SheetTop), new Vector2(SheetWidth, SheetHeight), color: Backing);
        sheet.CornerRadius = 12f;
        sheet.BorderColor = new Color(1f, 1f, 1f, 0.14f);
        sheet.BorderWidth = 1.5f;
        // A bowling sheet reads from the first frame on the left in every language.
        sheet.RectTransform.Direction = LayoutDirection.LeftToRight;
        var go = sheet.GameObject;
        go.AddComponent<FitToScreenWidth>(f => f.width = SheetWidth);
        LaneKeys(go);

        // Frames: the ten cells of a printed bowling sheet, the same as the result screen's.
        const float framesX = 214f, stripTop = 10f, cellTop = stripTop + SheetCells.StripHeight, cellH = SheetCells.CellHeight;
        var (rolls, frames) = SheetCells.Build(sheet, framesX, stripTop, bold);

        // Names: a selector button per player carrying the name, the turn indicator to its left.
        var names = Place(UiFactory.Container(sheet, "Names", Vector2.Zero, Vector2.Zero, Vector2.Zero), 8, 10, 200, 112);
        var indicator = Resources.Load<Sprite>("Sprites/turnIndicator");
        Image MakeIndicator(string name, float y)
        {
            var i = Place(UiFactory.Image(names, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, indicator, indicator == null ? Accent : Color.White), 2, y, 28, 28);
            i.PreserveAspect = true;
            i.RaycastTarget = false;
            return i;
        }
        (Button, TextLabel) MakeSelector(string name, string text, float y)
        {
            var b = Place(UiFactory.Button(names, name, null, Vector2.Zero, Vector2.Zero, Vector2.Zero, sprite: orange), 34, y, 164, 40);
            var face = b.GetComponent<Image>()!;
            // The faces are drawn at twice their size on screen; nine-slice keeps the round ends round at any width.
            face.Type = ImageType.Sliced;
            face.SliceBorder = new Vector4(22, 22, 22, 22);
            face.SliceScale = 0.5f;
            if (orange == null) face.Color = Accent;
            var label = UiFactory.Label(face, "Name", text, Vector2.Zero, Vector2.Zero, Vector2.Zero, 20f, TextAnchor.MiddleCenter, bold, Color.White);
            label.RectTransform.Stretch(10, 3, 10, 3);
            label.Wrap = false;
            label.BestFit = true;
            label.MinFontSize = 10f;
            label.ShadowColor = new Color(0, 0, 0, 0.45f);
            label.ShadowOffset = new Vector2(1.5f, -1.5f);
            return (b, label);
        }
        var activeOne = MakeIndicator("ActivePlayerOne", 18);
        var (buttonOne, nameOne) = MakeSelector("PlayerOneButton", UIManager.DefaultPlayerOne, 12);
        var activeTwo = MakeIndicator("ActivePlayerTwo", 70);
        var (buttonTwo, nameTwo) = MakeSelector("PlayerTwoButton", UIManager.DefaultPlayerTwo, 64);

        // The active camera's number, at the sheet's right end.
        const float camX = framesX + SheetCells.Width + 10f;
        var camTitle = Place(UiFactory.Label(sheet, "CameraTitle", "CAM", Vector2.Zero, Vector2.Zero, Vector2.Zero, 14f, TextAnchor.MiddleCenter, bold,
            new Color(0.78f, 0.8f, 0.86f)), camX, stripTop, SheetWidth - camX - 10, SheetCells.StripHeight);
        camTitle.Wrap = false;
        var camBox = Place(UiFactory.Image(sheet, "CameraBox", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0.16f, 0.18f, 0.24f)),
            camX, cellTop, SheetWidth - camX - 10, cellH);
        camBox.CornerRadius = 8f;
        camBox.BorderColor = Accent;
        camBox.BorderWidth = 2f;
        var camText = UiFactory.Label(camBox, "ActiveCamera", "1", Vector2.Zero, Vector2.Zero, Vector2.Zero, 40f, TextAnchor.MiddleCenter, bold, Color.White);
        camText.RectTransform.Stretch();
        camText.Wrap = false;

        var scoreboard = go.AddComponent<Scoreboard>();
        scoreboard.rollTexts = rolls;
        scoreboard.frameTexts = frames;
        scoreboard.activePlayerOne = activeOne;
        scoreboard.activePlayerTwo = activeTwo;
        scoreboard.playerOneName = nameOne;
        scoreboard.playerTwoName = nameTwo;
        scoreboard.playerOneButton = buttonOne;
        scoreboard.playerTwoButton = buttonTwo;
        scoreboard.activeCamera = camText;
        scoreboard.orangeButton = orange;
        scoreboard.grayButton = gray;
        buttonOne.OnClick.AddListener(scoreboard.PlayerOneButtonClicked);
        buttonTwo.OnClick.AddListener(scoreboard.PlayerTwoButtonClicked);

        // The tab under the sheet toggles it in and out of view; it stays on screen when the sheet is out.
        var tab = UiFactory.Button(sheet, "ShowScoreboard", "SCORES", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(120, 26), scoreboard.ShowScoreBoard, fontSize: 14f);
        tab.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var tabFace = tab.GetComponent<Image>()!;
        tabFace.Color = Backing;
        tabFace.CornerRadius = 8f;

        var slide = go.AddComponent<Animator>();
        float inY = -SheetTop, outY = SheetHeight;
        slide.AddState("scoreboardback", SlideClip("scoreboardback", outY, inY));
        slide.AddState("scoreboard", SlideClip("scoreboard", inY, outY));

        // The name flashing has its own animator on the names, so a flash never cuts a slide short.
        var flashAnimator = names.GameObject.AddComponent<Animator>();
        flashAnimator.AddState("idle", new AnimationClip("idle")
            .AddColorTrack("PlayerOneButton/Name", new Action<GameObject, Color>(SetLabelColor), (0f, Color.White))
            .AddColorTrack("PlayerTwoButton/Name", new Action<GameObject, Color>(SetLabelColor), (0f, Color.White)));
        flashAnimator.AddState("textOne", FlashClip("textOne", "PlayerOneButton/Name"));
        flashAnimator.AddState("textTwo", FlashClip("textTwo", "PlayerTwoButton/Name"));
        var flash = go.AddComponent<TextFlash>();
        flash.animator = flashAnimator;

        return (go, scoreboard, flash);
    }

    private static AnimationClip SlideClip(string name, float fromY, float toY) =>
        new AnimationClip(name).AddFloatTrack("", new Action<GameObject, float>(SetSheetY), (0f, fromY), (0.12f, fromY + (toY - fromY) * 0.55f), (0.35f, toY));

    // The track setters are made with explicit "new Action", so the compiler keeps no hidden class-wide delegate caches in the game's types.
    private static void SetSheetY(GameObject go, float y)
    {
        if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = rt.AnchoredPosition with { Y = y };
    }

    private static AnimationClip FlashClip(string name, string path) =>
        // A blink rather than a fade: the name is never caught half-way, where it would sink into the button's face.
        new AnimationClip(name, WrapMode.Loop) { Length = 0.9f }.AddColorTrack(path, new Action<GameObject, Color>(SetLabelColor),
            new Keyframe<Color>(0f, Color.White, Step: true), new Keyframe<Color>(0.5f, FlashInk, Step: true), new Keyframe<Color>(0.9f, Color.White, Step: true));

    private static void SetLabelColor(GameObject go, Color c)
    {
        if (go.GetComponent<TextLabel>() is { } label) label.Color = c;
    }
}

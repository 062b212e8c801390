/*
 * Builds the equipment panel, where balls, pins, lanes and halls are paged through and bought, and
 * connects it to the shop. BuildEquipment makes one column per entry of EquipmentRows and returns
 * the records that WireEquipment then spreads over the EquipmentManager's fields. Until
 * WireEquipment sets ui.equManager, arrows and thumbnails do nothing, since their handlers look
 * the shop up at click time. Each column's animator slides the old picture out, raises an event
 * while it is invisible so that the EquImageHelper can have it changed, and slides the new one in.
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
using Pinvale.Shop;

namespace Pinvale.Scene;

/// <summary>
/// One row of the equipment panel (drawn as a column): its counter and price (on a box shown only
/// while the item under view is still to be bought), the thumbnail that is also the buy button, the
/// check and coin marks on the thumbnail, the arrows, and the slide animator with the relay that its
/// mid-point event calls.
/// </summary>
public sealed record EquipmentRow(
    GameObject Row, TextLabel Counter, TextLabel Price, GameObject PriceBox, Image Thumb, Button ThumbButton,
    GameObject Check, GameObject Coin, Button Left, Button Right, Animator Slide, EquImageHelper Helper);

public static partial class HallUi
{
    /// <summary>The state each row's animator rests in between slides.</summary>
    public const string EquipmentIdleState = "itemIdle";

    /// <summary>Slide timing: the old thumbnail is out of sight at <see cref="SlideSwap"/>, the new one in place at <see cref="SlideEnd"/>.</summary>
    public const float SlideSwap = 0.12f, SlideEnd = 0.26f;
    /// <summary>
    /// The thumbnail travels this far to either side. That takes it 24 past the tile's edge (78 +
    /// 40 against 94), but it has faded to nothing by then.
    /// </summary>
    private const float SlideDistance = 40f;

    /// <summary>
    /// The order matters: index plus one is the row number in object names, slide states, events
    /// and ArrowOf, and WireEquipment reads the rows by position. ImageName names the thumbnail's
    /// object and is also the target of the animation tracks, so both follow from this one entry.
    /// </summary>
    private static readonly (string Title, string ImageName)[] EquipmentRows =
        [("Balls", "ImageBall"), ("Pins", "ImagePin"), ("Lanes", "ImageLane"), ("Halls", "ImageClub")];

    /// <summary>
    /// The returned rows keep the order of EquipmentRows, which WireEquipment depends on.
    /// </summary>
    private static IReadOnlyList<EquipmentRow> BuildEquipment(Canvas canvas, UIManager ui, Look look)
    {
        var equipment = MenuShell(canvas, "PanelEquipment", Tags.PanelEquipment, "Equipment", look);
        if (look.Texts != null) look.Texts.equModeText = LabelOf(equipment, "Title");
        ui.textCoinsEquipment = CoinLabel(equipment, look, () => ui.Shop(4));
        var card = Card(equipment);
        var rows = UiFactory.Container(card, "Rows", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(800, 440));
        var built = new List<EquipmentRow>();
        for (int i = 0; i < EquipmentRows.Length; i++) built.Add(EquipmentRowOf(rows, ui, i, look));
        var hint = UiFactory.Label(card, "Hint", "Click a picture to buy it or to put it on", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(700, 30), 19f,
            TextAnchor.MiddleCenter, look.Regular, Muted);
        hint.Wrap = false;
        hint.BestFit = true;
        hint.MinFontSize = 11f;
        look.Tr(hint, "equipmentHint", body: true);
        BackButton(equipment, look, ui.BackFromEquipment);
        ui.panelEquipment = equipment.GameObject;
        return built;
    }

    private static EquipmentRow EquipmentRowOf(RectTransform rows, UIManager ui, int index, Look look)
    {
        var (title, imageName) = EquipmentRows[index];
        int row = index + 1;
        // Columns stand at x = -300, -100, 100 and 300; at 188 wide they leave 12 between them and
        // fit the 800 wide container.
        var tile = UiFactory.Panel(rows, "Row" + row, new Vector2(0.5f, 0.5f), new Vector2(-300 + index * 200, 0), new Vector2(188, 430), TileColor);
        tile.CornerRadius = 18f;
        tile.BorderColor = new Color(1f, 1f, 1f, 0.08f);
        tile.BorderWidth = 2f;

        var heading = UiFactory.Label(tile, "Title", title, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(170, 36), 27f, TextAnchor.MiddleCenter, look.Bold, Cream);
        heading.Wrap = false;
        heading.BestFit = true;
        heading.MinFontSize = 14f;
        // The last arm takes every index above 2, so a fifth row would be headed "halls" unless it
        // got its own arm.
        look.Tr(heading, index switch { 0 => "balls", 1 => "pins", 2 => "lanes", _ => "halls" });
        var counter = UiFactory.Label(tile, "Counter", "1/1", new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(170, 26), 19f, TextAnchor.MiddleCenter, look.Regular, Muted);
        counter.Wrap = false;

        // The thumbnail is the buy button; the marks ride on it, so they slide with it.
        var thumbButton = UiFactory.Button(tile, imageName, null, new Vector2(0.5f, 0.5f), new Vector2(0, 28), new Vector2(156, 156));
        var thumb = thumbButton.GetComponent<Image>()!;
        thumb.Color = Color.White;
        thumb.CornerRadius = 0f;
        thumb.BorderColor = null;
        thumb.BorderWidth = 0f;
        thumb.PreserveAspect = true;
        Feedback(thumbButton);
        var thumbObject = thumbButton.GameObject;
        // The shop is read at the click, not captured, because the rows are built before it is
        // attached; with no shop the click is ignored.
        thumbButton.OnClick.AddListener(() => ui.equManager?.OnClicked(thumbObject));

        var check = UiFactory.Image(thumb, "Check", new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(44, 44), Look.Icon("check"));
        // Check and coin share the top right corner, and the pivot there makes (-4, -4) an inset
        // from it. As children of the thumbnail they also fade with it, unlike the price box,
        // which hangs on the tile.
        check.RectTransform.Pivot = new Vector2(1f, 1f);
        check.RaycastTarget = false;
        var coin = UiFactory.Image(thumb, "Coin", new Vector2(1f, 1f), new Vector2(-4, -4), new Vector2(40, 40), Look.Icon("coin"));
        coin.RectTransform.Pivot = new Vector2(1f, 1f);
        coin.RaycastTarget = false;

        var priceBox = UiFactory.Panel(tile, "PriceBox", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(96, 40), new Color(0.08f, 0.09f, 0.13f, 0.95f));
        priceBox.CornerRadius = 20f;
        var priceCoin = UiFactory.Image(priceBox, "Coin", new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(28, 28), Look.Icon("coin"));
        priceCoin.RaycastTarget = false;
        var price = UiFactory.Label(priceBox, "Price", "0", new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(54, 32), 22f, TextAnchor.MiddleRight, look.Bold, Color.White);
        price.Wrap = false;
        // A price means something to pay: the box is up with the coin mark, for an item not yet owned.
        tile.GameObject.AddComponent<ShowWhileActive>(w => { w.shown = priceBox.GameObject; w.follows = coin.GameObject; });

        var left = RoundIconButton(tile, "Left" + row, "arrowLeft", new Vector2(0.5f, 0f), new Vector2(-52, 44), 52, look, () => ArrowOf(ui, row, true));
        var right = RoundIconButton(tile, "Right" + row, "arrowRight", new Vector2(0.5f, 0f), new Vector2(52, 44), 52, look, () => ArrowOf(ui, row, false));

        var slide = tile.GameObject.AddComponent<Animator>();
        // Unscaled time keeps the slide at its own pace when the game's time scale is changed.
        slide.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The resting pose is centred and opaque, the same values every slide ends on, so the
        // return to idle causes no jump.
        slide.AddState(EquipmentIdleState, new AnimationClip(EquipmentIdleState)
            .AddFloatTrack(imageName, new Action<GameObject, float>(SetThumbX), (0f, 0f))
            .AddFloatTrack(imageName, new Action<GameObject, float>(SetThumbAlpha), (0f, 1f)));
        foreach (bool toLeft in new[] { true, false })
        {
            // The left arrow brings the previous item in from the left: the old one leaves to the right.
            float away = toLeft ? SlideDistance : -SlideDistance;
            // The name comes from the EquipmentManager, so that the states built here and the
            // names it uses cannot drift apart.
            string state = EquipmentManager.SlideState(row, toLeft);
            // For a left arrow x runs from 0 to 40 by 0.119, jumps to -40 at 0.12 and returns to 0
            // at 0.26. The key just before the swap makes the jump abrupt, and alpha is 0 on both
            // sides of it, so neither the jump nor the picture change at that moment is seen.
            slide.AddState(state, new AnimationClip(state)
                .AddFloatTrack(imageName, new Action<GameObject, float>(SetThumbX), (0f, 0f), (SlideSwap - 0.001f, away), (SlideSwap, -away), (SlideEnd, 0f))
                .AddFloatTrack(imageName, new Action<GameObject, float>(SetThumbAlpha), (0f, 1f), (SlideSwap - 0.001f, 0f), (SlideSwap, 0f), (SlideEnd, 1f))
                .AddEvent(SlideSwap, "SetImage" + row));
            // The slide falls back to idle by itself once its clip has played.
            slide.AddTransition(state, EquipmentIdleState).AtExitTime();
        }
        // Sits on the same object as the animator whose SetImage event it answers; its shop is
        // filled in by WireEquipment.
        var helper = tile.GameObject.AddComponent<EquImageHelper>();
        return new EquipmentRow(tile.GameObject, counter, price, priceBox.GameObject, thumb, thumbButton, check.GameObject, coin.GameObject, left, right, slide, helper);
    }

    /// <summary>
    /// Turns a row number from 1 to 4 and a direction into the shop's own method for that arrow,
    /// and does nothing while no shop is attached.
    /// </summary>
    private static void ArrowOf(UIManager ui, int row, bool left)
    {
        var shop = ui.equManager;
        if (shop == null) return;
        // The default arm is meant for row 4 to the right but takes any unlisted pair, so a new
        // row needs its own two cases.
        switch (row, left)
        {
            case (1, true): shop.ButtonL1Clicked(); break;
            case (1, false): shop.ButtonR1Clicked(); break;
            case (2, true): shop.ButtonL2Clicked(); break;
            case (2, false): shop.ButtonR2Clicked(); break;
            case (3, true): shop.ButtonL3Clicked(); break;
            case (3, false): shop.ButtonR3Clicked(); break;
            case (4, true): shop.ButtonL4Clicked(); break;
            default: shop.ButtonR4Clicked(); break;
        }
    }

    private static void SetThumbX(GameObject go, float x)
    {
        // Only X is replaced, because the thumbnail rests at a height of 28 that the slide must
        // keep.
        if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    private static void SetThumbAlpha(GameObject go, float alpha)
    {
        // Inactive children are included, so a hidden check or coin has the right alpha if it is
        // switched on during a slide. The value replaces each graphic's own alpha, so a
        // half-transparent child would end up opaque.
        foreach (var g in go.GetComponentsInChildren<Graphic>(true)) g.Color = g.Color.WithAlpha(alpha);
    }

    /// <summary>Puts the panel's rows, the hall's ball and pin materials and the relays on the shop, and the shop on the menu controller.</summary>
    public static void WireEquipment(EquipmentManager shop, IReadOnlyList<EquipmentRow> rows, UIManager ui, Material ballMaterial, Material pinMaterial)
    {
        // Null arguments are refused before anything is assigned, so a rejected call leaves no
        // partial wiring.
        ArgumentNullException.ThrowIfNull(shop);
        ArgumentNullException.ThrowIfNull(rows);
        // From here on the arrow and thumbnail handlers reach the shop.
        ui.equManager = shop;
        shop.currentBallMaterial = ballMaterial;
        shop.currentPinMaterial = pinMaterial;
        foreach (var r in rows) r.Helper.equManager = shop;
        // With fewer than four rows the shop keeps its materials and the helpers their shop, but
        // no labels, images or animators are assigned. Positions 0 to 3 are read as ball, pin,
        // lane and club.
        if (rows.Count < 4) return;
        (shop.ballText, shop.pinText, shop.laneText, shop.clubText) = (rows[0].Counter, rows[1].Counter, rows[2].Counter, rows[3].Counter);
        (shop.ballPriceText, shop.pinPriceText, shop.lanePriceText, shop.clubPriceText) = (rows[0].Price, rows[1].Price, rows[2].Price, rows[3].Price);
        (shop.ballImage, shop.pinImage, shop.laneImage, shop.clubImage) = (rows[0].Thumb, rows[1].Thumb, rows[2].Thumb, rows[3].Thumb);
        (shop.ballImageCheck, shop.pinImageCheck, shop.laneImageCheck, shop.clubImageCheck) = (rows[0].Check, rows[1].Check, rows[2].Check, rows[3].Check);
        (shop.ballImageCoin, shop.pinImageCoin, shop.laneImageCoin, shop.clubImageCoin) = (rows[0].Coin, rows[1].Coin, rows[2].Coin, rows[3].Coin);
        (shop.animator1, shop.animator2, shop.animator3, shop.animator4) = (rows[0].Slide, rows[1].Slide, rows[2].Slide, rows[3].Slide);
    }
}

using System.Globalization;
using Pinvale.Core;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;

namespace Pinvale.Shop;

/// <summary>
/// The equipment shop: four rows (ball, pin, lane, club) of skins bought with coins, the stored
/// choice of each, and the skins put on the hall. Ball and pin skins become the main texture of the
/// shared ball and pin materials; lane and club skins are painted into the shared textures
/// "reflectiveFloor" and "wallAtlas", so every surface that samples them changes in the same frame.
///
/// Lifecycle: when enabled it loads the stored state, redraws the rows and applies the active skins;
/// when it starts it takes the game manager from its own object. The arrows only move a row's
/// position and start its slide; the slide's mid-point event (<see cref="EquImageHelper"/>) redraws it.
/// Each public operation releases the unused resources once, at its end.
/// </summary>
public class EquipmentManager : Behaviour
{
    public const int BallCount = 10, PinCount = 20, LaneCount = 20, ClubCount = 36;
    public const int BallPrice = 20, PinPrice = 10, LanePrice = 30, ClubPrice = 40;

    /// <summary>Row positions: the item under view in each row, 0-based.</summary>
    public static int ballPos, pinPos, lanePos, clubPos;

    /// <summary>The equipped item of each category, 0-based.</summary>
    public static int activeBall, activePin, activeLane, activeClub;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static EquipmentManager() => ResetStatics();

    internal static void ResetStatics()
    {
        ballPos = 0; pinPos = 0; lanePos = 0; clubPos = 0;
        activeBall = 0; activePin = 0; activeLane = 0; activeClub = 0;
    }

    /// <summary>Price of each item, one per item.</summary>
    public int[] ballPrices = Filled(BallCount, BallPrice), pinPrices = Filled(PinCount, PinPrice),
        lanePrices = Filled(LaneCount, LanePrice), clubPrices = Filled(ClubCount, ClubPrice);

    /// <summary>Owned flag of each item: 1 owned, 0 not.</summary>
    public int[] balls = new int[BallCount], pins = new int[PinCount], lanes = new int[LaneCount], clubs = new int[ClubCount];

    /// <summary>The game manager on the same object (taken at start): coins, the menu controller, analytics, saving.</summary>
    public GameManager? gManager;

    /// <summary>The shared texture being painted; empty between paint operations.</summary>
    public Texture2D? textureOrg;

    // ---- set in the scene, one per row in the order ball, pin, lane, club ----
    public TextLabel? ballText, pinText, laneText, clubText;
    public TextLabel? ballPriceText, pinPriceText, lanePriceText, clubPriceText;
    public Image? ballImage, pinImage, laneImage, clubImage;
    public GameObject? ballImageCheck, pinImageCheck, laneImageCheck, clubImageCheck;
    public GameObject? ballImageCoin, pinImageCoin, laneImageCoin, clubImageCoin;
    public Animator? animator1, animator2, animator3, animator4;
    public Material? currentBallMaterial, currentPinMaterial;

    /// <summary>Resource names of the two shared textures the lane and club skins are painted into.</summary>
    public const string ReflectiveFloorPath = "reflectiveFloor", WallAtlasPath = "wallAtlas";

    /// <summary>Size of one lane skin piece and of a club skin, pixels.</summary>
    public const int LanePieceWidth = 512, LanePieceHeight = 256, ClubWidth = 1024, ClubHeight = 512;

    /// <summary>x of the lane skin's block in "wallAtlas".</summary>
    public const int AtlasLaneX = 1024;

    private static readonly string[] FlagPrefix = ["Ball", "Pin", "Lane", "Club"];
    private static readonly string[] ActiveKey = ["ActiveBall", "ActivePin", "ActiveLane", "ActiveClub"];
    private static readonly string[] PosKey = ["BallPos", "PinPos", "LanePos", "ClubPos"];
    private static readonly string[] CounterSuffix = ["/10", "/20", "/20", "/36"];
    private static readonly string[] ThumbPrefix = ["BallThumbs/", "PinThumbs/", "LaneThumbs/", "ClubThumbs/"];
    private static readonly string[] EventPrefix = ["BALL_", "PIN_", "LANE_", "CLUB_"];
    private static readonly string[] ImageName = ["ImageBall", "ImagePin", "ImageLane", "ImageClub"];
    private static readonly int[] Sizes = [BallCount, PinCount, LaneCount, ClubCount];

    // The item whose thumbnail each row shows: it lags the position while a row slides, and a click
    // on the thumbnail means the item the player sees.
    private readonly int[] shown = new int[4];
    private readonly Texture2D?[][] prefetched = [[], [], [], []];

    // Public operations nest (a buy applies a skin, opening the panel redraws four rows); the release
    // of unused resources that each asks for is done once, when the outermost one ends.
    private int depth;
    private bool releaseWanted;

    private static int[] Filled(int n, int value) { var a = new int[n]; Array.Fill(a, value); return a; }

    protected override void OnEnable()
    {
        if (enabledBefore) { SetShopState(); return; }
        enabledBefore = true;
        // The first enable comes with the hall's build, before its first frame: the pictures just read
        // are in use, and the release pass the reload would end with (two full collections, a sizeable
        // share of the wait for the menu) is left to the next operation that asks for one.
        Begin();
        try
        {
            SetShopState();
            releaseWanted = false;
        }
        finally { End(); }
    }

    private bool enabledBefore;

    protected override void Start() => gManager = GetComponent<GameManager>();

    // ---- the state ------------------------------------------------------------------------------

    /// <summary>Reloads the stored state and refreshes the four rows and the skins.</summary>
    public void SetShopState()
    {
        Begin();
        try
        {
            LoadShopState();
            SetCurrentItemsInShop();
        }
        finally { End(); }
    }

    /// <summary>
    /// Reads the owned flags, active items and positions from the stored settings; item 0 is always
    /// owned. An index outside its category (an edited or old settings file) is logged and read as 0.
    /// </summary>
    public void LoadShopState()
    {
        for (int type = 0; type < 4; type++)
        {
            var owned = Owned(type);
            for (int n = 0; n < owned.Length; n++) owned[n] = Settings.GetInt(FlagPrefix[type] + n.ToString(CultureInfo.InvariantCulture)) == 1 ? 1 : 0;
            owned[0] = 1;
            SetActive(type, StoredIndex(ActiveKey[type], type));
            SetPos(type, StoredIndex(PosKey[type], type));
        }
    }

    private static int StoredIndex(string key, int type)
    {
        // Outside the category, or not a number: reported by key, and item 1 is used instead.
        return Settings.GetCheckedInt(key, 0, Sizes[type] - 1, 0);
    }

    /// <summary>Redraws the four rows and applies the four active skins.</summary>
    public void SetCurrentItemsInShop()
    {
        Begin();
        try
        {
            for (int type = 0; type < 4; type++)
            {
                ShowRowItem(type);
                ApplySkin(type, Active(type));
                ShowMarks(type);
            }
            RequestRelease();
        }
        finally { End(); }
    }

    /// <summary>Stores the row position and the active item of one category (0 ball … 3 club), flushes them and refreshes the coin labels.</summary>
    public void SaveShopState(int type) => SaveShopState(type, flush: true);

    private void SaveShopState(int type, bool flush)
    {
        if (type is >= 0 and < 4)
        {
            Settings.SetInt(PosKey[type], Pos(type));
            Settings.SetInt(ActiveKey[type], Active(type));
            // Written to disk now: a choice made without a purchase would otherwise wait for some later save.
            if (flush) Settings.Save();
        }
        var manager = Manager;
        if (manager != null) manager.GetUIManager()?.UpdateUIValues(manager.coins);
    }

    // ---- rows ------------------------------------------------------------------------------------

    public void ButtonL1Clicked() => Step(0, -1);
    public void ButtonR1Clicked() => Step(0, 1);
    public void ButtonL2Clicked() => Step(1, -1);
    public void ButtonR2Clicked() => Step(1, 1);
    public void ButtonL3Clicked() => Step(2, -1);
    public void ButtonR3Clicked() => Step(2, 1);
    public void ButtonL4Clicked() => Step(3, -1);
    public void ButtonR4Clicked() => Step(3, 1);

    /// <summary>Name of the slide state of a row (1–4) and direction.</summary>
    public static string SlideState(int row, bool left) => (left ? "itemLeft" : "itemRight") + row.ToString(CultureInfo.InvariantCulture);

    private void Step(int type, int direction)
    {
        int n = Sizes[type], pos = Pos(type);
        pos = direction < 0 ? (pos > 0 ? pos - 1 : n - 1) : (pos < n - 1 ? pos + 1 : 0);
        SetPos(type, pos);
        var animator = RowAnimator(type);
        // Without its slide (a row the scene did not animate) the row is redrawn at once.
        if (animator != null && animator.HasState(SlideState(type + 1, direction < 0))) animator.Play(SlideState(type + 1, direction < 0));
        else RedrawRow(type);
    }

    public void item1Change() => RedrawRow(0);
    public void item2Change() => RedrawRow(1);
    public void item3Change() => RedrawRow(2);
    public void item4Change() => RedrawRow(3);

    private void RedrawRow(int type)
    {
        Begin();
        try
        {
            ShowRowItem(type);
            ShowMarks(type);
            RequestRelease();
        }
        finally { End(); }
    }

    /// <summary>Price, counter and thumbnail of the item at the row's position.</summary>
    private void ShowRowItem(int type)
    {
        int pos = Pos(type);
        if (PriceText(type) is { } price) price.Text = Prices(type)[pos].ToString(CultureInfo.InvariantCulture);
        if (CounterText(type) is { } counter) counter.Text = (pos + 1).ToString(CultureInfo.InvariantCulture) + CounterSuffix[type];
        if (RowImage(type) is { } image)
        {
            string path = ThumbPrefix[type] + (pos + 1).ToString(CultureInfo.InvariantCulture);
            // The canvas is painted afresh every frame, so the new picture shows from the next one.
            image.Sprite = Resources.Load<Sprite>(path);
        }
        shown[type] = pos;
        // The skin of the item under view is read now, while the player looks at it, and held until
        // another item is shown: a purchase then only copies and uploads, and its frame stays short.
        prefetched[type] = SkinPaths(type, pos).Select(p => Resources.Exists<Texture2D>(p) ? Resources.Load<Texture2D>(p) : null).ToArray();
    }

    /// <summary>
    /// The pictures the first enable reads with the stored choices (<paramref name="stored"/> gives the int
    /// stored under a key, 0 when there is none; read as <see cref="LoadShopState"/> reads them): each
    /// type's active skin, and the thumbnail and skin of the item its row shows.
    /// </summary>
    internal static IEnumerable<string> StartPictures(Func<string, int> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        for (int type = 0; type < 4; type++)
        {
            int active = Quiet(ActiveKey[type], type), pos = Quiet(PosKey[type], type);
            foreach (var p in SkinPaths(type, active)) yield return p;
            yield return ThumbPrefix[type] + (pos + 1).ToString(CultureInfo.InvariantCulture);
            foreach (var p in SkinPaths(type, pos)) yield return p;
        }

        int Quiet(string key, int type) => stored(key) is int n && n >= 0 && n < Sizes[type] ? n : 0;
    }

    /// <summary>Resource paths of item <paramref name="num"/>'s skin (three pieces for a lane).</summary>
    private static string[] SkinPaths(int type, int num)
    {
        string n = (num + 1).ToString(CultureInfo.InvariantCulture);
        return type switch
        {
            0 => ["BallTextures/" + n],
            1 => ["PinTextures/" + n],
            2 => ["LaneTextures/" + n + "/1", "LaneTextures/" + n + "/2", "LaneTextures/" + n + "/3"],
            _ => ["ClubTextures/" + n],
        };
    }

    /// <summary>Check mark on the owned active item; coin mark on an item not owned; neither on an owned inactive one.</summary>
    private void ShowMarks(int type)
    {
        int pos = Pos(type);
        bool owned = Owned(type)[pos] == 1;
        bool active = owned && pos == Active(type);
        CoinMark(type)?.SetActive(!active && !owned);
        CheckMark(type)?.SetActive(active);
    }

    // ---- buying ----------------------------------------------------------------------------------

    /// <summary>The thumbnails' buttons: buys or chooses the item the row shows.</summary>
    public void OnClicked(GameObject button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Log.Debug(button.Name);
        Begin();
        try
        {
            int type = Array.IndexOf(ImageName, button.Name);
            if (type < 0) return;
            Buy(type, shown[type]);
            RequestRelease();
        }
        finally { End(); }
    }

    public void BuyBall(int ball) => Buy(0, ball);
    public void BuyPin(int pin) => Buy(1, pin);
    public void BuyLane(int lane) => Buy(2, lane);
    public void BuyClub(int club) => Buy(3, club);

    private void Buy(int type, int item)
    {
        if (item < 0 || item >= Sizes[type])
        {
            Log.Warning($"{EventPrefix[type]}{item} is not an item of the shop; nothing bought.");
            return;
        }
        var manager = Manager;
        if (manager == null)
        {
            Log.Warning("The equipment shop has no game manager; nothing bought.");
            return;
        }
        Begin();
        try
        {
            var owned = Owned(type);
            int price = Prices(type)[item];
            bool bought = false;
            if (owned[item] == 0 && manager.coins >= price)
            {
                Settings.SetInt(FlagPrefix[type] + item.ToString(CultureInfo.InvariantCulture), 1);
                owned[item] = 1;
                SetActive(type, item);
                CheckMark(type)?.SetActive(true);
                CoinMark(type)?.SetActive(false);
                manager.coins -= price;
                // The choice goes into the same flush as the coins, so the file never holds one without the other.
                SaveShopState(type, flush: false);
                manager.SaveSettings();
                bought = true;
            }
            else if (owned[item] == 1)
            {
                CheckMark(type)?.SetActive(true);
                SetActive(type, item);
            }
            else
            {
                manager.GetUIManager()?.Shop(6);
                return;
            }
            if (!bought) SaveShopState(type);
            ApplySkin(type, Active(type));
            manager.GetFirebase()?.LogFirebaseEvent(EventPrefix[type] + item.ToString(CultureInfo.InvariantCulture) + "_BOUGHT");
        }
        finally { End(); }
    }

    // ---- skins -----------------------------------------------------------------------------------

    public void SetBallTexture(int num) => SetMaterialSkin(currentBallMaterial, "BallTextures/", num, BallCount);
    public void SetPinTexture(int num) => SetMaterialSkin(currentPinMaterial, "PinTextures/", num, PinCount);

    private void ApplySkin(int type, int num)
    {
        switch (type)
        {
            case 0: SetBallTexture(num); break;
            case 1: SetPinTexture(num); break;
            case 2: SetLaneTexture(num); break;
            default: SetClubTexture(num); break;
        }
    }

    private void SetMaterialSkin(Material? material, string prefix, int num, int count)
    {
        Begin();
        try
        {
            if (material == null || num < 0 || num >= count) return;
            var skin = Resources.Load<Texture2D>(prefix + (num + 1).ToString(CultureInfo.InvariantCulture));
            if (skin != null) material.SetTexture(Material.MainTexProperty, skin);
            RequestRelease();
        }
        finally { End(); }
    }

    /// <summary>Paints club skin <paramref name="num"/> (1024 × 512) into the lower left of "wallAtlas".</summary>
    public void SetClubTexture(int num)
    {
        Begin();
        try
        {
            if (num < 0 || num >= ClubCount) return;
            textureOrg = Painted(WallAtlasPath);
            var skin = Resources.Load<Texture2D>("ClubTextures/" + (num + 1).ToString(CultureInfo.InvariantCulture));
            if (textureOrg != null && skin != null && Paint(textureOrg, skin, ClubWidth, ClubHeight, 0, 0)) textureOrg.Apply();
            textureOrg = null;
            RequestRelease();
        }
        finally { End(); }
    }

    /// <summary>
    /// Paints lane skin <paramref name="num"/>'s three 512 × 256 pieces, stacked from the bottom, into
    /// "reflectiveFloor" at x 0 and into "wallAtlas" at x 1024.
    /// </summary>
    public void SetLaneTexture(int num)
    {
        Begin();
        try
        {
            if (num < 0 || num >= LaneCount) return;
            string folder = "LaneTextures/" + (num + 1).ToString(CultureInfo.InvariantCulture) + "/";
            var pieces = new Texture2D?[3];
            for (int i = 0; i < 3; i++) pieces[i] = Resources.Load<Texture2D>(folder + (i + 1).ToString(CultureInfo.InvariantCulture));
            foreach (var (target, x) in new[] { (ReflectiveFloorPath, 0), (WallAtlasPath, AtlasLaneX) })
            {
                textureOrg = Painted(target);
                if (textureOrg != null)
                {
                    bool changed = false;
                    for (int i = 0; i < 3; i++)
                        if (pieces[i] is { } piece) changed |= Paint(textureOrg, piece, LanePieceWidth, LanePieceHeight, x, i * LanePieceHeight);
                    if (changed) textureOrg.Apply();
                }
                textureOrg = null;
            }
            RequestRelease();
        }
        finally { End(); }
    }

    // A shared texture the skins are painted into.
    private static Texture2D? Painted(string path) => Resources.Load<Texture2D>(path);

    /// <summary>
    /// While the equipment screen is open (<paramref name="hold"/> true) the two shared textures the skins are
    /// painted into keep their CPU copies, so that a purchase paints at once instead of reading them back from
    /// the GPU copies first; the rest of the time only the GPU copies stay (6 MB less).
    /// </summary>
    public void HoldPaintedTextures(bool hold)
    {
        foreach (var path in new[] { ReflectiveFloorPath, WallAtlasPath })
            if (Painted(path) is { } texture) texture.KeepPixels = hold;
    }

    /// <summary>Copies the block (0, 0, w, h) of <paramref name="source"/> to (x, y) of <paramref name="target"/>; a block that does not fit is logged and skipped.</summary>
    private static bool Paint(Texture2D target, Texture2D source, int w, int h, int x, int y)
    {
        if (source.Width < w || source.Height < h)
        {
            Log.Warning($"Skin '{source.Name}' is {source.Width}×{source.Height}, smaller than the {w}×{h} it must cover; left as it was.");
            return false;
        }
        if (target.Width < x + w || target.Height < y + h)
        {
            Log.Warning($"Texture '{target.Name}' ({target.Width}×{target.Height}) has no room for a {w}×{h} block at ({x}, {y}); left as it was.");
            return false;
        }
        target.SetPixels(x, y, w, h, source.GetPixels(0, 0, w, h));
        return true;
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private GameManager? Manager => gManager ??= GetComponent<GameManager>() ?? GameManager.instance;

    private void Begin() => depth++;

    private void End()
    {
        if (--depth > 0 || !releaseWanted) return;
        releaseWanted = false;
        Resources.ReleaseUnused();
    }

    private void RequestRelease() => releaseWanted = true;

    private int[] Owned(int type) => type switch { 0 => balls, 1 => pins, 2 => lanes, _ => clubs };
    private int[] Prices(int type) => type switch { 0 => ballPrices, 1 => pinPrices, 2 => lanePrices, _ => clubPrices };
    private TextLabel? CounterText(int type) => type switch { 0 => ballText, 1 => pinText, 2 => laneText, _ => clubText };
    private TextLabel? PriceText(int type) => type switch { 0 => ballPriceText, 1 => pinPriceText, 2 => lanePriceText, _ => clubPriceText };
    private Image? RowImage(int type) => type switch { 0 => ballImage, 1 => pinImage, 2 => laneImage, _ => clubImage };
    private GameObject? CheckMark(int type) => type switch { 0 => ballImageCheck, 1 => pinImageCheck, 2 => laneImageCheck, _ => clubImageCheck };
    private GameObject? CoinMark(int type) => type switch { 0 => ballImageCoin, 1 => pinImageCoin, 2 => laneImageCoin, _ => clubImageCoin };
    private Animator? RowAnimator(int type) => type switch { 0 => animator1, 1 => animator2, 2 => animator3, _ => animator4 };

    private static int Pos(int type) => type switch { 0 => ballPos, 1 => pinPos, 2 => lanePos, _ => clubPos };
    private static int Active(int type) => type switch { 0 => activeBall, 1 => activePin, 2 => activeLane, _ => activeClub };

    private static void SetPos(int type, int value)
    {
        switch (type) { case 0: ballPos = value; break; case 1: pinPos = value; break; case 2: lanePos = value; break; default: clubPos = value; break; }
    }

    private static void SetActive(int type, int value)
    {
        switch (type) { case 0: activeBall = value; break; case 1: activePin = value; break; case 2: activeLane = value; break; default: activeClub = value; break; }
    }
}

/// <summary>Relays the rows' slide animation events (at the moment the old thumbnail is out of sight) to the shop.</summary>
public class EquImageHelper : Behaviour
{
    /// <summary>The shop whose rows this relays for (set in the scene).</summary>
    public EquipmentManager? equManager;

    public void SetImage1() => equManager?.item1Change();
    public void SetImage2() => equManager?.item2Change();
    public void SetImage3() => equManager?.item3Change();
    public void SetImage4() => equManager?.item4Change();
}

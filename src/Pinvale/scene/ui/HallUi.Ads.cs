using System.Numerics;
using Pinvale.Ads;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Engine.Text;

namespace Pinvale.Scene;

/// <summary>What <see cref="HallUi.BuildAds"/> made, for the hall scene and tests.</summary>
public sealed record AdsRefs(
    APIManager Api,
    Datamanager Data,
    GameObject InternetPanel,
    TextLabel InternetText,
    GameObject AlertPanel,
    Image QuizButton,
    Image QuizCard,
    Vivadoviz_manager HouseAd,
    IReadOnlyList<HouseAdLayout> Layouts,
    AdmobManagerInt Interstitial,
    AdAdmobrewardedmob Rewarded,
    IReadOnlyList<Behaviour> InterstitialChain,
    IReadOnlyList<Behaviour> RewardedChain,
    AdMobBanner Banner,
    AdmobOpenapp AppOpen,
    SecondIntAds SecondInterstitial,
    SecondVideoAds SecondVideo);

public static partial class HallUi
{
    /// <summary>Tags of the advertising panels, for the back key.</summary>
    public const string HouseAdTag = "PanelHouseAd", AlertTag = "PanelAlert";

    /// <summary>Size of the house-ad panel's card, in reference pixels.</summary>
    internal static readonly Vector2 HouseCardSize = new(1040, 600);

    /// <summary>
    /// Builds the advertising client and its panels: the client object (APIManager, Datamanager and
    /// the placements, kept across scene loads), the no-internet notice (a strip at the top that takes
    /// no presses), the alert dialog, the two quiz buttons on the main menu (hidden until their
    /// pictures arrive) and the house-ad panel with its layouts. <paramref name="splash"/> is the
    /// start-up splash panel.
    /// </summary>
    public static AdsRefs BuildAds(HallUiRefs ui, GameObject splash)
    {
        ArgumentNullException.ThrowIfNull(ui);
        return BuildAds(ui.Canvas, ui.UIManager, splash);
    }

    /// <summary>Builds the advertising client and its panels on <paramref name="canvas"/>, the quiz buttons on the main menu of <paramref name="menus"/>.</summary>
    public static AdsRefs BuildAds(Canvas canvas, UIManager menus, GameObject splash)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(menus);
        ArgumentNullException.ThrowIfNull(splash);
        // The menus' localization (on the canvas object) translates the ads' own texts too.
        var look = new Look(FontSet.DefaultBold, Resources.Load<Sprite>("Sprites/orangeButton"), Resources.Load<Sprite>("Sprites/grayButton"), null)
        {
            Texts = canvas.GameObject.GetComponent<Localization>(),
        };

        var client = new GameObject("API Manager");
        var data = client.AddComponent<Datamanager>();
        var api = client.AddComponent<APIManager>();
        var interstitial = new GameObject(nameof(AdmobManagerInt)).AddComponent<AdmobManagerInt>();
        var int1 = new GameObject(nameof(AdmobManagerInt1)).AddComponent<AdmobManagerInt1>();
        var int2 = new GameObject(nameof(AdmobManagerInt2)).AddComponent<AdmobManagerInt2>();
        var int3 = new GameObject(nameof(AdmobManagerInt3)).AddComponent<AdmobManagerInt3>();
        var int4 = new GameObject(nameof(AdmobManagerInt4)).AddComponent<AdmobManagerInt4>();
        var rewarded = new GameObject(nameof(AdAdmobrewardedmob)).AddComponent<AdAdmobrewardedmob>();
        var rew1 = new GameObject(nameof(AdAdmobrewardedmob1)).AddComponent<AdAdmobrewardedmob1>();
        var rew2 = new GameObject(nameof(AdAdmobrewardedmob2)).AddComponent<AdAdmobrewardedmob2>();
        var banner = new GameObject(nameof(AdMobBanner)).AddComponent<AdMobBanner>();
        var appOpen = new GameObject(nameof(AdmobOpenapp)).AddComponent<AdmobOpenapp>();
        var secondInt = new GameObject(nameof(SecondIntAds)).AddComponent<SecondIntAds>();
        var secondVideo = new GameObject(nameof(SecondVideoAds)).AddComponent<SecondVideoAds>();
        api.Splash_panel = splash;
        // The main menu shows the banner while it is open: its bottom middle is free, where the other
        // panels keep their buttons along the bottom edge.
        if (menus.panelMain != null && menus.panelMain.GetComponent<bannerManager>() == null) menus.panelMain.AddComponent<bannerManager>();

        // The quiz buttons sit in the main menu's free sides, left and right of its band.
        var main = menus.panelMain;
        Image quizButton, quizCard;
        if (main != null)
        {
            quizButton = QuizPicture(main.GetComponent<RectTransform>()!, "QurekaButton", new Vector2(0f, 0.5f), new Vector2(48, 40), new Vector2(150, 150), menus, look);
            quizCard = QuizPicture(main.GetComponent<RectTransform>()!, "QurekaNativeButton", new Vector2(1f, 0.5f), new Vector2(-40, 40), new Vector2(286, 110), menus, look);
        }
        else
        {
            quizButton = UiFactory.Image(canvas, "QurekaButton", Vector2.Zero, Vector2.Zero, Vector2.One);
            quizCard = UiFactory.Image(canvas, "QurekaNativeButton", Vector2.Zero, Vector2.Zero, Vector2.One);
            quizButton.GameObject.SetActive(false);
            quizCard.GameObject.SetActive(false);
        }
        api.Qurekabtn = quizButton;
        api.QurekaNativebtn = quizCard;

        var (house, layouts) = BuildHouseAd(canvas, look);
        api.Doridedu_panel = house;

        var alert = Dialog(canvas, "PanelAlert", AlertTag, "No video right now", "Free-coin videos are not available at the moment. Please try again later.",
            "OK", () => { }, "", () => { }, look, ("videoQuestion", "videoLine", "ok", "ok"));
        // One button: the dialog's second one is not wanted here, and the first closes it.
        var card = alert.Transform.Find("Card")!;
        card.Find("NoButton")?.GameObject.SetActive(false);
        var ok = card.Find("YesButton")!;
        ok.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -80);
        var alertObject = alert.GameObject;
        ok.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => alertObject.SetActive(false));
        if (card.Find("Line")?.GameObject.GetComponent<TextLabel>() is { } line)
        {
            line.Wrap = true;
            line.RectTransform.SizeDelta = new Vector2(500, 60);
            line.RectTransform.AnchoredPosition = new Vector2(0, -104);
        }
        alertObject.AddComponent<DismissDialog>();
        alertObject.SetActive(false);
        api.Alert_panel = alertObject;

        var (notice, noticeText) = BuildInternetNotice(canvas, look);
        api.Internet_panel = notice;
        api.Internet_txt = noticeText;
        if (look.Texts is { } texts)
            texts.LanguageChanged += _ =>
            {
                api.internetMessage = texts.Text("checkInternet", APIManager.InternetTexts[0]);
                Pinvale.Engine.AdNetworks.MobileAds.Current.Wording = AdWordingOf(texts);
            };

        return new AdsRefs(api, data, notice, noticeText, alertObject, quizButton, quizCard, house, layouts,
            interstitial, rewarded, [interstitial, int1, int2, int3, int4], [rewarded, rew1, rew2], banner, appOpen, secondInt, secondVideo);
    }

    private static Image QuizPicture(RectTransform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, UIManager ui, Look look)
    {
        // The placeholder picture, seen only if the download fails: a plain dark tile.
        var img = UiFactory.Image(parent, name, anchor, offset, size, PlaceholderSprite(), Color.White);
        img.CornerRadius = 18f;
        img.PreserveAspect = true;
        var badge = UiFactory.Panel(img, "AdBadge", new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(34, 20), new Color(0f, 0f, 0f, 0.62f));
        badge.CornerRadius = 6f;
        badge.RaycastTarget = false;
        var badgeText = UiFactory.Label(badge, "Text", "Ad", Vector2.Zero, Vector2.Zero, Vector2.Zero, 13f, TextAnchor.MiddleCenter, look.Bold, Cream);
        badgeText.RectTransform.Stretch(2, 0, 2, 0);
        badgeText.RaycastTarget = false;
        badgeText.Wrap = false;
        badgeText.BestFit = true;
        badgeText.MinFontSize = 7f;
        look.Tr(badgeText, "adBadge");
        // The badge grows with the language's word, up to a small tag in the corner.
        if (look.Texts is { } texts) texts.LanguageChanged += _ => badge.RectTransform.SizeDelta = new Vector2(Math.Clamp(badgeText.PreferredWidth + 10f, 34f, 84f), 20f);
        var button = img.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(ui.Onqurekabtn_click);
        Feedback(button);
        // Pressable once its picture has arrived; hidden until the download ends.
        button.Enabled = false;
        img.GameObject.SetActive(false);
        return img;
    }

    /// <summary>The promotion pictures' placeholder: a dark tile with a lighter rim.</summary>
    private static Sprite PlaceholderSprite()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "promo placeholder") { Mipmaps = false };
        var fill = (Color32)TileColor;
        var rim = (Color32)new Color(0.3f, 0.32f, 0.4f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, x < 2 || y < 2 || x >= n - 2 || y >= n - 2 ? rim : fill);
        t.Apply();
        return new Sprite(t, null, "promo placeholder");
    }

    /// <summary>Where the no-internet strip starts from the bottom-left corner, and how wide it is (reference pixels).</summary>
    private const float InternetNoticeLeft = 132f, InternetNoticeWidth = 380f;

    private static (GameObject, TextLabel) BuildInternetNotice(Canvas canvas, Look look)
    {
        // A slim strip along the bottom edge, beside the sound button: at the top it covered the menus'
        // headings and the lane's score sheet. Clear of the cards and of the bottom buttons, also mirrored.
        var strip = UiFactory.Panel(canvas, "InternetPanel", Vector2.Zero, new Vector2(InternetNoticeLeft, 4), new Vector2(InternetNoticeWidth, 30), new Color(0.55f, 0.12f, 0.1f, 0.92f));
        strip.CornerRadius = 15f;
        strip.BorderColor = new Color(1f, 1f, 1f, 0.25f);
        strip.BorderWidth = 1.5f;
        // It tells, it does not stop: presses go through to the menus under it.
        strip.RaycastTarget = false;
        var text = UiFactory.Label(strip, "Text", APIManager.InternetTexts[0], new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(InternetNoticeWidth - 32, 26), 17f, TextAnchor.MiddleLeft, look.Bold, Cream);
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 12f;
        text.RaycastTarget = false;
        look.Tr(text, "checkInternet");
        strip.GameObject.SetActive(false);
        return (strip.GameObject, text);
    }

    /// <summary>The ads' own controls in the language of <paramref name="texts"/>: the tag, close, skip and the countdowns.</summary>
    internal static Pinvale.Engine.AdNetworks.AdWording AdWordingOf(Localization texts)
    {
        var en = Pinvale.Engine.AdNetworks.AdWording.English;
        int n = Localization.selectedLanguage;
        return new Pinvale.Engine.AdNetworks.AdWording(texts.Text("adBadge", en.Ad), texts.Text("close", en.Close), texts.Text("skip", en.Skip), texts.Text("rewardIn", en.RewardIn),
            texts.Text("closeIn", en.CloseIn), FlagsValues.LanguageTag(n), FlagsValues.IsRightToLeft(n));
    }

    // ---- The house-ad panel ----------------------------------------------------------------------

    private static (Vivadoviz_manager, IReadOnlyList<HouseAdLayout>) BuildHouseAd(Canvas canvas, Look look)
    {
        var screen = FullScreen(canvas, "PanelHouseAd", HouseAdTag, new Color(0.01f, 0.02f, 0.04f, 0.86f));
        var card = UiFactory.Panel(screen, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, HouseCardSize, CardColor);
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        card.CornerRadius = 26f;
        card.BorderColor = new Color(1f, 0.62f, 0.16f, 0.55f);
        card.BorderWidth = 2f;
        var tag = UiFactory.Label(card, "Sponsored", "SPONSORED", new Vector2(0f, 1f), new Vector2(28, -18), new Vector2(200, 26), 16f, TextAnchor.MiddleLeft, look.Bold, Muted);
        tag.Wrap = false;
        tag.BestFit = true;
        tag.MinFontSize = 9f;
        tag.RaycastTarget = false;
        look.Tr(tag, "sponsored");

        var manager = screen.GameObject.AddComponent<Vivadoviz_manager>();
        var spare = UiFactory.Container(card, "Spare", Vector2.Zero, Vector2.Zero, Vector2.One);
        spare.GameObject.SetActive(false);
        var pictures = new Image[4];
        for (int k = 0; k < 4; k++)
        {
            var picture = UiFactory.Image(spare, "Ad_img" + (k == 0 ? "" : k.ToString(System.Globalization.CultureInfo.InvariantCulture)), Vector2.Zero, Vector2.Zero, new Vector2(100, 100), PlaceholderSprite(), Color.White);
            picture.CornerRadius = 14f;
            var b = picture.GameObject.AddComponent<Button>();
            b.OnClick.AddListener(manager.OnadClick);
            Feedback(b);
            b.Enabled = false;
            picture.GameObject.SetActive(false);
            pictures[k] = picture;
        }
        manager.Ad_img = pictures[0];
        manager.Ad_img1 = pictures[1];
        manager.Ad_img2 = pictures[2];
        manager.Ad_img3 = pictures[3];

        // Four ways of laying the pictures out; each showing of the panel draws one of them. The card
        // is 1040 × 600; pictures are 2 : 1, and each slot has a placeholder frame under it.
        (string Name, string Title, string Key, (int Picture, float X, float Y, float W, float H)[] Slots)[] designs =
        [
            ("Spotlight", "Today at the pro shop", "adToday", [(0, 100, 96, 840, 420)]),
            ("Pair", "New in the pro shop", "adNew", [(0, 40, 150, 470, 235), (1, 530, 150, 470, 235)]),
            ("Grid", "Pick your style", "adStyle", [(0, 110, 80, 400, 200), (1, 530, 80, 400, 200), (2, 110, 300, 400, 200), (3, 530, 300, 400, 200)]),
            ("Feature", "This week's picks", "adPicks", [(0, 40, 110, 620, 310), (1, 690, 110, 310, 150), (2, 690, 270, 310, 150)]),
        ];
        var layouts = new List<HouseAdLayout>();
        var objects = new List<GameObject?>();
        foreach (var design in designs)
        {
            var root = UiFactory.Container(card, design.Name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            root.Stretch();
            var title = UiFactory.Label(root, "Title", design.Title, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(640, 56), 38f, TextAnchor.MiddleCenter, look.Bold, Cream);
            title.Wrap = false;
            title.BestFit = true;
            title.MinFontSize = 18f;
            title.RaycastTarget = false;
            look.Tr(title, design.Key);
            var layout = root.GameObject.AddComponent<HouseAdLayout>();
            layout.pictures = pictures;
            layout.spare = spare;
            foreach (var s in design.Slots)
            {
                var frame = Place(UiFactory.Panel(root, "Frame" + s.Picture, Vector2.Zero, Vector2.Zero, Vector2.One, new Color(0.14f, 0.15f, 0.21f)), s.X, s.Y, s.W, s.H);
                frame.CornerRadius = 14f;
                frame.RaycastTarget = false;
                var mark = UiFactory.Label(frame, "Mark", "Pinvale", Vector2.Zero, Vector2.Zero, Vector2.Zero, Math.Min(48f, s.H * 0.22f), TextAnchor.MiddleCenter, look.Bold, new Color(1f, 1f, 1f, 0.12f));
                mark.RectTransform.Stretch();
                mark.RaycastTarget = false;
                layout.slots.Add(new HouseAdLayout.Slot(s.Picture, s.X, s.Y, s.W, s.H));
            }
            var cta = MenuButton(root, "OpenButton", "Take a look", null, new Vector2(0, -252), new Vector2(300, 58), look, manager.OnadClick, primary: true, fontSize: 24f);
            cta.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            look.Tr(LabelOf(cta), "takeALook");
            layouts.Add(layout);
            objects.Add(root.GameObject);
        }
        manager.ad_GO = objects.ToArray();

        var close = RoundIconButton(card, "CloseButton", "back", new Vector2(1f, 1f), new Vector2(-16, -16), 52, look, manager.OnadClose);
        close.GetComponent<Image>()!.BorderColor = new Color(1f, 1f, 1f, 0.4f);
        screen.GameObject.AddComponent<DismissDialog>();
        screen.GameObject.SetActive(false);
        return (manager, layouts);
    }
}

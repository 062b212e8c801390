/*
 * Checks the house-ad panel, the links it and the menu button open, and the geometry of the banner
 * space. Tests that need a scene build an AdsFixture, act on its objects and step the host before
 * reading the outcome, while the banner arithmetic is called directly. xUnit creates a new
 * instance of the class for each test case, so the constructor can swap the static
 * Application.UrlOpener for one that records into a list, and Dispose puts the former opener back.
 */
using System.Numerics;
using Pinvale.Ads;
using Pinvale.Engine.Input;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Ads;

/// <summary>The house-ad panel, the quiz buttons' link and the banner space.</summary>
public sealed class HousePromotionTests : IDisposable
{
    private readonly List<string> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the opener that was in
    /// place before the recording one replaced it.
    /// </summary>
    private readonly Func<string, bool> previousOpener = Application.UrlOpener;

    /// <summary>
    /// Returning true tells the caller the link opened, while nothing is launched on the machine
    /// running the tests.
    /// </summary>
    public HousePromotionTests() => Application.UrlOpener = url => { opened.Add(url); return true; };

    public void Dispose() => Application.UrlOpener = previousOpener;

    [Fact]
    public void Each_showing_draws_one_layout_at_random_and_over_many_showings_every_layout()
    {
        using var f = new AdsFixture(endPoint: "");
        var house = f.Ads.HouseAd;
        var drawn = new HashSet<int>();
        // With three equally likely layouts, the chance that 60 draws miss one is about 3 ×
        // (2/3)^60, under one in a billion, so the count below does not depend on luck.
        for (int i = 0; i < 60; i++)
        {
            house.GameObject.SetActive(true);
            f.Host.Step();
            Assert.InRange(house.ShownLayout, 0, house.ad_GO.Length - 1);
            Assert.Equal(1, house.ad_GO.Count(g => g!.ActiveSelf));
            Assert.True(house.ad_GO[house.ShownLayout]!.ActiveSelf);
            drawn.Add(house.ShownLayout);
            house.OnadClose();
            // The close must have taken hold before the next pass, which starts a new showing by
            // activating the panel again.
            f.Host.Step();
            Assert.False(house.GameObject.ActiveSelf);
        }
        Assert.Equal(house.ad_GO.Length, drawn.Count);
        // Keeps the count above meaningful: with a single layout it would hold without any random
        // draw.
        Assert.True(house.ad_GO.Length >= 3);
    }

    [Fact]
    public void A_layout_puts_its_pictures_in_its_slots_and_the_others_out_of_sight()
    {
        using var f = new AdsFixture(endPoint: "");
        var house = f.Ads.HouseAd;
        var pictures = new[] { house.Ad_img!, house.Ad_img1!, house.Ad_img2!, house.Ad_img3! };
        foreach (var p in pictures) p.GameObject.SetActive(true); // as after their downloads
        house.GameObject.SetActive(true);
        f.Host.Step();
        foreach (var layout in f.Ads.Layouts)
        {
            // Switches layouts by hand, bypassing the random draw, so that exactly one is active
            // and each gets its turn.
            foreach (var other in f.Ads.Layouts) other.GameObject.SetActive(other == layout);
            f.Host.Step();
            for (int k = 0; k < 4; k++)
            {
                // All four pictures were switched on beforehand, so one the layout does not use
                // must be hidden by the layout itself. ActiveInHierarchy also takes inactive
                // parents into account.
                Assert.Equal(layout.Uses(k), pictures[k].GameObject.ActiveInHierarchy);
                if (!layout.Uses(k)) continue;
                // Inside the card, and inside the screen.
                var r = pictures[k].RectTransform.Rect;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 1280 && r.YMax <= 720, $"{layout.Name} puts picture {k} at {r}");
            }
        }
    }

    [Fact]
    public void A_panel_without_layouts_shows_nothing_and_does_not_fail()
    {
        using var f = new AdsFixture(endPoint: "");
        var house = f.Ads.HouseAd;
        house.ad_GO = [];
        house.GameObject.SetActive(true);
        f.Host.Step();
        Assert.Equal(-1, house.ShownLayout);
    }

    [Fact]
    public void The_back_key_closes_the_house_ad_panel_and_nothing_under_it()
    {
        using var f = new AdsFixture(endPoint: "", build: false);
        // The fixture's host takes scripted input by default; reach its backend.
        var backend = (ScriptedInputBackend)f.Host.Loop.Input.Backend;
        f.Build();
        var house = f.Ads.HouseAd;
        house.GameObject.SetActive(true);
        f.Host.Step();
        backend.PressKey(Key.Escape);
        // gameQuit staying false shows that the same key press did not also reach the menu beneath
        // the panel.
        f.Host.Step(3);
        Assert.False(house.GameObject.ActiveSelf);
        Assert.False(UIManager.gameQuit);
    }

    /// <summary>
    /// Pairs a link with what must reach the opener; null means nothing may. The last row has an
    /// accepted scheme but 3021 characters, so only its length rules it out.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "  https://shop.example/ad?x=1  ", "https://shop.example/ad?x=1" },
        { "http://127.0.0.1:47611/promo/quiz", "http://127.0.0.1:47611/promo/quiz" },
        { "javascript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "/bin/sh -c reboot", null },
        { "", null },
        { "https://shop.example/" + new string('a', 3000), null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_from_the_server_open_only_as_http_or_https_trimmed_and_not_too_long(string link, string? expected)
    {
        using var f = new AdsFixture(endPoint: "");
        f.Ads.HouseAd.url = link;
        f.Ads.HouseAd.OnadClick();
        f.Data.qurekaurl = link;
        f.Menus.Onqurekabtn_click();
        // The link goes in twice, through the panel's url and through qurekaurl for the menu
        // button, so an accepted one is recorded twice and a refused one not at all.
        Assert.Equal(expected == null ? [] : new[] { expected, expected }, opened);
    }

    /// <summary>
    /// The rows agree with a density of dpi / 160 rounded, at least 1: 420 gives 3, 400 (2.5) gives
    /// 2, 50 gives 1. Height over density then picks 32 up to 400, 50 up to 720 and 90 above, times
    /// the density: 1920 / 3 = 640, so 50 × 3 = 150. The buttons sit 0.021875 of the height above
    /// that: 150 + 42 = 192.
    /// </summary>
    [Theory]
    [InlineData(1920, 420f, 3, 150, 192f)]
    [InlineData(800, 160f, 1, 90, 107.5f)]
    [InlineData(1000, 400f, 2, 100, 121.875f)]
    [InlineData(720, 96f, 1, 50, 65.75f)]
    [InlineData(400, 160f, 1, 32, 40.75f)]
    [InlineData(600, 50f, 1, 50, 63.125f)]
    public void The_banner_height_follows_the_screen_s_height_and_density(int height, float dpi, int density, int banner, float buttons)
    {
        Assert.Equal(density, BannerSpace.Density(dpi));
        Assert.Equal(banner, BannerSpace.BannerHeight(height, dpi));
        Assert.Equal(buttons, BannerSpace.ButtonsY(height, dpi), 3);
    }

    [Fact]
    public void Panel_mode_puts_its_three_buttons_at_the_banner_s_height_in_screen_pixels()
    {
        using var f = new AdsFixture(endPoint: "", build: false);
        PanelMode? mode = null;
        var buttons = new List<Button>();
        f.Host.Load("buttons", () =>
        {
            // A canvas twice the reference size, so canvas units and pixels differ.
            var canvas = UiFactory.Canvas("UI", 0, new Vector2(640, 360));
            var panel = UiFactory.Container(canvas, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            panel.Stretch();
            for (int i = 0; i < 3; i++)
                buttons.Add(UiFactory.Button(panel, "B" + i, "b", new Vector2(0.2f + 0.3f * i, 0.5f), new Vector2(0, 40), new Vector2(80, 30), null));
            // The panel is inactive while PanelMode is added, so its button fields are filled
            // before the activation below makes it place them.
            panel.GameObject.SetActive(false);
            mode = panel.GameObject.AddComponent<PanelMode>();
            mode.optionsButton = buttons[0];
            mode.shareButton = buttons[1];
            mode.localStatsButton = buttons[2];
        });
        var before = buttons.Select(b => b.GetComponent<RectTransform>()!.Rect).ToArray();
        mode!.GameObject.SetActive(true);
        f.Host.Step();
        float expected = BannerSpace.ButtonsY(Screen.Height, Screen.Dpi);
        Assert.Equal(expected, mode.PlacedY, 3);
        for (int i = 0; i < 3; i++)
        {
            var rt = buttons[i].GetComponent<RectTransform>()!;
            var r = rt.Rect;
            // Rect.Y plus the pivot's share of the height is the pivot's position in pixels, so
            // the check holds whatever the button's height.
            Assert.Equal(expected, r.Y + rt.Pivot.Y * r.Height, 2);
            // Placement may change only the height at which a button sits; its horizontal position
            // must survive.
            Assert.Equal(before[i].X, r.X, 2);
        }
    }
}

/*
 * Exercises the equipment shop on a real hall: browsing, buying, choosing, painting skins into
 * shared textures and restoring choices from disk. ShopPictures writes small known pictures before
 * the hall loads, and ShopHall then presses the same buttons as a player and reads the rows back.
 * Item indices are 0-based in the settings and events but 1-based in counters and picture files,
 * so item 4 is skin 5 and shows "5/20". The game's choices live in static fields, so a restart is
 * played by resetting them and building a second hall on the same settings folder. The last class
 * leaves the test pictures aside and checks the shipped art itself.
 */
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Storage;
using Pinvale.Menus;
using Pinvale.Scene;
using Pinvale.Shop;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;
using Pinvale.Tests.Menus;

namespace Pinvale.Tests.Shop;

/// <summary>
/// Pictures for the shop on the test hall: the two shared textures at their real sizes, lane skins 1
/// and 5 (three pieces of distinct colours), club skins 1 and 10, club skin 3 too small, tiny ball
/// and pin skins, and the shop's thumbnails as the game ships them.
/// </summary>
internal static class ShopPictures
{
    /// <summary>
    /// Greys that no skin uses, so a pixel still showing one of them lies where no skin has been
    /// painted.
    /// </summary>
    public static readonly Color32 Floor = new(50, 50, 50), Atlas = new(60, 60, 60);
    /// <summary>
    /// Entry i is the picture of piece i + 1. The three differ by one step per channel, so an exact
    /// comparison tells them apart.
    /// </summary>
    public static readonly Color32[] Lane1 = [new(90, 60, 30), new(91, 61, 31), new(92, 62, 32)];
    public static readonly Color32[] Lane5 = [new(200, 0, 0), new(0, 200, 0), new(0, 0, 200)];
    public static readonly Color32 Club1 = new(30, 30, 90), Club10 = new(250, 200, 0);

    /// <summary>
    /// Fills the folder the hall is about to read, so it must run before the hall loads. Skins that
    /// are not written here stay missing on purpose, such as lane skin 2, which a test relies on.
    /// </summary>
    public static void Write(string resources)
    {
        // Writes a one-colour picture, so sampling any pixel inside its painted area is enough to
        // identify it.
        void Png(string path, int w, int h, Color32 c)
        {
            string file = Path.Combine(resources, path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, TinyPng.Encode(w, h, (_, _) => c));
        }
        // The height of 768 is three lane pieces of 256 stacked, and the width is that of one
        // piece.
        Png(EquipmentManager.ReflectiveFloorPath, 512, 768, Floor);
        // The width of 1536 is a club skin of 1024 beside a lane column of 512. The club skin is
        // 512 high, so a strip of 1024 × 256 above it belongs to neither.
        Png(EquipmentManager.WallAtlasPath, 1536, 768, Atlas);
        for (int i = 0; i < 3; i++)
        {
            Png($"LaneTextures/1/{i + 1}", 512, 256, Lane1[i]);
            Png($"LaneTextures/5/{i + 1}", 512, 256, Lane5[i]);
        }
        Png("ClubTextures/1", 1024, 512, Club1);
        Png("ClubTextures/10", 1024, 512, Club10);
        Png("ClubTextures/3", 100, 100, new Color32(1, 2, 3));
        // The highest values are 20 × 10 and, for the pins below, 10 × 20, both 200, so the casts
        // to byte lose nothing.
        for (int n = 1; n <= 10; n++) Png("BallTextures/" + n, 4, 4, new Color32((byte)(20 * n), 90, 160));
        for (int n = 1; n <= 20; n++) Png("PinTextures/" + n, 4, 4, new Color32((byte)(10 * n), 200, 200));
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "Resources");
        foreach (string folder in new[] { "BallThumbs", "PinThumbs", "LaneThumbs", "ClubThumbs" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, folder)))
            {
                string target = Path.Combine(resources, folder, Path.GetFileName(file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, overwrite: true);
            }
    }
}

/// <summary>The real hall with its equipment panel, shop pictures and recorded analytics.</summary>
internal sealed class ShopHall : IDisposable
{
    public readonly MenuHall Menu;

    /// <summary>
    /// The callback runs before the hall loads. The pictures are written first, so a test's
    /// beforeLoad can add to them or replace them, and can store settings for the hall to read.
    /// </summary>
    public ShopHall(TempFolder? settings = null, Action? beforeLoad = null)
    {
        Menu = new MenuHall(settings, () =>
        {
            ShopPictures.Write(Resources.Cache.ResourcesRoot!);
            beforeLoad?.Invoke();
        });
    }

    public Hall Hall => Menu.Hall;
    public UIManager Ui => Menu.Ui;
    public EquipmentManager Shop => Ui.equManager!;
    public IReadOnlyList<EquipmentRow> Rows => Hall.Objects.Ui.EquipmentRows;
    public List<string> Logged => Menu.Analytics.Logged;

    /// <summary>
    /// The step after opening lets the screen's first frame run before a test reads the rows.
    /// </summary>
    public void Open(int from = UIManager.FromMainMenu) { Ui.Equipment(from); Hall.Host.Step(); }

    /// <summary>Presses a row's arrow and lets its slide run to the end.</summary>
    public void Arrow(int row, bool left, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            (left ? Rows[row].Left : Rows[row].Right).Click();
            // Running a little past the slide's end brings the row to rest, so each press starts
            // from an idle row and the counter has already changed.
            Hall.Host.RunFor(HallUi.SlideEnd + 0.1f);
        }
    }

    /// <summary>Presses a row's thumbnail, as the player buys or chooses.</summary>
    public void Tap(int row) { Rows[row].ThumbButton.Click(); Hall.Host.Step(); }

    public string Counter(int row) => Rows[row].Counter.Text;
    public string Price(int row) => Rows[row].Price.Text;
    public bool Check(int row) => Rows[row].Check.ActiveSelf;
    public bool Coin(int row) => Rows[row].Coin.ActiveSelf;
    /// <summary>
    /// Unlike the marks above, which report their own flag, this asks whether the box is visible in
    /// the hierarchy, so it is also false while the equipment panel is closed.
    /// </summary>
    public bool PriceShown(int row) => Rows[row].PriceBox.ActiveInHierarchy;

    /// <summary>
    /// Loads through the same cache as the hall, so the caller gets the very texture the materials
    /// use and sees what is painted into it.
    /// </summary>
    public static Texture2D Shared(string path) => Resources.Load<Texture2D>(path)!;

    public void Dispose() => Menu.Dispose();
}

public sealed class EquipmentShopTests
{
    /// <summary>
    /// Indexed by row. The names build the setting keys, such as "Ball3", "BallPos" and
    /// "ActiveBall", and the thumbnail folders, such as "BallThumbs".
    /// </summary>
    private static readonly string[] Prefix = ["Ball", "Pin", "Lane", "Club"];

    [Fact]
    public void The_first_run_shows_item_one_of_every_row_owned_and_active_at_its_price()
    {
        using var shop = new ShopHall();
        shop.Open();
        Assert.True(shop.Ui.panelEquipment!.ActiveSelf);
        Assert.Equal(["1/10", "1/20", "1/20", "1/36"], Enumerable.Range(0, 4).Select(shop.Counter));
        Assert.Equal(["20", "10", "30", "40"], Enumerable.Range(0, 4).Select(shop.Price));
        for (int row = 0; row < 4; row++)
        {
            Assert.True(shop.Check(row), $"row {row + 1} shows its check mark");
            Assert.False(shop.Coin(row), $"row {row + 1} shows no coin mark");
            Assert.False(shop.PriceShown(row), $"row {row + 1} shows a price for an item already owned");
        }
        Assert.Same(Resources.Load<Sprite>("PinThumbs/1"), shop.Rows[1].Thumb.Sprite);
        Assert.Contains("EQUIPMENT_OPEN", shop.Logged);
    }

    [Theory]
    // row, left arrow, presses, counter shown afterwards, coin mark shown
    [InlineData(0, false, 9, "10/10", true)]
    [InlineData(0, false, 10, "1/10", false)]   // right on the last ball wraps to the first
    [InlineData(3, true, 1, "36/36", true)]     // left on the first club wraps to the last
    [InlineData(1, true, 9, "12/20", true)]
    [InlineData(2, false, 4, "5/20", true)]
    public void Arrows_step_through_a_row_with_wrap_around_and_store_nothing(int row, bool left, int presses, string counter, bool coin)
    {
        using var shop = new ShopHall();
        shop.Open();
        // The position starts at 0 and wraps at the row's size: nine presses left on the 20 pins
        // lead to index 11, shown as "12/20".
        shop.Arrow(row, left, presses);
        Assert.Equal(counter, shop.Counter(row));
        Assert.Equal(coin, shop.Coin(row));
        Assert.Equal(!coin, shop.Check(row));
        Assert.Equal(coin, shop.PriceShown(row));
        // The part before the slash is already 1-based, like the thumbnail files, so "12/20" leads
        // straight to PinThumbs/12.
        string number = counter[..counter.IndexOf('/')];
        string thumbs = Prefix[row] + "Thumbs/" + number;
        Assert.Same(Resources.Load<Sprite>(thumbs), shop.Rows[row].Thumb.Sprite);
        // Looks at the stored settings and not at the static fields, which browsing does change.
        var disk = shop.Hall.OnDisk();
        Assert.False(disk.HasKey(Prefix[row] + "Pos"), "browsing stores nothing");
        Assert.False(disk.HasKey("Active" + Prefix[row]));
    }

    [Fact]
    public void An_arrow_moves_the_position_at_once_and_the_row_changes_only_at_the_slides_mid_point()
    {
        using var shop = new ShopHall();
        shop.Open();
        // Clicks the button directly, because the Arrow helper would run the slide to its end and
        // hide the state in between.
        shop.Rows[0].Right.Click();
        shop.Hall.Host.Step();
        // The static position is already on the second ball while the row still shows the first;
        // the two agree again only after the swap.
        Assert.Equal(1, EquipmentManager.ballPos);
        Assert.Equal("1/10", shop.Counter(0));
        Assert.Equal(EquipmentManager.SlideState(1, false), shop.Rows[0].Slide.CurrentStateName);
        // Together with the step already made, this takes the slide past its mid-point, where the
        // row's contents are exchanged.
        shop.Hall.Host.RunFor(HallUi.SlideSwap);
        Assert.Equal("2/10", shop.Counter(0));
        shop.Hall.Host.RunFor(HallUi.SlideEnd);
        Assert.Equal(HallUi.EquipmentIdleState, shop.Rows[0].Slide.CurrentStateName);
        // The thumbnail must be fully opaque again once the slide is over.
        Assert.Equal(1f, shop.Rows[0].Thumb.Color.A);
    }

    [Theory]
    // row, item (0-based), coins, bought, coins after, event
    [InlineData(1, 3, 10, true, 0, "PIN_3_BOUGHT")]      // exactly the price
    [InlineData(1, 3, 9, false, 9, null)]                // one coin short
    [InlineData(0, 3, 100, true, 80, "BALL_3_BOUGHT")]
    [InlineData(2, 19, 30, true, 0, "LANE_19_BOUGHT")]
    [InlineData(3, 35, 39, false, 39, null)]
    public void Buying_spends_the_price_or_opens_the_coin_shop_when_coins_are_short(int row, int item, int coins, bool bought, int coinsAfter, string? logged)
    {
        using var shop = new ShopHall();
        shop.Hall.Manager.coins = coins;
        shop.Open();
        // The near way round: right for the first items, left for the last ones.
        bool left = item > 10;
        // Going left takes size − item presses: lane 19 of 20 and club 35 of 36 are each one press
        // away, while item 3 takes three presses to the right.
        shop.Arrow(row, left, left ? SizeOf(row) - item : item);
        // Drops the events from opening the screen, so the purchase can be compared as the
        // complete list.
        shop.Logged.Clear();
        shop.Tap(row);

        Assert.Equal(coinsAfter, shop.Hall.Manager.coins);
        var disk = shop.Hall.OnDisk();
        // The ownership key carries the 0-based index, so the fourth pin is stored as "Pin3".
        string key = Prefix[row] + item;
        if (bought)
        {
            Assert.Equal([logged!], shop.Logged);
            Assert.Equal(1, disk.GetInt(key));
            Assert.Equal(item, disk.GetInt("Active" + Prefix[row]));
            // Buying stores ownership, the active item and the browsing position together, and the
            // checks here read each of them from disk.
            Assert.Equal(item, disk.GetInt(Prefix[row] + "Pos"));
            Assert.Equal(coinsAfter, disk.GetInt("Coins"));
            Assert.True(shop.Check(row));
            Assert.False(shop.Coin(row));
            Assert.False(shop.PriceShown(row), "a bought item shows no price");
            Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.Ui.textCoinsEquipment!.Text);
        }
        else
        {
            // Only purchase events are ruled out, as moving to the coin shop may log events of its
            // own.
            Assert.DoesNotContain(shop.Logged, e => e.EndsWith("_BOUGHT", StringComparison.Ordinal));
            Assert.False(disk.HasKey(key));
            Assert.True(shop.Ui.panelShop!.ActiveSelf, "the coin shop opens");
            Assert.False(shop.Ui.panelEquipment!.ActiveSelf);
            // The coin shop remembers which screen it was opened from, and BackFromShop below uses
            // that to return to the equipment.
            Assert.Equal(6, shop.Ui.shopScreenFrom);
            shop.Ui.BackFromShop();
            Assert.True(shop.Ui.panelEquipment!.ActiveSelf, "its back leads to the equipment again");
        }
    }

    /// <summary>
    /// These sizes must agree with the totals in the rows' counters, or the presses to the left
    /// would end on the wrong item.
    /// </summary>
    private static int SizeOf(int row) => row switch { 0 => 10, 1 => 20, 2 => 20, _ => 36 };

    [Fact]
    public void Choosing_an_owned_item_costs_nothing_logs_its_event_and_is_flushed()
    {
        using var shop = new ShopHall();
        shop.Hall.Manager.coins = 100;
        shop.Open();
        shop.Arrow(0, false, 2);
        shop.Tap(0);                       // buy ball 2 (0-based)
        // Two steps back from ball 2 reach ball 0, which has been owned since the first run but is
        // no longer active.
        shop.Arrow(0, true, 2);
        // An owned item that is not active is the third state of a row: no check mark, no coin
        // mark and no price.
        Assert.False(shop.Check(0), "the owned, inactive first ball shows no check mark");
        Assert.False(shop.Coin(0), "nor a coin mark");
        Assert.False(shop.PriceShown(0), "nor a price");
        shop.Logged.Clear();
        shop.Tap(0);                       // choose ball 0 again
        shop.Tap(0);                       // and once more, while it is the active one
        // Only ball 2 was paid for: 100 − 20 = 80, and neither tap on ball 0 took anything.
        Assert.Equal(80, shop.Hall.Manager.coins);
        // Choosing an owned item logs the same event as buying it, even when that item is already
        // active.
        Assert.Equal(["BALL_0_BOUGHT", "BALL_0_BOUGHT"], shop.Logged);
        Assert.Equal(0, EquipmentManager.activeBall);
        Assert.True(shop.Check(0));
        var disk = shop.Hall.OnDisk();
        Assert.Equal(0, disk.GetInt("ActiveBall"));
        Assert.Equal(0, disk.GetInt("BallPos"));
        Assert.Equal(1, disk.GetInt("Ball2"));
        // Ball 0 uses picture file 1, and Same asks for the cached texture itself, not merely an
        // equal one.
        Assert.Same(Resources.Load<Texture2D>("BallTextures/1"), shop.Hall.Objects.BallMaterial.MainTexture);
    }

    [Fact]
    public void A_tap_while_a_row_slides_acts_on_the_item_still_shown()
    {
        using var shop = new ShopHall();
        shop.Hall.Manager.coins = 100;
        shop.Open();
        shop.Logged.Clear();
        // The position moves to pin 1 at once, but a single step is too short for the row to swap,
        // so the tap meets pin 0.
        shop.Rows[1].Right.Click();
        shop.Hall.Host.Step();
        shop.Tap(1);
        Assert.Equal(["PIN_0_BOUGHT"], shop.Logged);
        // Pin 1 would have cost 10, so an unchanged purse confirms that the tap did not act on the
        // item sliding in.
        Assert.Equal(100, shop.Hall.Manager.coins);
        Assert.Equal(0, EquipmentManager.activePin);
    }

    [Fact]
    public void A_lane_skin_is_painted_into_both_shared_textures_and_a_club_skin_into_the_atlas()
    {
        using var shop = new ShopHall();
        shop.Hall.Manager.coins = 200;
        shop.Open();
        var floor = ShopHall.Shared(EquipmentManager.ReflectiveFloorPath);
        var atlas = ShopHall.Shared(EquipmentManager.WallAtlasPath);
        // The materials must hold these same instances, or painting into the shared textures would
        // not show on the hall.
        Assert.Same(floor, shop.Hall.Objects.Lane.Materials.Lane.MainTexture);
        Assert.Same(atlas, shop.Hall.Objects.Lane.Materials.Club.MainTexture);
        // At the start the active lane (1) and club (1) are painted.
        Assert.Equal(ShopPictures.Lane1[1], floor.GetPixel(100, 300));
        // The point (500, 200) lies inside the club's 1024 × 512 corner of the atlas. The floor's
        // (100, 300) above lies in its second band of 256 rows, hence piece 2.
        Assert.Equal(ShopPictures.Club1, atlas.GetPixel(500, 200));

        // Four presses from lane 0 lead to index 4, which is skin 5; nine presses on the clubs
        // below lead to index 9, skin 10.
        shop.Arrow(2, false, 4);
        shop.Tap(2);                              // lane skin 5
        shop.Arrow(3, false, 9);
        shop.Tap(3);                              // club skin 10
        Assert.Equal(200 - 30 - 40, shop.Hall.Manager.coins);

        // (x, y) in the shared texture, bottom-left origin → the colour expected there.
        var floorCases = new (int X, int Y, Color32 C)[]
        {
            (0, 0, ShopPictures.Lane5[0]), (511, 255, ShopPictures.Lane5[0]), (3, 256, ShopPictures.Lane5[1]),
            (511, 511, ShopPictures.Lane5[1]), (0, 512, ShopPictures.Lane5[2]), (511, 767, ShopPictures.Lane5[2]),
        };
        // The points sit on both sides of each seam: row 255 still belongs to piece 1 and row 256
        // to piece 2, and likewise at 511 and 512.
        foreach (var (x, y, c) in floorCases) Assert.Equal(c, floor.GetPixel(x, y));
        var atlasCases = new (int X, int Y, Color32 C)[]
        {
            (0, 0, ShopPictures.Club10), (1023, 511, ShopPictures.Club10), (0, 512, ShopPictures.Atlas), (1023, 767, ShopPictures.Atlas),
            (1024, 0, ShopPictures.Lane5[0]), (1535, 255, ShopPictures.Lane5[0]), (1024, 256, ShopPictures.Lane5[1]), (1535, 767, ShopPictures.Lane5[2]),
        };
        // The lane column starts at x = 1024, right after the club's last column at 1023. Above
        // the club, rows 512 to 767 must keep the atlas's own grey.
        foreach (var (x, y, c) in atlasCases) Assert.Equal(c, atlas.GetPixel(x, y));
        var disk = shop.Hall.OnDisk();
        Assert.Equal((1, 9, 9), (disk.GetInt("Club9"), disk.GetInt("ActiveClub"), disk.GetInt("ClubPos")));
        // After painting, the shop no longer holds on to the skin it read from.
        Assert.Null(shop.Shop.textureOrg);
    }

    [Fact]
    public void A_skin_that_is_too_small_or_missing_is_logged_and_leaves_the_textures_as_they_were()
    {
        // Opened before the hall, so it also catches what is logged while the hall loads.
        using var log = new LogCapture();
        using var shop = new ShopHall();
        shop.Hall.Manager.coins = 200;
        shop.Open();
        var atlas = ShopHall.Shared(EquipmentManager.WallAtlasPath);
        var floor = ShopHall.Shared(EquipmentManager.ReflectiveFloorPath);
        shop.Arrow(3, false, 2);
        shop.Tap(3);                              // club skin 3 is 100 × 100
        shop.Arrow(2, false, 1);
        shop.Tap(2);                              // lane skin 2 has no pieces
        // The choice itself goes through even though its picture cannot be painted: club index 2
        // is active while the atlas still shows club skin 1.
        Assert.Equal(2, EquipmentManager.activeClub);
        Assert.Equal(ShopPictures.Club1, atlas.GetPixel(10, 10));
        Assert.Equal(ShopPictures.Lane1[0], floor.GetPixel(10, 10));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("smaller than the 1024×512", StringComparison.Ordinal));
        // The warning names the missing picture by its path, here the first piece of lane skin 2.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("LaneTextures/2/1", StringComparison.Ordinal));
    }

    [Theory]
    // a key stored out of its category's range → the row it affects, the counter shown
    [InlineData("BallPos", 10, 0, "1/10")]
    [InlineData("PinPos", -3, 1, "1/20")]
    [InlineData("ActiveLane", 57, 2, "1/20")]
    [InlineData("ClubPos", 36, 3, "1/36")]
    public void A_stored_index_outside_its_category_is_logged_and_read_as_the_first_item(string key, int stored, int row, string counter)
    {
        using var log = new LogCapture();
        // The bad value must be stored before the hall loads, since that is when it is read and
        // checked. The ball and club cases use the row's size, 10 and 36, which is the first index
        // past the end.
        using var shop = new ShopHall(beforeLoad: () => Settings.SetInt(key, stored));
        shop.Open();
        Assert.Equal(counter, shop.Counter(row));
        // Index 0 is owned from the first run and active, so falling back to it gives a row with
        // its check mark.
        Assert.True(shop.Check(row));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Browsing_away_and_leaving_shows_the_active_item_again_at_the_next_opening()
    {
        using var shop = new ShopHall();
        shop.Open(1);
        // Seven presses without a tap leave the active lane at 0, so only the browsing position
        // has moved, to "8/20".
        shop.Arrow(2, false, 7);
        Assert.Equal("8/20", shop.Counter(2));
        shop.Ui.BackFromEquipment();
        shop.Open(1);
        // Reopening sets the position back to the active item instead of keeping the last one
        // browsed.
        Assert.Equal("1/20", shop.Counter(2));
        Assert.True(shop.Check(2));
    }

    [Fact]
    public void The_shared_painted_textures_keep_their_cpu_copies_only_while_the_equipment_screen_is_open()
    {
        using var shop = new ShopHall();
        var painted = new[] { ShopHall.Shared(EquipmentManager.ReflectiveFloorPath), ShopHall.Shared(EquipmentManager.WallAtlasPath) };
        // Once the hall is built and painted, the pixel copies in main memory are already
        // released.
        Assert.All(painted, t => Assert.False(t.KeepPixels));
        shop.Open();
        Assert.All(painted, t => Assert.True(t.KeepPixels));
        shop.Tap(2);
        shop.Arrow(2, false);
        // Lane skin 2 has no pictures here, so this also shows that a failed painting does not
        // release the copies early.
        shop.Tap(2);
        Assert.All(painted, t => Assert.True(t.KeepPixels));
        shop.Ui.BackFromEquipment();
        Assert.All(painted, t => Assert.False(t.KeepPixels));
    }

    [Fact]
    public void After_a_restart_the_bought_and_chosen_items_come_back_from_disk_and_are_on_the_hall()
    {
        // Both halls share this folder, and it is declared first so that it is deleted only after
        // the second hall has been disposed.
        using var settings = new TempFolder();
        using (var first = new ShopHall(settings))
        {
            first.Hall.Manager.coins = 300;
            first.Open();
            first.Arrow(0, false, 6); first.Tap(0);    // ball 6
            first.Arrow(1, true, 1); first.Tap(1);     // pin 19
            first.Arrow(2, false, 4); first.Tap(2);    // lane 4
            first.Arrow(3, false, 9); first.Tap(3);    // club 9
            // Ends on ball 4, which must not come back later: the second hall has to show "7/10"
            // for the chosen ball 6.
            first.Arrow(0, true, 2);                   // browse away; not stored
        }
        // Clears the static fields left by the first hall; otherwise the checks below could pass
        // without anything being read from disk.
        GameState.ResetAll();
        using var second = new ShopHall(settings);
        Assert.Equal((6, 19, 4, 9), (EquipmentManager.activeBall, EquipmentManager.activePin, EquipmentManager.activeLane, EquipmentManager.activeClub));
        Assert.Equal(300 - 20 - 10 - 30 - 40, second.Hall.Manager.coins);
        // Row 700 lies in the third band of 256 rows, so it shows piece 3 of lane skin 5.
        Assert.Equal(ShopPictures.Lane5[2], ShopHall.Shared(EquipmentManager.ReflectiveFloorPath).GetPixel(7, 700));
        Assert.Equal(ShopPictures.Club10, ShopHall.Shared(EquipmentManager.WallAtlasPath).GetPixel(7, 7));
        Assert.Same(Resources.Load<Texture2D>("PinTextures/20"), second.Hall.Objects.Lane.Materials.Pin.MainTexture);
        second.Open();
        Assert.Equal(["7/10", "20/20", "5/20", "10/36"], Enumerable.Range(0, 4).Select(second.Counter));
        for (int row = 0; row < 4; row++) Assert.True(second.Check(row));
        var shopState = second.Shop;
        Assert.Equal(1, shopState.balls[6]);
        // Ball 5 was passed on the way to ball 6 without a tap, so it is not owned.
        Assert.Equal(0, shopState.balls[5]);
        // The first club still counts as owned after another one has been bought and made active.
        Assert.Equal(1, shopState.clubs[0]);
    }

    [Fact]
    public void The_halls_build_and_first_frame_apply_the_stored_skins_without_a_release_pass()
    {
        // A first hall has to store a choice other than the default, so that the second one has
        // something to apply.
        using var settings = new TempFolder();
        using (var first = new ShopHall(settings))
        {
            first.Menu.Manager.coins = 1000;
            first.Open();
            first.Arrow(3, false);
            first.Tap(3);
        }
        using var again = new ShopHall(settings);
        // The cache is the new hall's: its count starts with the hall's build and first frames.
        Assert.Equal(0, Resources.Cache.ReleasePasses);
        Assert.Equal(1, EquipmentManager.activeClub);
    }

    [Fact]
    public void Opening_the_equipment_releases_unused_resources_once()
    {
        using var shop = new ShopHall();
        var cache = Resources.Cache;
        // (operation, release passes it makes)
        var cases = new (Action Run, int Passes)[] { (() => shop.Open(), 1), (() => shop.Arrow(0, false), 1), (() => shop.Tap(0), 1), (() => shop.Ui.BackFromEquipment(), 0) };
        // The cases share one hall and depend on their order: the screen must be open for the
        // arrow and the tap, and only the last case leaves it.
        foreach (var (run, passes) in cases)
        {
            // Passes are counted as a difference, so those made by earlier cases do not add to
            // this one.
            int before = cache.ReleasePasses;
            run();
            Assert.Equal(passes, cache.ReleasePasses - before);
        }
    }
}

/// <summary>
/// Checks that a newly built hall wears what the settings say, from billboard and flag to ball,
/// pin, lane and club. The values and pictures are put in place before the load, and the tests then
/// compare the hall's materials with the cached textures.
/// </summary>
public sealed class HallDressingTests
{
    [Theory]
    // stored language, the localization's language, a "us" billboard made, billboard expected, flag expected
    [InlineData(0, 0, true, "BillboardTextures/us", "Sprites/Flags/us")]
    [InlineData(0, 0, false, "BillboardTextures/1", "Sprites/Flags/us")]    // no picture for the code yet: the hall's own poster
    [InlineData(99, 99, true, "BillboardTextures/uk", "Sprites/Flags/uk")]  // beyond the table: the fallback code
    [InlineData(-1, 0, true, "BillboardTextures/uk", "Sprites/Flags/us")]   // the billboard follows the store, the flag the localization
    public void The_billboard_and_the_pin_deck_flag_show_the_languages_country(int stored, int current, bool usBillboard, string billboard, string flag)
    {
        // The stored language and the static selectedLanguage are set apart from each other, which
        // is how the last case can tell which one each picture follows: −1 and 0 give a "uk"
        // billboard beside a "us" flag.
        using var shop = new ShopHall(beforeLoad: () =>
        {
            string resources = Resources.Cache.ResourcesRoot!;
            void Png(string path, Color32 c)
            {
                string file = Path.Combine(resources, path + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, TinyPng.Encode(8, 4, (_, _) => c));
            }
            Png("BillboardTextures/1", new Color32(1, 1, 1));
            if (usBillboard) Png("BillboardTextures/us", new Color32(2, 2, 2));
            Png("BillboardTextures/uk", new Color32(3, 3, 3));
            Png("Sprites/Flags/uk", new Color32(4, 4, 4));
            Settings.SetInt("SelectedLanguage", stored);
            Localization.selectedLanguage = current;
        });
        shop.Hall.Host.Step();
        var materials = shop.Hall.Objects.Lane.Materials;
        var expectedBillboard = Resources.Load<Texture2D>(billboard);
        var expectedFlag = Resources.Load<Texture2D>(flag);
        // Both pictures must exist before the comparison, because Same would also pass if the
        // expected texture and the material's were both null.
        Assert.NotNull(expectedBillboard);
        Assert.NotNull(expectedFlag);
        Assert.Same(expectedBillboard, materials.Billboard.MainTexture);
        // The billboard and the flag use their picture as emission map too, so a change of picture
        // has to set both maps.
        Assert.Same(expectedBillboard, materials.Billboard.EmissionMap);
        Assert.Same(expectedFlag, materials.Flag.MainTexture);
        Assert.Same(expectedFlag, materials.Flag.EmissionMap);
    }

    [Fact]
    public void The_stored_choices_are_the_shops_active_items_from_the_first_frame()
    {
        using var shop = new ShopHall(beforeLoad: () =>
        {
            Settings.SetInt("ActiveBall", 4);
            Settings.SetInt("ActivePin", 7);
            Settings.SetInt("ActiveLane", 4);
            Settings.SetInt("ActiveClub", 99);
        });
        // Club 99 lies outside the 36 clubs and is read as 0, while the three valid indices are
        // kept.
        Assert.Equal((4, 7, 4, 0), (EquipmentManager.activeBall, EquipmentManager.activePin, EquipmentManager.activeLane, EquipmentManager.activeClub));
        // Lane index 4 is skin 5, and its first piece fills the bottom 256 rows.
        Assert.Equal(ShopPictures.Lane5[0], ShopHall.Shared(EquipmentManager.ReflectiveFloorPath).GetPixel(0, 0));
        Assert.Same(Resources.Load<Texture2D>("PinTextures/8"), shop.Hall.Objects.Lane.Materials.Pin.MainTexture);
    }
}

/// <summary>The skins and thumbnails the game ships, read as the game reads them.</summary>
public sealed class EquipmentArtTests : IDisposable
{
    /// <summary>
    /// A cache of its own on the shipped assets, independent of the one a test hall uses; Dispose
    /// releases it after each case.
    /// </summary>
    private readonly ResourceCache shipped = new(Path.Combine(AppContext.BaseDirectory, "assets"));

    public void Dispose() => shipped.Dispose();

    /// <summary>
    /// Each lane piece has a row of its own, so the three pieces are checked and compared
    /// separately.
    /// </summary>
    public static TheoryData<string, int, int, int> Categories => new()
    {
        // path of item n ("{0}" = n, 1-based), items, width, height
        { "BallTextures/{0}", 10, 512, 256 },
        { "PinTextures/{0}", 20, 64, 256 },
        { "LaneTextures/{0}/1", 20, 512, 256 },
        { "LaneTextures/{0}/2", 20, 512, 256 },
        { "LaneTextures/{0}/3", 20, 512, 256 },
        { "ClubTextures/{0}", 36, 1024, 512 },
        { "BallThumbs/{0}", 10, 128, 128 },
        { "PinThumbs/{0}", 20, 128, 128 },
        { "LaneThumbs/{0}", 20, 128, 128 },
        { "ClubThumbs/{0}", 36, 128, 128 },
    };

    [Theory]
    [MemberData(nameof(Categories))]
    public void Every_item_has_its_picture_at_the_size_the_shop_needs_and_no_two_are_alike(string pattern, int items, int width, int height)
    {
        // Starts empty for each category, so pictures are compared only within one category: piece
        // 1 of a lane with piece 1 of the other lanes, not with its own piece 2.
        var seen = new Dictionary<string, int>();
        for (int n = 1; n <= items; n++)
        {
            string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, n);
            var texture = shipped.Load<Texture2D>(path);
            Assert.True(texture != null, $"'{path}' is missing");
            Assert.Equal((width, height), (texture!.Width, texture.Height));
            // The hash is taken over the decoded pixels, not the file, so the same picture saved
            // with another compression still counts as a duplicate.
            string digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.Pixels)));
            Assert.False(seen.TryGetValue(digest, out int same), $"'{path}' is the same picture as item {same}");
            // Keeps the item number beside the digest, so a later duplicate can name the item it
            // repeats.
            seen[digest] = n;
        }
    }
}

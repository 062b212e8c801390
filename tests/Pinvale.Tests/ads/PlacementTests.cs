/*
 * Runs the ad placements end to end against scripted fill answers: interstitial and rewarded
 * chains with their fallbacks in the first class, the banner and the app-open ad in the second. In
 * both, Start sets the configuration document, pictures and fill script before building the
 * fixture and running startup, since startup already requests ads. Settle then steps until no web
 * request is in flight, and the test shows something and looks at MobileAds.Current.Showing, which
 * is null when no overlay is up. Time.TimeScale and the current networks are static state, so
 * tests that depend on the time scale set it themselves.
 */
using Microsoft.AspNetCore.Http;
using Pinvale.Ads;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Operator;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Ads;

/// <summary>
/// The interstitial and rewarded chains and the second network, against the operator server on
/// loopback: its fill answers are scripted per test (fill or not, per format), its creative is a
/// small picture, and the overlays are driven through their own controls.
/// </summary>
public sealed class PlacementTests
{
    /// <summary>A fixture whose configuration switches the given sections on, with fills answered by <paramref name="fill"/>.</summary>
    private static AdsFixture Start(string google = "\"yes\"", string second = "\"no\"", string house = "\"no\"", string count = "\"3\"",
        Func<string, bool>? fill = null, bool gameManager = false)
    {
        // Building is put off so that the document, pictures and script are in place before
        // anything is requested.
        var f = new AdsFixture(build: false)
        {
            Document = ConfigFetchTests.Doc(google: google, second: second, house: house, count: count, images: "[\"{server}/pics/house.png\"]"),
        };
        f.Pictures["house.png"] = TinyPng.Encode(8, 4, (_, _) => new Pinvale.Engine.Rendering.Color32(20, 20, 200));
        f.Pictures["creative.png"] = TinyPng.Encode(16, 8, (_, _) => new Pinvale.Engine.Rendering.Color32(200, 20, 20));
        f.Script = async context =>
        {
            // False means this script did not answer the request; true is returned only once a
            // reply has been written.
            if (context.Request.Path.Value != "/ads/fill") return false;
            string format = context.Request.Query["format"].ToString(), unit = context.Request.Query["unit"].ToString();
            // The fill function gets format and unit joined by a colon, so a test can match either
            // part; without a function every request is filled. The reply offers 5 gems,
            // deliberately unlike the 10 coins the tests expect, which shows that the payout does
            // not follow the server's amount.
            bool yes = fill?.Invoke(format + ":" + unit) ?? true;
            await context.Response.WriteAsync(yes
                ? $"{{\"fill\": true, \"creative\": \"http://{context.Request.Host}/pics/creative.png\", \"close_after\": 1, \"seconds\": 2, \"reward\": {{\"amount\": 5, \"type\": \"gems\"}}}}"
                : "{\"fill\": false}");
            return true;
        };
        f.Build(gameManager);
        f.RunStartup();
        return f;
    }

    /// <summary>
    /// Covers only loads already started: a test that causes new requests, by closing an ad for
    /// instance, has to settle again before counting on them.
    /// </summary>
    private static void Settle(AdsFixture f) => f.RunUntil(() => f.Web.InFlight == 0, "the loads ended");

    /// <summary>
    /// A placement without an ad object counts as not loaded, because null == true is false, and so
    /// does a type not listed here.
    /// </summary>
    private static bool Loaded(Behaviour placement) => placement switch
    {
        AdmobManagerInt p => p.interstitial?.IsLoaded() == true,
        AdmobManagerInt1 p => p.interstitial?.IsLoaded() == true,
        AdmobManagerInt2 p => p.interstitial?.IsLoaded() == true,
        AdmobManagerInt3 p => p.interstitial?.IsLoaded() == true,
        AdmobManagerInt4 p => p.interstitial?.IsLoaded() == true,
        AdAdmobrewardedmob p => p.rewardedAd?.IsLoaded() == true,
        AdAdmobrewardedmob1 p => p.rewardedAd?.IsLoaded() == true,
        AdAdmobrewardedmob2 p => p.rewardedAd?.IsLoaded() == true,
        _ => false,
    };

    /// <summary>
    /// Needs an overlay on screen. CloseNow has no effect before CanClose, so the countdown or
    /// video must run out first; the steps afterwards let the closing take effect before the caller
    /// looks at the result.
    /// </summary>
    private static void CloseOverlay(AdsFixture f)
    {
        var overlay = MobileAds.Current.Showing!;
        f.RunUntil(() => overlay.CanClose, "the close control appeared");
        overlay.CloseNow();
        f.Host.Step(2);
    }

    [Theory]
    [InlineData(true, new[] { "house", "house", "ad", "house", "house", "ad" })]
    [InlineData(false, new[] { "none", "none", "ad", "none", "none", "ad" })]
    public void At_frequency_3_every_third_request_shows_an_interstitial_and_the_others_the_house_ad_panel_if_on(bool houseAds, string[] expected)
    {
        using var f = Start(house: houseAds ? "\"yes\"" : "\"no\"");
        Settle(f);
        // Makes sure a missing ad below comes from the frequency rule and not from a failed load.
        Assert.All(f.Ads.InterstitialChain, p => Assert.True(Loaded(p)));
        var seen = new List<string>();
        foreach (var _ in expected)
        {
            f.Ads.Interstitial.ShowAd();
            f.Host.Step();
            // Each branch clears what it found, so the next request starts from an empty screen.
            // After an ad the reload must also finish, or the next third request could find less
            // loaded than the first did.
            if (MobileAds.Current.Showing != null) { seen.Add("ad"); CloseOverlay(f); Settle(f); }
            else if (f.Ads.HouseAd.GameObject.ActiveSelf) { seen.Add("house"); f.Ads.HouseAd.OnadClose(); f.Host.Step(); }
            else seen.Add("none");
        }
        Assert.Equal(expected, seen);
        // Six requests are two full rounds of three, and showing an ad sets the counter back, so
        // it ends at 0.
        Assert.Equal(0, f.Ads.Interstitial.adscnt);
    }

    [Fact]
    public void With_the_head_not_loaded_a_later_placement_shows_and_those_passed_over_are_requested_again()
    {
        // A count of 1 makes every request due for an ad, so the first ShowAd goes straight into
        // the chain.
        using var f = Start(count: "\"1\"");
        Settle(f);
        var chain = f.Ads.InterstitialChain;
        // The head and the second have nothing loaded (their ads were used up elsewhere).
        ((AdmobManagerInt)chain[0]).interstitial = null;
        ((AdmobManagerInt1)chain[1]).interstitial = null;
        // Keeps the object itself, because a new request shows up as a different object in the
        // same field.
        var third = ((AdmobManagerInt2)chain[2]).interstitial;
        f.Ads.Interstitial.ShowAd();
        Assert.NotNull(MobileAds.Current.Showing);
        Assert.Same(third, ((AdmobManagerInt2)chain[2]).interstitial);
        Assert.NotNull(((AdmobManagerInt)chain[0]).interstitial);
        Assert.NotNull(((AdmobManagerInt1)chain[1]).interstitial);
        // Has to be checked before the host steps again: the replacement loads have only just
        // started and could finish in later frames.
        Assert.True(((AdmobManagerInt)chain[0]).interstitial!.IsLoading);
        Assert.True(((AdmobManagerInt1)chain[1]).interstitial!.IsLoading);
        // The one shown is requested again only when its ad closes.
        CloseOverlay(f);
        Assert.NotSame(third, ((AdmobManagerInt2)chain[2]).interstitial);
    }

    [Fact]
    public void With_no_mobile_fill_the_chain_falls_through_to_the_second_network_which_resets_the_counter()
    {
        // The parameter is called unit but receives the joined format and unit, so only keys
        // containing "second:" are filled and the mobile network gets no ad.
        using var f = Start(second: "\"yes\"", count: "\"2\"", fill: unit => unit.Contains("second:"));
        Settle(f);
        Assert.All(f.Ads.InterstitialChain, p => Assert.False(Loaded(p)));
        // The network loads a placement the first time it is asked about it.
        Assert.False(SecondNetwork.Current.IsReady(f.Ads.SecondInterstitial.IntPlacementID));
        Settle(f);
        f.Ads.Interstitial.ShowAd();
        // With a count of 2 the first request only moves the counter, and with house ads off
        // nothing appears in its place; the second request is due and reaches the other network.
        Assert.Null(MobileAds.Current.Showing);
        f.Ads.Interstitial.ShowAd();
        Assert.NotNull(MobileAds.Current.Showing);
        Assert.Equal(0, f.Ads.Interstitial.adscnt);
        // This flag makes the app-open ad skip the next return to the foreground, so the second
        // network has to raise it as well.
        Assert.True(f.Ads.AppOpen.isOtheradsshow);
        CloseOverlay(f);
        // A finished interstitial of the second network pays nothing.
        Assert.Equal(0, f.Ads.SecondVideo.Paid);
    }

    [Fact]
    public void An_ad_still_loading_is_left_to_finish_instead_of_being_requested_again()
    {
        using var f = Start(count: "\"1\"");
        var head = f.Ads.Interstitial;
        Settle(f);
        // Dropping the loaded ad lets the next request create a fresh one, which is then caught in
        // the middle of loading.
        head.interstitial = null;
        head.RequestInterstitial();
        var loading = head.interstitial;
        Assert.True(loading!.IsLoading);
        head.RequestInterstitial();
        // With a count of 1 this walks the chain, where a placement passed over is normally
        // requested again. The head is passed over too, but must keep its object because that is
        // still loading.
        head.ShowAd();
        Assert.Same(loading, head.interstitial);
        Settle(f);
        Assert.True(loading.IsLoaded());
    }

    [Fact]
    public void A_watched_video_pays_ten_once_stores_them_at_once_and_updates_the_labels()
    {
        using var f = Start(gameManager: true);
        Settle(f);
        var manager = f.Manager!;
        int before = manager.coins;
        Assert.True(Loaded(f.Ads.RewardedChain[0]));
        f.Ads.Rewarded.Showrewarded();
        var overlay = MobileAds.Current.Showing!;
        Assert.Equal(AdOverlay.Kind.Rewarded, overlay.AdKind);
        Assert.True(f.Ads.AppOpen.isOtheradsshow);
        // Closing early is not offered: the video must run out first.
        overlay.CloseNow();
        Assert.Same(overlay, MobileAds.Current.Showing);
        CloseOverlay(f);
        // The payout is 10 although the fill reply named a reward of 5.
        Assert.Equal(before + 10, manager.coins);
        Assert.Equal(10, f.Ads.Rewarded.Paid);
        // A second earned notice for the same showing pays nothing.
        f.Ads.Rewarded.HandleUserEarnedReward(new Reward(5, "gems"));
        Assert.Equal(before + 10, manager.coins);
        // On disk at once, as a crash right after must not lose them.
        string file = File.ReadAllText(Path.Combine(f.DataDir, "settings", "settings.json"));
        Assert.Contains("\"value\": " + (before + 10), file);
    }

    [Fact]
    public void The_purse_saturates_at_the_coin_limit()
    {
        using var f = Start(gameManager: true);
        f.Manager!.coins = AdRewards.CoinLimit - 3;
        // Pay returns what was really added: 3 coins below the limit only 3 of the 10 fit, and at
        // the limit it returns 0.
        Assert.Equal(3, AdRewards.Pay());
        Assert.Equal(AdRewards.CoinLimit, f.Manager.coins);
        Assert.Equal(0, AdRewards.Pay());
    }

    [Fact]
    public void With_the_mobile_ads_off_the_reward_button_shows_the_alert()
    {
        using var f = Start(google: "\"no\"");
        f.Ads.Rewarded.Showrewarded();
        Assert.True(f.Ads.AlertPanel.ActiveSelf);
        Assert.Null(MobileAds.Current.Showing);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void A_second_network_video_pays_only_when_it_ran_to_its_end(bool watched, int paid)
    {
        using var f = Start(second: "\"yes\"", fill: unit => unit.Contains("second:"), gameManager: true);
        // The first question about a placement starts its load, so the answer is ignored here and
        // Settle waits for the ad.
        SecondNetwork.Current.IsReady(f.Ads.SecondVideo.VideoPlacementID);
        Settle(f);
        int before = f.Manager!.coins;
        // No mobile rewarded ad was filled, so the request falls through to the second network's
        // video.
        f.Ads.Rewarded.Showrewarded();
        var overlay = MobileAds.Current.Showing!;
        // CloseOverlay waits until the video has run out, while SkipNow ends it early; only the
        // first may pay.
        if (watched) CloseOverlay(f);
        else { overlay.SkipNow(); f.Host.Step(); }
        Assert.Equal(before + paid, f.Manager.coins);
        Assert.Equal(paid, f.Ads.SecondVideo.Paid);
    }

    [Fact]
    public void Another_placement_failing_to_show_while_the_second_network_s_video_runs_does_not_cost_its_reward()
    {
        using var f = Start(second: "\"yes\"", fill: unit => unit.Contains("second:"), gameManager: true);
        SecondNetwork.Current.IsReady(f.Ads.SecondVideo.VideoPlacementID);
        Settle(f);
        int before = f.Manager!.coins;
        f.Ads.Rewarded.Showrewarded();
        Assert.NotNull(MobileAds.Current.Showing);
        // The interstitial is asked for while the video is up: it fails, the video goes on.
        SecondNetwork.Current.Show(f.Ads.SecondInterstitial.IntPlacementID);
        CloseOverlay(f);
        // The failure belongs to the interstitial's placement and must not clear what the running
        // video still owes.
        Assert.Equal(before + 10, f.Manager.coins);
    }

    [Fact]
    public void An_overlay_stops_game_time_closes_with_the_back_key_after_its_countdown_and_gives_the_time_scale_back()
    {
        using var f = Start(count: "\"1\"");
        Settle(f);
        var backend = (ScriptedInputBackend)f.Host.Loop.Input.Backend;
        // Sets a known value, as the overlay is expected to give back the scale it found.
        Time.TimeScale = 1f;
        f.Ads.Interstitial.ShowAd();
        var overlay = MobileAds.Current.Showing!;
        Assert.Equal(0f, Time.TimeScale);
        backend.PressKey(Key.Escape);
        // Three frames are far too few for the one-second countdown, so the back key must be
        // ignored here.
        f.Host.Step(3);
        Assert.Same(overlay, MobileAds.Current.Showing); // the countdown had not run
        // The time scale is 0 at this point, so the countdown has to advance without game time.
        f.RunUntil(() => overlay.CanClose, "the countdown ran");
        backend.PressKey(Key.Escape);
        f.Host.Step(3);
        Assert.Null(MobileAds.Current.Showing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_ad_offered_by_the_pause_button_leaves_the_game_paused_when_it_closes()
    {
        using var f = Start(count: "\"1\"");
        Settle(f);
        Time.TimeScale = 1f;
        // As the pause menu does: the offer first, then time stops for the menu.
        f.Ads.Interstitial.ShowAd();
        var overlay = MobileAds.Current.Showing!;
        Time.TimeScale = 0f;
        f.RunUntil(() => overlay.CanClose, "the countdown ran");
        overlay.CloseNow();
        // The overlay opened at a scale of 1, but the menu set 0 while it was up. Restoring the 1
        // blindly would let the game run behind the pause menu.
        Assert.Equal(0f, Time.TimeScale);
    }
}

/// <summary>The banner and the app-open ad.</summary>
public sealed class BannerAndAppOpenTests
{
    /// <summary>
    /// Like the helper of the placement tests, but only the mobile section can be varied and the
    /// replies carry no reward.
    /// </summary>
    private static AdsFixture Start(string google = "\"yes\"", Func<string, bool>? fill = null)
    {
        var f = new AdsFixture(build: false) { Document = ConfigFetchTests.Doc(google: google) };
        f.Pictures["creative.png"] = TinyPng.Encode(16, 8, (_, _) => new Pinvale.Engine.Rendering.Color32(200, 20, 20));
        f.Script = async context =>
        {
            if (context.Request.Path.Value != "/ads/fill") return false;
            string key = context.Request.Query["format"] + ":" + context.Request.Query["unit"];
            // The ?? binds tighter than the conditional, so this reads as (fill result, or true
            // without a function) ? filled : unfilled.
            await context.Response.WriteAsync(fill?.Invoke(key) ?? true
                ? $"{{\"fill\": true, \"creative\": \"http://{context.Request.Host}/pics/creative.png\", \"close_after\": 1}}"
                : "{\"fill\": false}");
            return true;
        };
        f.Build();
        f.RunStartup();
        return f;
    }

    private static void Settle(AdsFixture f) => f.RunUntil(() => f.Web.InFlight == 0, "the loads ended");

    [Fact]
    public void The_banner_shows_while_a_panel_wants_it_and_goes_when_the_last_such_panel_closes()
    {
        using var f = Start();
        var banner = f.Ads.Banner;
        var main = f.Menus.panelMain!;
        // The main menu was open before the configuration came: it gets its banner once the ads are on.
        Settle(f);
        Assert.True(banner.bannerView?.IsShown);
        var first = banner.bannerView!;
        // A second wanting panel opens before the first closes: a fresh banner, the old one destroyed.
        var other = new Pinvale.Engine.Scene.GameObject("Other panel");
        // Added while inactive, the bannerManager comes into play only on the activation below,
        // which counts as a panel opening.
        other.SetActive(false);
        other.AddComponent<bannerManager>();
        other.SetActive(true);
        Settle(f);
        Assert.True(first.IsDestroyed);
        Assert.True(banner.bannerView!.IsShown);
        main.SetActive(false);
        f.Host.Step();
        // Closing one panel only lowers the count of open panels; the banner goes when that count
        // reaches 0.
        Assert.True(banner.bannerView?.IsShown); // still one panel open
        other.SetActive(false);
        f.Host.Step(2);
        Assert.Null(banner.bannerView);
        Assert.Equal(0, banner.OpenPanels);
    }

    [Fact]
    public void With_the_mobile_ads_off_there_is_no_banner_and_no_app_open_ad()
    {
        using var f = Start(google: "\"no\"");
        Settle(f);
        Assert.Null(f.Ads.Banner.bannerView);
        Assert.Null(f.Ads.AppOpen.ad);
    }

    [Fact]
    public void Back_from_another_full_screen_ad_no_app_open_ad_shows_and_the_next_return_shows_one()
    {
        using var f = Start();
        Settle(f);
        var open = f.Ads.AppOpen;
        // Without an ad ready, the empty screen after the first return would prove nothing.
        Assert.True(open.IsAdAvailable);
        open.isOtheradsshow = true;
        Pinvale.Engine.Platform.Application.NotifyPause(true);
        Pinvale.Engine.Platform.Application.NotifyPause(false);
        f.Host.Step(2);
        Assert.Null(MobileAds.Current.Showing);
        // The flag is good for one return only: it is cleared when it suppresses an ad, so the
        // second pause and resume shows one.
        Assert.False(open.isOtheradsshow);
        Pinvale.Engine.Platform.Application.NotifyPause(true);
        Pinvale.Engine.Platform.Application.NotifyPause(false);
        f.Host.Step(2);
        Assert.NotNull(MobileAds.Current.Showing);
        Assert.True(open.isShowingAd);
    }

    [Fact]
    public void Back_in_the_foreground_under_the_pause_menu_the_app_open_ad_waits_for_time_to_run()
    {
        using var f = Start();
        Settle(f);
        Time.TimeScale = 0f;
        Pinvale.Engine.Platform.Application.NotifyPause(true);
        Pinvale.Engine.Platform.Application.NotifyPause(false);
        // Twenty frames with time stopped show that the ad is held back and not merely a frame or
        // two late.
        f.Host.Step(20);
        Assert.Null(MobileAds.Current.Showing);
        Time.TimeScale = 1f;
        // The waiting ad needs no second return to the foreground; it appears once the time scale
        // is above 0.
        f.Host.Step(2);
        Assert.NotNull(MobileAds.Current.Showing);
    }

    /// <summary>
    /// The delay is 2 to the power of the failures, in seconds, capped at 60: 5 failures give 32, 6
    /// would give 64 and are cut to 60. The row with 40 checks that the cap still holds for a very
    /// large power.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(5, 32f)]
    [InlineData(6, 60f)]
    [InlineData(40, 60f)]
    public void A_failed_app_open_load_is_tried_again_each_time_later(int failures, float seconds) =>
        Assert.Equal(seconds, AdmobOpenapp.RetryDelay(failures));

    [Fact]
    public void A_failed_app_open_load_is_retried_and_succeeds_once_the_network_fills()
    {
        bool fills = false;
        // The lambda reads the local variable at every request, so setting it to true later
        // changes the answers without a rebuild. Keys begin with the format, hence StartsWith.
        using var f = Start(fill: key => !key.StartsWith("appopen") || fills);
        Settle(f);
        Assert.Null(f.Ads.AppOpen.ad);
        // Proves a retry is already pending, so the ad that arrives below comes from it and not
        // from a new request by the test.
        Assert.True(f.Ads.AppOpen.IsTaskRunning(AdmobOpenapp.RetryTask));
        fills = true;
        f.RunUntil(() => f.Ads.AppOpen.ad != null, "the retried load filled");
    }
}

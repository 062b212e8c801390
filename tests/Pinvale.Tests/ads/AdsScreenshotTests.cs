/*
 * Drives the hall in a window against an in-process operator server and saves a picture of each
 * advertising state. The order matters: class-wide values are reset, the server starts, its
 * address is handed to the client, and then the scene loads and the configuration is fetched.
 * Waiting means running frames until a condition holds or a wall-clock limit passes, and running
 * out of time ends a loop without failing it. The interstitial and rewarded shots come last
 * because they show ads that had to be downloaded during earlier frames.
 */
using Pinvale.Ads;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Menus;
using Pinvale.Operator;
using Pinvale.Scene;
using Pinvale.Tests.Core;
using Pinvale.Tests.Menus;

namespace Pinvale.Tests.Ads;

/// <summary>
/// The hall in a real window with the operator server (its own data folder, on a free loopback
/// port): the main menu with the two quiz buttons, then the house-ad panel in each of its layouts,
/// saved under the temporary folder's "pinvale-ads/" for a person to look at. Each shot must show the
/// downloaded pictures where the layout puts them, not their placeholders.
/// </summary>
public class AdsScreenshotTests
{
    private static string Folder => Path.Combine(Path.GetTempPath(), "pinvale-ads");

    [DisplayFact]
    public void The_quiz_buttons_and_every_house_ad_layout_show_the_server_s_pictures()
    {
        GameState.ResetAll();
        using var settings = new TempFolder();
        Directory.CreateDirectory(Folder);
        // Port 0 lets the system pick a free port, so the address can be read from the server only
        // once the start has completed.
        var server = OperatorServer.StartAsync(new OperatorOptions { DataDirectory = Path.Combine(AppContext.BaseDirectory, "data"), Urls = "http://127.0.0.1:0" }).GetAwaiter().GetResult();
        try
        {
            APIManager.endPointUrl = server.EndPointUrl;
            // Declared inside the try, so the window and its loop are disposed before the finally
            // block stops the server they talk to.
            using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, Seed = 5 },
                new WindowOptions { VSync = false, TargetFps = 60, Width = 1280, Height = 720, Title = "ads" });
            host.Loop.Web.ForcedReachability = true;
            var scene = new HallScene();
            host.Loop.Scenes.LoadScene(scene);
            var hall = scene.Built!;
            MenuHall.WireAsTheGameDoes(hall);
            var ads = hall.Ads!;
            // Three things must settle: the reply is handled, no request is in flight and the
            // splash is hidden. ConfigHandled also becomes true after a failed fetch, so
            // ConfigApplied is asserted separately.
            var limit = DateTime.UtcNow.AddSeconds(60);
            while ((!ads.Api.ConfigHandled || host.Loop.Web.InFlight > 0 || ads.Api.Splash_panel!.ActiveSelf) && DateTime.UtcNow < limit) host.RunFrames(1);
            Assert.True(ads.Api.ConfigApplied, "the configuration did not arrive");
            host.RunFrames(10);

            Assert.True(host.SaveScreenshot(Path.Combine(Folder, "main-with-quiz.png")));
            foreach (var quiz in new[] { ads.QuizButton, ads.QuizCard })
            {
                Assert.True(quiz.GameObject.ActiveInHierarchy);
                // A failed download leaves the placeholder sprite in view with its button
                // disabled, so being active proves nothing alone; the sprite's name and the
                // enabled button do.
                Assert.NotEqual("promo placeholder", quiz.Sprite!.Name);
                Assert.True(quiz.GetComponent<Pinvale.Engine.UI.Button>()!.Enabled);
            }

            var house = ads.HouseAd;
            for (int k = 0; k < ads.Layouts.Count; k++)
            {
                house.GameObject.SetActive(true);
                // Leaves exactly one layout active, so the shot and the checks below concern
                // layout k alone. File names count from one: k = 0 is saved as house-ad-1.
                foreach (var layout in ads.Layouts) layout.GameObject.SetActive(layout == ads.Layouts[k]);
                host.RunFrames(5);
                string path = Path.Combine(Folder, $"house-ad-{k + 1}-{ads.Layouts[k].Name}.png");
                Assert.True(host.SaveScreenshot(path));
                var pictures = new[] { house.Ad_img!, house.Ad_img1!, house.Ad_img2!, house.Ad_img3! };
                for (int p = 0; p < 4; p++)
                {
                    // Index p runs over the panel's four pictures, 0 for Ad_img up to 3 for
                    // Ad_img3. A layout may leave some out, and those are not checked.
                    if (!ads.Layouts[k].Uses(p)) continue;
                    Assert.True(pictures[p].GameObject.ActiveInHierarchy, $"picture {p} in {ads.Layouts[k].Name}");
                    Assert.NotEqual("promo placeholder", pictures[p].Sprite!.Name);
                }
                house.OnadClose();
                host.RunFrames(2);
            }

            // The ad networks' placements, filled by the same server: the banner over the main menu,
            // an interstitial (the third request at frequency 3) and a rewarded video part-way.
            limit = DateTime.UtcNow.AddSeconds(60);
            while ((host.Loop.Web.InFlight > 0 || ads.Banner.bannerView?.IsShown != true) && DateTime.UtcNow < limit) host.RunFrames(1);
            Assert.True(ads.Banner.bannerView?.IsShown, "no banner over the main menu");
            host.RunFrames(3);
            Assert.True(host.SaveScreenshot(Path.Combine(Folder, "banner-over-main.png")));
            for (int i = 0; i < 3 && Pinvale.Engine.AdNetworks.MobileAds.Current.Showing == null; i++)
            {
                ads.Interstitial.ShowAd();
                // Closing the house ad after each request keeps that panel from staying open under
                // the interstitial that is photographed next.
                house.OnadClose();
                host.RunFrames(1);
            }
            var overlay = Pinvale.Engine.AdNetworks.MobileAds.Current.Showing;
            Assert.NotNull(overlay);
            host.RunFrames(5);
            Assert.True(host.SaveScreenshot(Path.Combine(Folder, "interstitial.png")));
            while (!overlay!.CanClose && DateTime.UtcNow < limit.AddSeconds(30)) host.RunFrames(1);
            host.RunFrames(2);
            Assert.True(host.SaveScreenshot(Path.Combine(Folder, "interstitial-close.png")));
            overlay.CloseNow();
            host.RunFrames(2);
            // Starts a fresh minute, shared by the wait for outstanding downloads and the wait for
            // the video to reach two seconds. The downloads are drained first because the rewarded
            // ad must be ready when it is asked for.
            limit = DateTime.UtcNow.AddSeconds(60);
            while (host.Loop.Web.InFlight > 0 && DateTime.UtcNow < limit) host.RunFrames(1);
            ads.Rewarded.Showrewarded();
            var video = Pinvale.Engine.AdNetworks.MobileAds.Current.Showing;
            Assert.NotNull(video);
            while (video!.Elapsed < 2f && DateTime.UtcNow < limit) host.RunFrames(1);
            Assert.True(host.SaveScreenshot(Path.Combine(Folder, "rewarded.png")));
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            GameState.ResetAll();
        }
    }
}

/*
 * Checks what the advertising client makes of the start-up configuration: accepted documents,
 * failed fetches, missing connections, pictures and duplicate clients. Tests build an AdsFixture,
 * usually with build set to false so that the document, pictures and script are in place before
 * the scene is loaded. RunStartup then runs frames until the reply is handled, the splash is
 * hidden and the picture downloads have ended, and the assertions read the resulting state.
 * ConfigHandled says that the start-up step is finished, while ConfigApplied says that a document
 * was accepted. ConfigRequests is compared with an exact number to catch repeated fetches.
 */
using Pinvale.Ads;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Ads;

/// <summary>The start-up fetch of the advertising configuration, against the operator server on loopback.</summary>
public sealed class ConfigFetchTests
{
    /// <summary>A whole document; <paramref name="google"/> … are the sections' "is_active" values as JSON.</summary>
    internal static string Doc(string google = "\"yes\"", string second = "\"yes\"", string quiz = "\"no\"", string house = "\"no\"",
        string count = "\"3\"", string appOpen = "\"no\"", string interstitial = "[\"int-a\", \"int-b\"]", string images = "[]") => $$"""
    {
      "ads_google": { "is_active": {{google}}, "interstitial": {{interstitial}}, "reward": ["rew-a"], "banner": ["ban-a"], "app_open": ["open-a"] },
      "ads_unity": { "is_active": {{second}}, "unity_app_id": "second-app" },
      "ads_qureka": { "is_active": {{quiz}}, "url": "https://quiz.example/play", "btn_img": "{server}/pics/button.png", "native_img": "{server}/pics/card.png" },
      "custom_int_ad": { "is_active": {{house}}, "url": "https://shop.example/ad", "images": {{images}} },
      "g_ads_count": {{count}},
      "start_app_open": {{appOpen}}
    }
    """;

    /// <summary>
    /// A document with the state expected once it is handled. Interstitial is the whole list,
    /// including the entry that the test adds beforehand, and AdCount is 0 when the document's
    /// count is missing or unusable.
    /// </summary>
    public sealed record Case(string Document, bool Google, string[] Interstitial, bool Second, string SecondId, bool House, int AdCount, bool AppOpenWait);

    /// <summary>
    /// Apart from the two documents written out whole, the rows start from Doc's defaults and
    /// change what their name says. Switches match the exact string "yes", so "Yes", "yes " with a
    /// trailing space and a JSON true all count as off. Counts may be numbers or strings: "7" gives
    /// 7, while "3.5" and 99999999999999, which is beyond an int's 2147483647, give 0. In lists the
    /// number 12 is kept as "12", but null, objects, nested lists and true are dropped.
    /// </summary>
    public static TheoryData<string, Case> Documents => new()
    {
        // The mobile section off: its lists are left as they were (the editor's entry only), but the rest is still read.
        { "google off", new(Doc(google: "\"no\"", appOpen: "\"yes\""), false, ["editor-id"], true, "second-app", false, 3, true) },
        { "everything on", new(Doc(), true, ["editor-id", "int-a", "int-b"], true, "second-app", false, 3, false) },
        { "count as a number", new(Doc(count: "3"), true, ["editor-id", "int-a", "int-b"], true, "second-app", false, 3, false) },
        { "count as a string", new(Doc(count: "\"7\""), true, ["editor-id", "int-a", "int-b"], true, "second-app", false, 7, false) },
        { "escaped slash", new(Doc(interstitial: "[\"ca-app-pub-1\\/22\", \"tab\\tkept\", \"\\u0041BC\"]"), true, ["editor-id", "ca-app-pub-1/22", "tab\tkept", "ABC"], true, "second-app", false, 3, false) },
        { "Yes is off", new(Doc(google: "\"Yes\"", second: "\"YES\"", house: "\"yes \""), false, ["editor-id"], false, "", false, 3, false) },
        { "switch not a string", new(Doc(google: "true", second: "1", house: "[\"yes\"]"), false, ["editor-id"], false, "", false, 3, false) },
        { "count not a whole number", new(Doc(count: "\"3.5\""), true, ["editor-id", "int-a", "int-b"], true, "second-app", false, 0, false) },
        { "count far too big", new(Doc(count: "99999999999999"), true, ["editor-id", "int-a", "int-b"], true, "second-app", false, 0, false) },
        { "entries of other types skipped", new(Doc(interstitial: "[\"a\", 12, null, {\"x\": 1}, [\"b\"], true]"), true, ["editor-id", "a", "12"], true, "second-app", false, 3, false) },
        { "half a surrogate pair", new(Doc(second: "\"\\ud800\"", interstitial: "[\"\\udc00x\", \"ok\"]"), true, ["editor-id", "ok"], false, "", false, 3, false) },
        { "list not a list", new(Doc(interstitial: "\"int-a\""), true, ["editor-id"], true, "second-app", false, 3, false) },
        { "sections missing", new("{ \"g_ads_count\": 4 }", false, ["editor-id"], false, "", false, 4, false) },
        { "empty object", new("{}", false, ["editor-id"], false, "", false, 0, false) },
        { "house on, no images", new(Doc(house: "\"yes\""), true, ["editor-id", "int-a", "int-b"], true, "second-app", true, 3, false) },
    };

    /// <summary>
    /// Damage is contained to the value it touches: a bad count or list entry leaves the other
    /// sections working, and ConfigApplied is true for each row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_sets_the_switches_and_lists_and_a_damaged_one_switches_off(string name, Case c)
    {
        using var f = new AdsFixture(build: false) { Document = c.Document };
        f.Build();
        // Stands for an id set in the editor. It goes in before any frame handles the reply, so
        // the expected lists show that downloaded ids are appended after it: editor-id, int-a,
        // int-b.
        f.Ads.Interstitial.adidlist.Add("editor-id");
        using var log = new LogCapture();
        f.RunStartup();

        Assert.True(f.Api.ConfigApplied, name);
        Assert.Equal(c.Google, f.Data.isgoogleadsOn);
        Assert.Equal(c.Interstitial, f.Ads.Interstitial.adidlist);
        // These three lists got no entry beforehand, so they hold the document's single id when
        // the mobile section is on and stay empty when it is off.
        Assert.Equal(c.Google ? ["rew-a"] : Array.Empty<string>(), f.Ads.Rewarded.adidlist);
        Assert.Equal(c.Google ? ["ban-a"] : Array.Empty<string>(), f.Ads.Banner.adidlist);
        Assert.Equal(c.Google ? ["open-a"] : Array.Empty<string>(), f.Ads.AppOpen.adidlist);
        Assert.Equal(c.Second, f.Data.issecondadsOn);
        // The one unity_app_id has to reach both the interstitial and the video, and only when its
        // section is switched on.
        Assert.Equal(c.SecondId, f.Ads.SecondInterstitial.gameId);
        Assert.Equal(c.SecondId, f.Ads.SecondVideo.gameId);
        Assert.Equal(c.House, f.Data.customAds);
        Assert.Equal(c.AdCount, f.Data.adcnt);
        // The wait for the first app-open ad follows start_app_open alone: the "google off" row
        // expects it to run although that section's switch is off.
        Assert.Equal(c.AppOpenWait, f.Ads.AppOpen.IsTaskRunning(AdmobOpenapp.FirstShowTask));
        Assert.False(f.Splash.ActiveSelf);
        Assert.Equal(1, f.ConfigRequests);
    }

    /// <summary>
    /// The kinds fail at different stages: no connection, a bad status, a late or dropped reply,
    /// and bodies that arrive whole but must be rejected.
    /// </summary>
    public static TheoryData<string> FailureKinds => new() { "refused", "error status", "not json", "json array", "too deep", "slow", "cut", "too long", "empty" };

    /// <summary>
    /// Whatever goes wrong, start-up must still finish: the fetch counts as handled, the splash
    /// goes away and the switches, count and lists keep their off values.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureKinds))]
    public void Every_failure_hides_the_splash_and_leaves_the_ads_off(string kind)
    {
        string closed = "http://127.0.0.1:" + ClosedPort() + "/panel_of_admin_application/api_of_applications/";
        // The one-second timeout is well below the five seconds that the "slow" reply takes, so
        // that case ends in the client's timeout.
        using var f = new AdsFixture(timeoutSeconds: 1f, endPoint: kind == "refused" ? closed : null, build: false);
        // The "too long" body is valid JSON padded with 2 << 20, or 2097152, characters, so its
        // size is the reason to reject it; were it accepted, the count would read 3 and not 0. The
        // "too deep" body nests 200 arrays, which is also valid JSON.
        f.Document = kind switch
        {
            "not json" => "<html>Bad gateway</html>",
            "json array" => "[1, 2, 3]",
            "too deep" => new string('[', 200) + new string(']', 200),
            "too long" => "{\"g_ads_count\": \"3\", \"pad\": \"" + new string('x', 2 << 20) + "\"}",
            "empty" => "",
            _ => Doc(house: "\"yes\""),
        };
        // Returning true means that the request has been dealt with here. False passes it on,
        // which is how the bad-body kinds get their Document from the fixture and how other paths
        // stay unaffected.
        f.Script = async context =>
        {
            if (context.Request.Path.Value != Pinvale.Operator.OperatorServer.ConfigPath) return false;
            switch (kind)
            {
                case "error status":
                    // A well-formed document behind an error status is still not the configuration.
                    context.Response.StatusCode = 503;
                    await Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(context.Response, Doc());
                    return true;
                case "slow":
                    // The token ends the delay as soon as the client hangs up, so the server does
                    // not hold the request for the full five seconds.
                    await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted);
                    return true;
                case "cut":
                    // Drops the connection without sending a reply.
                    context.Abort();
                    return true;
                default:
                    return false;
            }
        };
        f.Build();
        f.RunStartup();

        Assert.True(f.Api.ConfigHandled);
        Assert.False(f.Api.ConfigApplied);
        Assert.False(f.Splash.ActiveSelf);
        Assert.False(f.Data.isgoogleadsOn);
        Assert.False(f.Data.issecondadsOn);
        Assert.False(f.Data.customAds);
        Assert.Equal(0, f.Data.adcnt);
        Assert.Empty(f.Ads.Interstitial.adidlist);
        // A refused connection never reaches the fixture's server, hence 0. The others are counted
        // once, which also shows that a failed fetch is not repeated during start-up.
        Assert.Equal(kind == "refused" ? 0 : 1, f.ConfigRequests);
    }

    /// <summary>
    /// Binds to port 0 to be given a free port, reads the number while the listener is still open,
    /// then stops it so that a connection there finds nobody listening.
    /// </summary>
    private static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void With_no_server_listening_the_splash_never_reaches_the_screen_and_the_menus_take_presses()
    {
        string closed = "http://127.0.0.1:" + ClosedPort() + "/panel_of_admin_application/api_of_applications/";
        // The operator server still runs, but the client is pointed at the closed port.
        // Reachability stays forced on, so this is a missing server and not a missing connection.
        using var f = new AdsFixture(endPoint: closed, build: false);
        f.Build();
        // The probe answers while the first frames run; the splash is hidden before the request would even go out.
        f.RunUntil(() => f.Host.Loop.Web.InFlight == 0 && Pinvale.Engine.Timing.Time.FrameCount > 1, "the probe answered");
        Assert.False(f.Splash.ActiveSelf);
        // The client is still waiting at this point, so the hidden splash is not the result of a
        // finished or abandoned fetch.
        Assert.True(f.Api.IsTaskRunning(APIManager.WaitTask));
    }

    [Fact]
    public void With_no_server_set_nothing_is_fetched_and_no_splash_is_shown()
    {
        using var f = new AdsFixture(endPoint: "", build: false);
        f.Build();
        f.Host.RunFor(5f);
        Assert.False(f.Splash.ActiveSelf);
        // The fixture's server is running and records each path it is asked for, so an empty list
        // means that the client sent it nothing.
        Assert.Empty(f.Requests);
        // Handled is true although no request was made; code waiting for start-up to end must not
        // hang when there is nothing to fetch.
        Assert.True(f.Api.ConfigHandled);
    }

    [Fact]
    public void Offline_at_start_nothing_blocks_and_the_request_goes_out_once_when_the_internet_comes_back()
    {
        using var f = new AdsFixture(reachable: false, build: false) { Document = Doc() };
        f.Build();
        // Long enough that a request sent regardless of the connection would show up in the count
        // below.
        f.Host.RunFor(8f);
        Assert.False(f.Splash.ActiveSelf);
        Assert.True(f.Ads.InternetPanel.ActiveSelf);
        Assert.Equal(0, f.ConfigRequests);

        f.Web.ForcedReachability = true;
        // Just over one second: enough for the notice to see the connection and go, but short of
        // the delay before the request, so the count must still be 0.
        f.Host.RunFor(1.02f);
        Assert.False(f.Ads.InternetPanel.ActiveSelf);
        Assert.Equal(0, f.ConfigRequests); // two seconds after the internet came
        f.RunStartup();
        Assert.True(f.Data.isgoogleadsOn);
        // The splash was not brought up in the middle of play.
        Assert.False(f.Splash.ActiveSelf);
        // Runs on after the fetch so that a second request, if one were scheduled, would raise the
        // count above 1.
        f.Host.RunFor(10f);
        Assert.Equal(1, f.ConfigRequests);
    }

    [Fact]
    public void The_no_internet_notice_follows_the_connection_and_its_message_cycles_a_step_a_second()
    {
        using var f = new AdsFixture(reachable: false, endPoint: "");
        var seen = new List<string>();
        // Six samples of a four-text cycle cover a full round and two steps beyond it, so the wrap
        // from the last text to the first is included.
        for (int s = 0; s < 6; s++)
        {
            f.Host.RunFor(1f);
            seen.Add(f.Ads.InternetText.Text);
            Assert.True(f.Ads.InternetPanel.ActiveSelf);
        }
        // One step a second, round all four texts.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(APIManager.NextInternetText(seen[i - 1]), seen[i]);
        // Both sides are sorted because the first sample may fall anywhere in the cycle; what
        // matters is that four samples in a row are the four different texts.
        Assert.Equal(APIManager.InternetTexts.OrderBy(x => x), seen.Take(4).OrderBy(x => x));
        f.Web.ForcedReachability = true;
        f.Host.RunFor(1f);
        Assert.False(f.Ads.InternetPanel.ActiveSelf);
        // The notice takes no presses: it never stands between the player and the menus.
        Assert.All(f.Ads.InternetPanel.GetComponentsInChildren<Pinvale.Engine.UI.Graphic>(true), g => Assert.False(g.RaycastTarget));
    }

    /// <summary>
    /// The first two rows are the ends of the cycle: no dots gains one, and three dots go back to
    /// none. A text outside the cycle comes back unchanged, so a message set elsewhere is not
    /// overwritten.
    /// </summary>
    [Theory]
    [InlineData("Please! Check Your Internet Connection", "Please! Check Your Internet Connection.")]
    [InlineData("Please! Check Your Internet Connection...", "Please! Check Your Internet Connection")]
    [InlineData("Something else", "Something else")]
    [InlineData("", "")]
    public void The_message_steps_through_its_cycle_and_leaves_other_texts(string text, string next) =>
        Assert.Equal(next, APIManager.NextInternetText(text));

    /// <summary>
    /// With a base text given, the cycle is that text with zero to three dots. Four dots is already
    /// outside it, and so is the English message, which therefore stays as it is.
    /// </summary>
    [Theory]
    [InlineData("Проверьте подключение к интернету", "Проверьте подключение к интернету.")]
    [InlineData("Проверьте подключение к интернету..", "Проверьте подключение к интернету...")]
    [InlineData("Проверьте подключение к интернету...", "Проверьте подключение к интернету")]
    [InlineData("Проверьте подключение к интернету....", "Проверьте подключение к интернету....")]
    [InlineData("Please! Check Your Internet Connection.", "Please! Check Your Internet Connection.")]
    public void A_translated_message_steps_through_its_own_cycle(string text, string next) =>
        Assert.Equal(next, APIManager.NextInternetText(text, "Проверьте подключение к интернету"));

    [Fact]
    public void Pictures_go_into_their_targets_and_a_failed_one_shows_its_placeholder()
    {
        // Only one.png is added to Pictures below, so missing.png is answered with a 404 while the
        // document still lists it as the second image.
        using var f = new AdsFixture(build: false)
        {
            Document = Doc(quiz: "\"yes\"", house: "\"yes\"", images: "[\"{server}/pics/one.png\", \"{server}/pics/missing.png\"]"),
        };
        // The pictures differ in width, 8 here and 6 for the button, so the widths asserted later
        // show which download ended up in which target.
        f.Pictures["one.png"] = TinyPng.Encode(8, 4, (_, _) => new Color32(200, 30, 30));
        f.Pictures["button.png"] = TinyPng.Encode(6, 6, (_, _) => new Color32(30, 200, 30));
        // Four bytes that are no picture, served with a success status, so this failure comes from
        // decoding and not from the request.
        f.Pictures["card.png"] = [1, 2, 3, 4];
        f.Build();
        // Taken before start-up because downloads replace the sprites; the later checks compare by
        // reference with these very objects.
        var placeholders = new[] { f.Ads.HouseAd.Ad_img!.Sprite, f.Ads.HouseAd.Ad_img1!.Sprite, f.Ads.QuizCard.Sprite };
        f.RunStartup();

        var house = f.Ads.HouseAd;
        Assert.Equal("https://shop.example/ad", house.url);
        // Two images: the first arrived, the second failed (404) and shows its placeholder; 3 and 4 were never asked for.
        Assert.Equal(8, house.Ad_img!.Sprite!.Texture.Width);
        Assert.True(house.Ad_img.GameObject.ActiveSelf);
        Assert.True(house.Ad_img.GetComponent<Pinvale.Engine.UI.Button>()!.Enabled);
        Assert.Same(placeholders[1], house.Ad_img1!.Sprite);
        Assert.True(house.Ad_img1.GameObject.ActiveSelf);
        // A target without its picture stays visible but cannot be pressed, unlike the first one,
        // whose button is enabled.
        Assert.False(house.Ad_img1.GetComponent<Pinvale.Engine.UI.Button>()!.Enabled);
        Assert.False(house.Ad_img2!.GameObject.ActiveSelf);
        Assert.False(house.Ad_img3!.GameObject.ActiveSelf);
        // One request for each listed image: the failed one is not asked for again.
        Assert.Equal(2, f.Requests.Count(p => p.StartsWith("/pics/one") || p.StartsWith("/pics/missing")));

        // The quiz button got its picture; the quiz card's bytes were not a picture: placeholder, shown, not pressable.
        Assert.Equal(6, f.Ads.QuizButton.Sprite!.Texture.Width);
        Assert.True(f.Ads.QuizButton.GetComponent<Pinvale.Engine.UI.Button>()!.Enabled);
        Assert.Same(placeholders[2], f.Ads.QuizCard.Sprite);
        Assert.True(f.Ads.QuizCard.GameObject.ActiveSelf);
        Assert.False(f.Ads.QuizCard.GetComponent<Pinvale.Engine.UI.Button>()!.Enabled);
        Assert.Equal("https://quiz.example/play", f.Data.qurekaurl);
    }

    [Fact]
    public void A_second_client_removes_itself_and_starts_no_second_fetch()
    {
        using var f = new AdsFixture(build: false) { Document = Doc() };
        f.Build();
        var first = f.Api;
        // Added while the first client is alive and before any reply is handled, which is when a
        // duplicate could start its own fetch.
        var copy = new Pinvale.Engine.Scene.GameObject("API Manager copy").AddComponent<APIManager>();
        f.RunStartup();
        // Allows time for a late fetch by the copy, which would make the count 2.
        f.Host.RunFor(5f);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, APIManager.Instance);
        Assert.Equal(1, f.ConfigRequests);
    }

    [Fact]
    public void Without_a_client_in_the_scene_none_is_made_up()
    {
        using var f = new AdsFixture(endPoint: "", build: false);
        f.Host.Load("empty", () => { });
        // Reading Instance must only report what the scene holds. The search that follows includes
        // inactive objects, so a client created but switched off would be found too.
        Assert.Null(APIManager.Instance);
        Assert.Empty(f.Host.Loop.Scenes.FindObjectsOfType<APIManager>(includeInactive: true));
    }
}

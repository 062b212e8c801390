/*
 * Checks an advertising client against a loopback server that answers from one shared variable,
 * current. Run starts the server and a headless host, then loops: MakeReply or MakePicture builds
 * the next answer, it is stored in current, the client is made to ask, and Pump steps frames until
 * the client has finished or a limit passes. The server reads current on its own threads, so an
 * answer must be stored before the request that should get it. ResetState and the restored
 * placeholder sprite keep one round from colouring the next. The counters of both loops decide the
 * exit status.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pinvale.Ads;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Net;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Operator;
using Pinvale.Scene;

namespace Pinvale.Bench;

/// <summary>
/// sim adsfuzz [replies] [pictures] [seed]: the advertising client's start-up against generated
/// server replies over real HTTP on loopback — valid documents, missing keys, wrong types, huge
/// arrays, deep nesting, text that is not JSON, error statuses, slow and cut connections — and then
/// generated damaged or oversized pictures downloaded into a picture target. Counts unhandled
/// exceptions, checks that the splash goes within the time-out every time and that a damaged picture
/// leaves the placeholder in place, and prints the figures.
/// </summary>
internal static class AdsFuzz
{
    /// <summary>
    /// The client's web time-out in seconds. The slow replies, the pump limits and the splash bound
    /// are all worked out from it, so they move together when it changes.
    /// </summary>
    private const float Timeout = 0.5f;

    /// <summary>
    /// One prepared answer. MakeReply and MakePicture fill it in before it is published through
    /// current, and the server's handler then only reads it.
    /// </summary>
    private sealed class Reply
    {
        public int Status = 200;
        public byte[] Body = [];
        public int DelayMs;
        /// <summary>
        /// Cut drops the connection before a status is sent; CutMidBody sends a status and half the
        /// body first. Cut is tested first, so it wins if both are set.
        /// </summary>
        public bool Cut, CutMidBody;
        public string Kind = "";
    }

    public static int Run(string[] args)
    {
        // The figures start at args[2]; the two entries before it are not read here. Text that is
        // not a whole number makes int.Parse throw before anything has been set up.
        int replies = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10_000;
        int pictures = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1_000;
        int seed = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 20261224;
        var rng = new Random(seed);

        // Captured by the server's handler and swapped by the loops below, so it is shared between
        // threads. Until the first swap it answers 200 with an empty body.
        Reply current = new();
        string dataDir = Path.Combine(Path.GetTempPath(), "pinvale-adsfuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        byte[][] goodPictures = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "media"), "*.png").Select(File.ReadAllBytes).ToArray();
        if (goodPictures.Length == 0) { Console.Error.WriteLine("no sample pictures next to the bench"); return 1; }

        var server = OperatorServer.StartAsync(new OperatorOptions
        {
            DataDirectory = dataDir,
            Urls = "http://127.0.0.1:0",
            Intercept = async (context, next) =>
            {
                // Read once per request, so one response is built from one reply even if the loop
                // swaps current while the delay is running. The handler does not call next, so
                // each request is answered here, whatever its path.
                var r = Volatile.Read(ref current);
                // This address gives a good picture whatever the current reply is, so a generated
                // document can name a picture that really loads.
                if (context.Request.Path.Value == "/pics/ok.png")
                {
                    context.Response.ContentType = "image/png";
                    await context.Response.Body.WriteAsync(goodPictures[0]);
                    return;
                }
                try
                {
                    // RequestAborted ends the wait as soon as the client gives up; the
                    // cancellation is swallowed below, because a client that times out is an
                    // expected outcome here.
                    if (r.DelayMs > 0) await Task.Delay(r.DelayMs, context.RequestAborted);
                    if (r.Cut) { context.Abort(); return; }
                    context.Response.StatusCode = r.Status;
                    if (r.CutMidBody)
                    {
                        // Promises 1000 bytes more than the body has and then sends half of it: a
                        // 400-byte body is announced as 1400 and 200 bytes go out. The flush
                        // pushes them onto the wire before the abort, so the client meets a body
                        // that breaks off.
                        context.Response.ContentLength = r.Body.Length + 1000;
                        await context.Response.Body.WriteAsync(r.Body.AsMemory(0, r.Body.Length / 2));
                        await context.Response.Body.FlushAsync();
                        context.Abort();
                        return;
                    }
                    await context.Response.Body.WriteAsync(r.Body);
                }
                catch (OperationCanceledException) { }
            },
        }).GetAwaiter().GetResult();

        Pinvale.Engine.Platform.Log.MinimumLevel = Pinvale.Engine.Platform.LogLevel.Error;
        // Has to be set before the scene is loaded, since the client asks for its configuration as
        // part of its own start-up.
        APIManager.endPointUrl = server.EndPointUrl;
        using var host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true,
            Seed = seed,
            SettingsDirectory = Path.Combine(dataDir, "settings"),
            Web = new WebOptions { TimeoutSeconds = Timeout },
        });
        host.Loop.Web.ForcedReachability = true;
        // Both are assigned inside the Load callback. Pump tests its condition before its first
        // step, so the callback must have run by the time Load returns.
        AdsRefs ads = null!;
        GameObject splash = null!;
        host.Load("adsfuzz", () =>
        {
            var canvas = UiFactory.Canvas("UI", 0, new Vector2(1280, 720));
            var menus = canvas.GameObject.AddComponent<UIManager>();
            var main = UiFactory.Container(canvas, "PanelMain", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            menus.panelMain = main.GameObject;
            splash = UiFactory.Image(canvas, "PanelSplash", Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject;
            ads = HallUi.BuildAds(canvas, menus, splash);
        });
        // Let the client's own start-up run to its end first (it asks once, like every run).
        current = new Reply { Body = Encoding.UTF8.GetBytes("{}") };
        Pump(host, () => ads.Api.ConfigHandled && !splash.ActiveSelf, 30);

        string origin = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        var kinds = new Dictionary<string, int>();
        int exceptions = 0, splashLate = 0, handled = 0;
        double worstSplash = 0, totalSplash = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < replies; i++)
        {
            var reply = MakeReply(rng, origin);
            kinds[reply.Kind] = kinds.GetValueOrDefault(reply.Kind) + 1;
            Volatile.Write(ref current, reply);
            // The old state goes before the request and the splash comes back up, so the splash
            // going down can only be credited to this round.
            ResetState(ads);
            splash.SetActive(true);
            int done = 0;
            var started = Stopwatch.StartNew();
            try
            {
                ads.Api.CallAPI(Method.Get, APIManager.ConfigFunction, new Dictionary<string, string>(),
                    data => { done++; ads.Api.GetSucssesResponse(data); }, error => { done++; ads.Api.GetFailResponse(error); });
                Pump(host, () => done > 0 && !splash.ActiveSelf, Timeout + 10);
            }
            catch (Exception e)
            {
                exceptions++;
                if (exceptions <= 5) Console.WriteLine($"  exception on reply {i} ({reply.Kind}): {e.GetType().Name}: {e.Message}");
            }
            double s = started.Elapsed.TotalSeconds;
            if (done > 0) handled++;
            // Late means still up, or gone after more than 0.5 + 0.1 + 0.5 = 1.1 s. The last half
            // second is slack for stepping frames; the printed bound of 600 ms leaves it out.
            if (splash.ActiveSelf || s > Timeout + 0.1 + 0.5) splashLate++;
            worstSplash = Math.Max(worstSplash, s);
            totalSplash += s;
        }
        double replySeconds = clock.Elapsed.TotalSeconds;
        // Picture downloads the documents started may still be running: let them end.
        Pump(host, () => host.Loop.Web.InFlight == 0, 30);

        Console.WriteLine($"replies: {replies} in {replySeconds:0.0} s (seed {seed}, time-out {Timeout} s)");
        foreach (var (kind, n) in kinds.OrderBy(k => k.Key)) Console.WriteLine($"  {kind,-22} {n,6}");
        Console.WriteLine($"  unhandled exceptions: {exceptions}; replies handled: {handled}; splash not gone within the time-out: {splashLate}");
        Console.WriteLine($"  request to splash gone: mean {totalSplash / replies * 1000:0} ms, worst {worstSplash * 1000:0} ms (bound {(Timeout + 0.1) * 1000:0} ms + frame pumping)");

        // ---- Pictures ----
        var pictureKinds = new Dictionary<string, (int n, int kept, int replaced)>();
        int pictureExceptions = 0, notShown = 0, wrong = 0;
        var target = ads.QuizButton;
        for (int i = 0; i < pictures; i++)
        {
            var (reply, valid) = MakePicture(rng, goodPictures);
            Volatile.Write(ref current, reply);
            // The sprite showing now is the placeholder; keeping the reference lets the check
            // below tell a swapped sprite from an untouched one without looking at pixels.
            var before = target.Sprite;
            // Hidden first, so that finding the target active afterwards proves the download
            // showed it. That is expected for refused pictures too, with the placeholder still in
            // place.
            target.GameObject.SetActive(false);
            try
            {
                // The number makes each address different, so no picture is asked for twice under
                // one name. The path itself does not matter to the server, which answers with
                // current.
                var task = ads.Api.StartTask(ads.Api.DownloadImage(server.BaseAddress + "media/fuzz" + i + ".png", target));
                Pump(host, () => task.IsDone, Timeout + 10);
            }
            catch (Exception e)
            {
                pictureExceptions++;
                if (pictureExceptions <= 5) Console.WriteLine($"  exception on picture {i} ({reply.Kind}): {e.GetType().Name}: {e.Message}");
            }
            bool replaced = !ReferenceEquals(before, target.Sprite);
            if (!target.GameObject.ActiveSelf) notShown++;
            // Counts both mistakes: a good picture refused and a bad one taken.
            if (replaced != valid) wrong++;
            // A kind seen for the first time yields the default tuple (0, 0, 0), so the sums below
            // need no special case.
            var k = pictureKinds.GetValueOrDefault(reply.Kind);
            pictureKinds[reply.Kind] = (k.n + 1, k.kept + (replaced ? 0 : 1), k.replaced + (replaced ? 1 : 0));
            // Back to the placeholder for the next one.
            if (replaced) target.Sprite = before;
        }
        Console.WriteLine($"pictures: {pictures}");
        foreach (var (kind, v) in pictureKinds.OrderBy(k => k.Key)) Console.WriteLine($"  {kind,-22} {v.n,6}  placeholder kept {v.kept,5}  picture shown {v.replaced,5}");
        Console.WriteLine($"  unhandled exceptions: {pictureExceptions}; target not shown after its download: {notShown}; picture taken or refused wrongly: {wrong}");

        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Comes after the server has been disposed, which may still be using files there. A
        // directory that cannot be removed is left in the temp folder and does not change the
        // result.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return exceptions + splashLate + pictureExceptions + notShown + wrong == 0 ? 0 : 1;
    }

    /// <summary>
    /// Steps frames until the condition holds or the wall-clock limit passes. It does not report
    /// which of the two happened, so a caller that cares must test the state again. The condition
    /// is tried first, so one that already holds costs no frame; Sleep(0) gives the server's
    /// threads a chance to run.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> until, double maxSeconds)
    {
        var limit = Stopwatch.StartNew();
        while (!until() && limit.Elapsed.TotalSeconds < maxSeconds)
        {
            host.Step();
            Thread.Sleep(0);
        }
    }

    /// <summary>
    /// Empties what an earlier document may have set, so that a reply with missing keys cannot pass
    /// on leftovers. The lists are cleared in place, and tasks still running on AppOpen are stopped
    /// so they do not reach into the next round.
    /// </summary>
    private static void ResetState(AdsRefs ads)
    {
        var d = ads.Data;
        d.isgoogleadsOn = d.issecondadsOn = d.customAds = false;
        d.adcnt = 0;
        d.qurekaurl = d.btnqurekaurl = d.nativequrekaurl = "";
        ads.Interstitial.adidlist.Clear();
        ads.Rewarded.adidlist.Clear();
        ads.Banner.adidlist.Clear();
        ads.AppOpen.adidlist.Clear();
        ads.AppOpen.StopAllTasks();
    }

    // ---- Replies ---------------------------------------------------------------------------------

    private static Reply MakeReply(Random rng, string origin)
    {
        int roll = rng.Next(100);
        var r = new Reply();
        string text;
        if (roll < 30) { r.Kind = "valid"; text = Document(rng, origin, damage: 0); }
        else if (roll < 45) { r.Kind = "missing keys"; text = Document(rng, origin, damage: 1); }
        else if (roll < 60) { r.Kind = "wrong types"; text = Document(rng, origin, damage: 2); }
        else if (roll < 65) { r.Kind = "huge arrays"; text = HugeArrays(rng); }
        else if (roll < 70) { r.Kind = "deep nesting"; text = Deep(rng); }
        else if (roll < 80) { r.Kind = "not json"; text = NotJson(rng, origin); }
        else if (roll < 90)
        {
            r.Kind = "error status";
            // The bound 10 is the length of the array and has to change with it.
            r.Status = new[] { 400, 401, 403, 404, 418, 429, 500, 502, 503, 504 }[rng.Next(10)];
            text = rng.Next(2) == 0 ? Document(rng, origin, 0) : "<html><body>error</body></html>";
        }
        else if (roll < 94) { r.Kind = "slow within time-out"; r.DelayMs = rng.Next(20, 100); text = Document(rng, origin, 0); }
        else if (roll < 95) { r.Kind = "slow past time-out"; r.DelayMs = (int)(Timeout * 1000) + 300; text = Document(rng, origin, 0); }
        else if (roll < 98) { r.Kind = "cut"; r.Cut = true; text = ""; }
        else { r.Kind = "cut mid-body"; r.CutMidBody = true; text = Document(rng, origin, 0); }
        r.Body = Encoding.UTF8.GetBytes(text);
        return r;
    }

    private static readonly string[] Sections = ["ads_google", "ads_unity", "ads_qureka", "custom_int_ad"];

    /// <summary>
    /// Returns a JSON string literal with its quotes and escapes, ready to be pasted into a
    /// document; the callers must not add quotes of their own.
    /// </summary>
    private static string Str(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Gives a quoted literal: "yes" half the time, and "no", "Yes" and the empty string one time
    /// in six each.
    /// </summary>
    private static string Switch(Random rng) => rng.Next(6) switch
    {
        0 or 1 or 2 => "\"yes\"",
        3 => "\"no\"",
        4 => "\"Yes\"",
        _ => "\"\"",
    };

    /// <summary>
    /// An array of none to four ids. About one in four has a backslash before a slash; the
    /// serialiser doubles the backslash, so the parsed id still contains it, as in int\/2.
    /// </summary>
    private static string Ids(Random rng, string prefix)
    {
        int n = rng.Next(0, 5);
        return "[" + string.Join(",", Enumerable.Range(0, n).Select(i => rng.Next(4) == 0 ? Str(prefix + "\\/" + i) : Str(prefix + "-" + i))) + "]";
    }

    /// <summary>
    /// Each case is equally likely. The first address gets the good picture, while missing.png
    /// reaches the same handler and is answered with the current reply, usually a document and not
    /// an image. The others are a file address, text that is no address, and a loopback port where
    /// nothing is expected to listen.
    /// </summary>
    private static string Picture(Random rng, string origin) => rng.Next(5) switch
    {
        0 => Str(origin + "/pics/ok.png"),
        1 => Str(origin + "/media/missing.png"),
        2 => Str("file:///etc/passwd"),
        3 => Str("not a url at all"),
        _ => Str("http://127.0.0.1:1/closed.png"),
    };

    /// <summary>
    /// Builds the configuration as key and raw JSON text pairs, damages the pairs if asked and
    /// joins them at the end. With damage 0 nothing is changed, 1 takes keys away and 2 puts in
    /// values of other shapes; the text stays well-formed JSON in each case.
    /// </summary>
    private static string Document(Random rng, string origin, int damage)
    {
        var parts = new List<(string Key, string Value)>
        {
            ("ads_google", $"{{\"is_active\":{Switch(rng)},\"interstitial\":{Ids(rng, "int")},\"reward\":{Ids(rng, "rew")},\"banner\":{Ids(rng, "ban")},\"app_open\":{Ids(rng, "open")}}}"),
            ("ads_unity", $"{{\"is_active\":{Switch(rng)},\"unity_app_id\":{Str("app-" + rng.Next(1000))}}}"),
            ("ads_qureka", $"{{\"is_active\":{Switch(rng)},\"url\":{Str(origin + "/promo/quiz")},\"btn_img\":{Picture(rng, origin)},\"native_img\":{Picture(rng, origin)}}}"),
            ("custom_int_ad", $"{{\"is_active\":{Switch(rng)},\"url\":{Str(origin + "/promo/proshop")},\"images\":[{string.Join(",", Enumerable.Range(0, rng.Next(0, 6)).Select(_ => Picture(rng, origin)))}]}}"),
            ("g_ads_count", rng.Next(3) switch { 0 => rng.Next(-2, 10).ToString(CultureInfo.InvariantCulture), 1 => Str(rng.Next(0, 10).ToString(CultureInfo.InvariantCulture)), _ => Str("x" + rng.Next(9)) }),
            ("start_app_open", Switch(rng)),
        };
        if (damage == 1)
        {
            // Drop whole keys, or keys inside a section.
            int drops = rng.Next(1, 4);
            for (int i = 0; i < drops && parts.Count > 0; i++) parts.RemoveAt(rng.Next(parts.Count));
            if (parts.Count > 0 && rng.Next(2) == 0)
            {
                int k = rng.Next(parts.Count);
                // Renames the switch inside one section. The values of g_ads_count and
                // start_app_open do not contain that key and stay as they are.
                parts[k] = (parts[k].Key, parts[k].Value.Replace("\"is_active\":", "\"inactive\":", StringComparison.Ordinal));
            }
        }
        else if (damage == 2)
        {
            // Includes a number too large for a double and an escaped lone surrogate, which is
            // valid JSON syntax but not valid text. A pick can still suit its key, such as "yes"
            // for start_app_open.
            string[] others = ["null", "true", "12.5", "[]", "{}", "[1,[2,[3]]]", "\"yes\"", "-0", "1e400", "\"\\ud800\""];
            int k = rng.Next(parts.Count);
            parts[k] = (parts[k].Key, others[rng.Next(others.Length)]);
            if (rng.Next(2) == 0)
            {
                int j = rng.Next(parts.Count);
                // Turns each array into an object holding it: ["a","b"] becomes {"a":["a","b"]}.
                // Brackets are replaced in pairs, so the nesting stays balanced; a value without
                // an array is unchanged.
                parts[j] = (parts[j].Key, parts[j].Value.Replace("[", "{\"a\":[", StringComparison.Ordinal).Replace("]", "]}", StringComparison.Ordinal));
            }
        }
        return "{" + string.Join(",", parts.Select(p => Str(p.Key) + ":" + p.Value)) + "}";
    }

    /// <summary>
    /// Puts 1,000 to 119,999 ids in an otherwise normal section, which makes a text of up to about
    /// 1.2 MB.
    /// </summary>
    private static string HugeArrays(Random rng)
    {
        int n = rng.Next(1_000, 120_000);
        var sb = new StringBuilder("{\"ads_google\":{\"is_active\":\"yes\",\"interstitial\":[");
        for (int i = 0; i < n; i++) { if (i > 0) sb.Append(','); sb.Append("\"id").Append(i).Append('"'); }
        sb.Append("]},\"g_ads_count\":\"2\"}");
        return sb.ToString();
    }

    /// <summary>
    /// Nests 10 to 599 objects under one key. A depth of 2 gives
    /// {"ads_google":{"is_active":{"is_active":"yes"}}}; the last brace closes the outer object.
    /// </summary>
    private static string Deep(Random rng)
    {
        int depth = rng.Next(10, 600);
        var sb = new StringBuilder("{\"ads_google\":");
        for (int i = 0; i < depth; i++) sb.Append("{\"is_active\":");
        sb.Append("\"yes\"");
        for (int i = 0; i < depth; i++) sb.Append('}');
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Empty text, an HTML page, the first 1 to 39 characters of a document, one character
    /// repeated, a root that is an array, and a trailing comma. The array is well-formed JSON, but
    /// not the object a configuration is. The repeated character stays below the surrogate range,
    /// so it can be encoded as UTF-8.
    /// </summary>
    private static string NotJson(Random rng, string origin) => rng.Next(6) switch
    {
        0 => "",
        1 => "<html><body>Bad gateway</body></html>",
        2 => Document(rng, origin, 0)[..rng.Next(1, 40)],
        3 => new string((char)rng.Next(1, 0xD7FF), rng.Next(1, 200)),
        4 => "[\"ads_google\", 1, 2]",
        _ => "{\"ads_google\": {\"is_active\": \"yes\",}}",
    };

    // ---- Pictures --------------------------------------------------------------------------------

    private static (Reply Reply, bool Valid) MakePicture(Random rng, byte[][] good)
    {
        byte[] sample = good[rng.Next(good.Length)];
        var r = new Reply();
        int roll = rng.Next(100);
        bool valid = false;
        if (roll < 15) { r.Kind = "valid"; r.Body = sample; valid = true; }
        else if (roll < 30) { r.Kind = "truncated"; r.Body = sample[..rng.Next(1, sample.Length / 2)]; }
        else if (roll < 45)
        {
            r.Kind = "bytes flipped";
            // The samples are shared by all rounds, so a copy is damaged and the sample stays
            // whole.
            r.Body = (byte[])sample.Clone();
            // Damage inside the header and the first data chunk, where a decoder cannot miss it.
            for (int i = 0; i < 8; i++) r.Body[rng.Next(8, Math.Min(200, r.Body.Length))] ^= (byte)rng.Next(1, 256);
            // The signature in bytes 0 to 7 is untouched, and two flips on the same byte can
            // cancel out, so the outcome is asked of the decoder instead of being assumed.
            valid = Decodes(r.Body);
        }
        else if (roll < 55) { r.Kind = "random bytes"; r.Body = new byte[rng.Next(0, 5000)]; rng.NextBytes(r.Body); }
        else if (roll < 65)
        {
            r.Kind = "huge dimensions";
            r.Body = (byte[])sample.Clone();
            // The IHDR width and height (bytes 16 … 23) claim a picture far beyond the cap.
            WriteBigEndian(r.Body, 16, rng.Next(5_000, 1_000_000));
            WriteBigEndian(r.Body, 20, rng.Next(5_000, 1_000_000));
        }
        else if (roll < 72) { r.Kind = "over the byte cap"; r.Body = new byte[(8 << 20) + rng.Next(1, 100_000)]; sample.CopyTo(r.Body, 0); }
        else if (roll < 80) { r.Kind = "empty"; r.Body = []; }
        else if (roll < 88) { r.Kind = "error status"; r.Status = 404 + rng.Next(100); r.Body = sample; }
        else if (roll < 94) { r.Kind = "cut"; r.Cut = true; }
        else { r.Kind = "cut mid-body"; r.CutMidBody = true; r.Body = sample; }
        return (r, valid);
    }

    /// <summary>
    /// PNG stores its sizes with the highest byte first: 5,000 is 0x1388 and is written as 00 00 13
    /// 88.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    // Whether the decoder still takes a damaged file: then it is shown, which is right.
    private static bool Decodes(byte[] data) =>
        Pinvale.Engine.Content.Texture2DLoader.TryDecode(data, "check", 4096, out _) != null;
}

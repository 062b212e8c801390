using System.Numerics;
using Microsoft.AspNetCore.Http;
using Pinvale.Ads;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Net;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Operator;
using Pinvale.Scene;

namespace Pinvale.Tests.Ads;

/// <summary>
/// The advertising client as the hall builds it (client object, placements, notice, alert, quiz
/// buttons, house-ad panel) on a small canvas with a menu controller and a splash panel, on the
/// headless host, talking to the operator server started in-process on a free loopback port. The
/// server's document and pictures are the test's own: <see cref="Document"/> is served at the
/// game's path, <see cref="Pictures"/> by name under "/pics/", and <see cref="Script"/> can answer
/// any path itself (error statuses, slow or cut replies).
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "pinvale-ads-" + Guid.NewGuid().ToString("N"));
    public readonly OperatorServer Server;
    public readonly HeadlessHost Host;
    public AdsRefs Ads { get; private set; } = null!;
    public GameObject Splash { get; private set; } = null!;
    public UIManager Menus { get; private set; } = null!;

    /// <summary>The document served at the configuration path ("{server}" becomes the server's origin).</summary>
    public volatile string Document = "{}";
    /// <summary>Pictures served at "/pics/&lt;name&gt;".</summary>
    public readonly Dictionary<string, byte[]> Pictures = new();
    /// <summary>Answers a path itself when set and it returns true.</summary>
    public Func<HttpContext, Task<bool>>? Script;

    private readonly List<string> requests = new();

    /// <summary>Paths asked for, in order.</summary>
    public IReadOnlyList<string> Requests { get { lock (requests) return requests.ToArray(); } }

    public int ConfigRequests => Server.ConfigRequests;

    public AdsFixture(bool? reachable = true, float timeoutSeconds = 2f, string? endPoint = null, bool build = true)
    {
        GameState.ResetAll();
        Directory.CreateDirectory(DataDir);
        Server = OperatorServer.StartAsync(new OperatorOptions
        {
            DataDirectory = DataDir,
            Urls = "http://127.0.0.1:0",
            Intercept = async (context, next) =>
            {
                string path = context.Request.Path.Value ?? "";
                lock (requests) requests.Add(path);
                if (Script is { } script && await script(context)) return;
                if (path == OperatorServer.ConfigPath)
                {
                    context.Response.ContentType = "application/json";
                    await context.Response.WriteAsync(Document.Replace(OperatorServer.ServerToken, $"http://{context.Request.Host}"));
                    return;
                }
                if (path.StartsWith("/pics/", StringComparison.Ordinal))
                {
                    byte[]? bytes;
                    lock (Pictures) Pictures.TryGetValue(path["/pics/".Length..], out bytes);
                    if (bytes == null) { context.Response.StatusCode = 404; return; }
                    context.Response.ContentType = "image/png";
                    await context.Response.Body.WriteAsync(bytes);
                    return;
                }
                await next();
            },
        }).GetAwaiter().GetResult();
        APIManager.endPointUrl = endPoint ?? Server.EndPointUrl;
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true,
            Seed = 1234,
            SettingsDirectory = Path.Combine(DataDir, "settings"),
            Web = new WebOptions { TimeoutSeconds = timeoutSeconds },
        });
        Host.Loop.Web.ForcedReachability = reachable;
        if (build) Build();
    }

    public Pinvale.Core.GameManager? Manager { get; private set; }

    public void Build(bool gameManager = false)
    {
        Host.Load("ads", () =>
        {
            if (gameManager) Manager = new GameObject("Game Manager").AddComponent<Pinvale.Core.GameManager>();
            var canvas = UiFactory.Canvas("UI", 0, new Vector2(1280, 720));
            canvas.GameObject.Tag = HallUi.Tags.UIManager;
            Menus = canvas.GameObject.AddComponent<UIManager>();
            var main = UiFactory.Container(canvas, "PanelMain", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            main.Stretch();
            Menus.panelMain = main.GameObject;
            var splash = UiFactory.Image(canvas, "PanelSplash", Vector2.Zero, Vector2.Zero, Vector2.Zero);
            splash.RectTransform.Stretch();
            splash.GameObject.SetActive(false);
            Splash = splash.GameObject;
            Ads = HallUi.BuildAds(canvas, Menus, Splash);
        });
    }

    public APIManager Api => Ads.Api;
    public Datamanager Data => Ads.Data;

    /// <summary>Runs frames (with a little real time between them, for the server) until the condition holds; fails after 30 real seconds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "Timed out waiting until " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the start-up until the reply has been handled and the splash is gone.</summary>
    public void RunStartup()
    {
        RunUntil(() => Api.ConfigHandled, "the configuration was handled");
        RunUntil(() => !Splash.ActiveSelf && Web.InFlight == 0 && !Api.IsTaskRunning("DownloadImage"), "the splash was hidden");
        // The picture downloads started by the reply: let them all arrive.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (Web.InFlight > 0 && DateTime.UtcNow < limit) { Host.Step(); Thread.Sleep(1); }
        Host.Step(2);
    }

    public WebClient Web => Host.Loop.Web;

    public void Dispose()
    {
        Host.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        GameState.ResetAll();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

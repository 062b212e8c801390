using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Pinvale.Operator;

/// <summary>How an <see cref="OperatorServer"/> is started.</summary>
public sealed class OperatorOptions
{
    /// <summary>The address the server listens on by default: loopback only.</summary>
    public const string DefaultUrls = "http://127.0.0.1:47611";

    /// <summary>Folder holding "config.json" (the document the game fetches) and "media/" (the pictures it names).</summary>
    public string DataDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Where to listen; port 0 picks a free port (read <see cref="OperatorServer.BaseAddress"/> after start).</summary>
    public string Urls { get; set; } = DefaultUrls;

    /// <summary>Writes a line per request and the framework's warnings to the console.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>
    /// Runs in front of the server's own routes: it may answer a request itself (a scripted reply,
    /// a slow or cut one) or call the next step to let the server answer. Used by tests and soaks.
    /// </summary>
    public Func<HttpContext, Func<Task>, Task>? Intercept { get; set; }

    /// <summary>
    /// Ctrl+C and the terminate signal stop the server (the program's own run). Off for a server
    /// started inside another program (tests, benches), which must still end on those signals itself.
    /// </summary>
    public bool HandleShutdownSignals { get; set; }
}

/// <summary>
/// The operator's configuration server: serves the advertising configuration document at
/// "/panel_of_admin_application/api_of_applications//bowling_game_api" (the double slash is how the
/// game builds the address) from "config.json" in the data folder, re-read at every request so the
/// operator's edits count at once; serves the pictures in "media/"; shows small landing pages for the
/// promotion links; and has an admin page at "/admin" that switches the sections on and off and sets
/// the frequency. "{server}" in the document stands for the server's own origin, so the addresses it
/// names work on whatever port it listens on.
/// </summary>
public sealed class OperatorServer : IAsyncDisposable
{
    /// <summary>Path prefix of the configuration API, as the game's base URL ends.</summary>
    public const string ApiBasePath = "/panel_of_admin_application/api_of_applications/";

    /// <summary>The function the game asks for.</summary>
    public const string ConfigFunction = "bowling_game_api";

    /// <summary>The path of the configuration document on the wire (two slashes before the function).</summary>
    public const string ConfigPath = ApiBasePath + "/" + ConfigFunction;

    /// <summary>Name of the configuration file in the data folder.</summary>
    public const string ConfigFileName = "config.json";

    /// <summary>The token in the document that becomes the server's origin.</summary>
    public const string ServerToken = "{server}";

    private readonly WebApplication app;
    private readonly OperatorOptions options;
    private readonly object fileLock = new();
    private int configRequests;

    private OperatorServer(WebApplication app, OperatorOptions options)
    {
        this.app = app;
        this.options = options;
    }

    /// <summary>The origin the server listens on, as "http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>The base URL the game is given (ending in "api_of_applications/").</summary>
    public string EndPointUrl => new Uri(BaseAddress, ApiBasePath.TrimStart('/')).AbsoluteUri;

    /// <summary>Requests for the configuration document answered so far (scripted ones included).</summary>
    public int ConfigRequests => Volatile.Read(ref configRequests);

    /// <summary>The configuration file being served.</summary>
    public string ConfigFile => Path.Combine(options.DataDirectory, ConfigFileName);

    /// <summary>Starts a server and returns once it listens.</summary>
    public static async Task<OperatorServer> StartAsync(OperatorOptions? options = null, string[]? args = null)
    {
        options ??= new OperatorOptions();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        if (!options.HandleShutdownSignals) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, InProcessLifetime>();
        builder.Logging.ClearProviders();
        if (options.LogToConsole)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        var app = builder.Build();
        var server = new OperatorServer(app, options);
        server.Map();
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound != null) server.BaseAddress = new Uri(bound.Replace("//[::]", "//127.0.0.1").Replace("//0.0.0.0", "//127.0.0.1").Replace("//localhost", "//127.0.0.1").TrimEnd('/') + "/");
        return server;
    }

    // Leaves the process's signals to the program that started the server.
    private sealed class InProcessLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Waits until the server is stopped (Ctrl+C when run as a program).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    private void Map()
    {
        if (options.LogToConsole)
            app.Use(async (context, next) =>
            {
                await next(context);
                Console.WriteLine($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} → {context.Response.StatusCode}");
            });

        // The document's path holds two slashes in a row, which route templates refuse, so it is
        // matched on the raw path before routing; a single slash is accepted too.
        app.Use(async (context, next) =>
        {
            string path = context.Request.Path.Value ?? "";
            bool isConfig = path == ConfigPath || path == ApiBasePath + ConfigFunction;
            if (isConfig) Interlocked.Increment(ref configRequests);
            if (options.Intercept != null)
            {
                await options.Intercept(context, () => isConfig ? ServeConfig(context) : next(context));
                return;
            }
            if (isConfig) await ServeConfig(context);
            else await next(context);
        });

        string media = Path.Combine(options.DataDirectory, "media");
        Directory.CreateDirectory(media);
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Path.GetFullPath(media)), RequestPath = "/media" });

        app.MapGet("/", () => Results.Redirect("/admin"));
        app.MapGet("/ads/fill", (HttpContext context) => Results.Content(FillAnswer(context), "application/json; charset=utf-8"));
        app.MapGet("/promo/{name}", (string name) => Results.Content(PromoPage(name), "text/html; charset=utf-8"));
        app.MapGet("/admin", (HttpContext context) => IsLocal(context)
            ? Results.Content(AdminPage(null), "text/html; charset=utf-8")
            : Results.StatusCode(StatusCodes.Status403Forbidden));
        app.MapPost("/admin", async (HttpContext context) =>
        {
            if (!IsLocal(context) || !SameOrigin(context)) return Results.StatusCode(StatusCodes.Status403Forbidden);
            var form = await context.Request.ReadFormAsync();
            string message = Apply(form);
            return Results.Content(AdminPage(message), "text/html; charset=utf-8");
        });
    }

    private async Task ServeConfig(HttpContext context)
    {
        string? text = ReadConfigText();
        if (text == null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            await context.Response.WriteAsync($"No {ConfigFileName} in {options.DataDirectory}");
            return;
        }
        string origin = $"{context.Request.Scheme}://{context.Request.Host}";
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(text.Replace(ServerToken, origin, StringComparison.Ordinal));
    }

    /// <summary>The configuration file's text, or null when there is none.</summary>
    public string? ReadConfigText()
    {
        lock (fileLock)
        {
            try { return File.ReadAllText(ConfigFile, Encoding.UTF8); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        }
    }

    /// <summary>Replaces the configuration file (written whole to a temporary file first, then moved over it).</summary>
    public void WriteConfigText(string text)
    {
        lock (fileLock)
        {
            Directory.CreateDirectory(options.DataDirectory);
            string temp = ConfigFile + ".tmp";
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, ConfigFile, overwrite: true);
        }
    }

    // ---- The ad networks' fills ----------------------------------------------------------------

    /// <summary>Name of the optional fill policy in the data folder: {"fill": true, "close_after": 3, "seconds": 5}.</summary>
    public const string FillFileName = "fill.json";

    private int nextCreative;

    /// <summary>
    /// The ad networks' answer to a fill request ("?format=interstitial|rewarded|banner|appopen&amp;unit=…"):
    /// a fill with one of the media pictures as its creative (the wide quiz card for banners), or
    /// {"fill": false} when the policy file says so.
    /// </summary>
    private string FillAnswer(HttpContext context)
    {
        string format = context.Request.Query["format"].ToString();
        bool fill = true;
        double closeAfter = 3, seconds = 5;
        string? policy = null;
        lock (fileLock)
        {
            try { policy = File.ReadAllText(Path.Combine(options.DataDirectory, FillFileName)); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
        }
        if (policy != null && ParseObject(policy, out _) is { } p)
        {
            if (p["fill"] is JsonValue f && f.TryGetValue(out bool b)) fill = b;
            if (p["close_after"] is JsonValue c && c.TryGetValue(out double cs)) closeAfter = cs;
            if (p["seconds"] is JsonValue sv && sv.TryGetValue(out double ss)) seconds = ss;
        }
        if (!fill) return "{\"fill\": false}";
        string media = Path.Combine(options.DataDirectory, "media");
        string[] pictures = format == "banner"
            ? ["quiz_card.png"]
            : Directory.Exists(media) ? Directory.GetFiles(media, "house_*.png").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray() : [];
        if (pictures.Length == 0) return "{\"fill\": false}";
        string pick = pictures[(Interlocked.Increment(ref nextCreative) & int.MaxValue) % pictures.Length];
        string origin = $"{context.Request.Scheme}://{context.Request.Host}";
        var answer = new JsonObject
        {
            ["fill"] = true,
            ["creative"] = origin + "/media/" + pick,
            ["close_after"] = closeAfter,
            ["seconds"] = seconds,
            ["reward"] = new JsonObject { ["amount"] = 10, ["type"] = "coins" },
        };
        return answer.ToJsonString();
    }

    // ---- The admin page ------------------------------------------------------------------------

    /// <summary>The switchable sections, as the document names them, with their titles on the page.</summary>
    public static readonly (string Key, string Title)[] Sections =
    [
        ("ads_google", "Mobile ads (interstitial, rewarded, banner, app-open)"),
        ("ads_unity", "Second ad network"),
        ("ads_qureka", "Quiz promotion buttons"),
        ("custom_int_ad", "House-ad panel"),
    ];

    // The page changes what every player is shown: only a browser on this machine may use it, and a
    // form posted from another site's page (which a browser would send here as well) is refused.
    private static bool IsLocal(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    private static bool SameOrigin(HttpContext context)
    {
        string? origin = context.Request.Headers.Origin;
        if (string.IsNullOrEmpty(origin)) origin = context.Request.Headers.Referer;
        if (string.IsNullOrEmpty(origin)) return true; // not from a browser page
        return Uri.TryCreate(origin, UriKind.Absolute, out var o) &&
               string.Equals(o.Authority, context.Request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private string Apply(IFormCollection form)
    {
        var root = ParseObject(ReadConfigText(), out string? problem);
        if (root == null) return "The configuration file could not be read: " + problem + ". Nothing was changed.";
        foreach (var (key, _) in Sections)
        {
            if (root[key] is not JsonObject section) root[key] = section = new JsonObject();
            section["is_active"] = form.ContainsKey(key) ? "yes" : "no";
        }
        string count = form["g_ads_count"].ToString().Trim();
        if (int.TryParse(count, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= 1000)
            root["g_ads_count"] = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        else return $"\"{WebUtility.HtmlEncode(count)}\" is not a frequency from 0 to 1000. Nothing was changed.";
        root["start_app_open"] = form.ContainsKey("start_app_open") ? "yes" : "no";
        WriteConfigText(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return "Saved. The game reads it at its next start.";
    }

    private static JsonObject? ParseObject(string? text, out string? problem)
    {
        problem = null;
        if (text == null) return new JsonObject();
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
            problem = "it is not a JSON object";
        }
        catch (JsonException e) { problem = e.Message; }
        return null;
    }

    private string AdminPage(string? message)
    {
        var root = ParseObject(ReadConfigText(), out string? problem);
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Pinvale operator</title>")
          .Append("<style>body{font-family:sans-serif;max-width:40em;margin:2em auto;background:#14161f;color:#f5efe2}")
          .Append("label{display:block;margin:.6em 0}input[type=number]{width:5em}button{margin-top:1em;padding:.4em 1.2em}")
          .Append(".note{color:#ffa02a}</style></head><body><h1>Pinvale operator</h1>");
        if (message != null) sb.Append("<p class=\"note\">").Append(WebUtility.HtmlEncode(message)).Append("</p>");
        if (root == null)
        {
            sb.Append("<p class=\"note\">").Append(WebUtility.HtmlEncode($"{ConfigFileName} is damaged: {problem}")).Append("</p></body></html>");
            return sb.ToString();
        }
        sb.Append("<form method=\"post\" action=\"/admin\">");
        foreach (var (key, title) in Sections)
        {
            bool on = root[key] is JsonObject s && s["is_active"] is JsonValue v && v.TryGetValue(out string? a) && a == "yes";
            sb.Append("<label><input type=\"checkbox\" name=\"").Append(key).Append('"').Append(on ? " checked" : "").Append("> ")
              .Append(WebUtility.HtmlEncode(title)).Append("</label>");
        }
        string count = root["g_ads_count"] is JsonValue c ? c.ToJsonString().Trim('"') : "0";
        bool openAtStart = root["start_app_open"] is JsonValue o && o.TryGetValue(out string? so) && so == "yes";
        sb.Append("<label><input type=\"checkbox\" name=\"start_app_open\"").Append(openAtStart ? " checked" : "").Append("> App-open ad after start-up</label>")
          .Append("<label>Interstitial frequency (every n-th request) <input type=\"number\" min=\"0\" max=\"1000\" name=\"g_ads_count\" value=\"")
          .Append(WebUtility.HtmlEncode(count)).Append("\"></label><button type=\"submit\">Save</button></form>")
          .Append("<p>Document: <a href=\"").Append(ConfigPath).Append("\">").Append(ConfigPath).Append("</a></p></body></html>");
        return sb.ToString();
    }

    private static string PromoPage(string name)
    {
        string title = name switch
        {
            "quiz" => "Pinvale bowling quiz",
            "proshop" => "Pinvale pro shop",
            _ => "Pinvale",
        };
        return $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
               $"<body style=\"font-family:sans-serif;text-align:center;margin-top:4em\"><h1>{WebUtility.HtmlEncode(title)}</h1>" +
               "<p>Thanks for looking! This page stands in for the operator's promotion.</p></body></html>";
    }
}

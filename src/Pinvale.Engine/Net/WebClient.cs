using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Services;

namespace Pinvale.Engine.Net;

/// <summary>Limits of the engine's web transfers.</summary>
public sealed class WebOptions
{
    /// <summary>Default seconds a transfer may take from start to the last byte.</summary>
    public const float DefaultTimeoutSeconds = 5f;

    /// <summary>Seconds a transfer may take from start to the last byte; then it fails as a connection error.</summary>
    public float TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>Most bytes of a text or data body; a longer answer fails as a data error.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Most bytes of a downloaded picture file.</summary>
    public int MaxPictureBytes { get; set; } = 8 << 20;

    /// <summary>Widest or tallest picture that is decoded, in pixels.</summary>
    public int MaxPictureSide { get; set; } = 4096;

    /// <summary>Redirects followed before a transfer fails.</summary>
    public int MaxRedirects { get; set; } = 3;

    /// <summary>Longest address accepted.</summary>
    public int MaxUrlLength { get; set; } = 2048;
}

/// <summary>
/// Web transfers of one engine: GET and POST of text, and pictures downloaded and decoded by the
/// managed decoder. Transfers run on the thread pool; every result is delivered on the main thread
/// in the task phase of a later frame (never inside the call that asked), through the engine's
/// completion queue. Only http and https addresses are fetched, with a time-out, a cap on the body
/// and picture size and a limit on redirects. Also answers whether the internet is reachable, cheaply
/// enough to be asked every frame; tests can force that answer either way.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly HttpClient http;
    private readonly CompletionQueue completions;
    private readonly CancellationTokenSource shutdown = new();
    private readonly bool rethrow;
    private int inFlight;

    internal WebClient(WebOptions options, CompletionQueue completions, bool rethrowExceptions)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        this.completions = completions;
        rethrow = rethrowExceptions;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = options.MaxRedirects > 0,
            MaxAutomaticRedirections = Math.Max(1, options.MaxRedirects),
            ConnectTimeout = TimeSpan.FromSeconds(Math.Max(0.1f, options.TimeoutSeconds)),
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        // The transfer's own time-out below covers the whole exchange; the client's must not cut in first.
        http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The web client of the running engine.</summary>
    public static WebClient Current => EngineServices.Current.Get<WebClient>();

    public WebOptions Options { get; }

    /// <summary>Transfers started and not yet delivered.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>
    /// Forces the reachability answer (tests, or "--offline"); null asks the machine. Forced off, no
    /// connection is made at all: probes answer "not listening" and transfers fail with a connection
    /// error, in the next frame's task phase like any refused address (so a run without the network
    /// is the same from one launch to the next).
    /// </summary>
    public bool? ForcedReachability { get; set; }

    private const string OfflineRefusal = "No internet connection (the web is switched off).";

    /// <summary>Whether the internet is reachable: the forced answer, else the machine's (refreshed in the background).</summary>
    public bool InternetReachable => ForcedReachability ?? MachineReachability.IsAvailable;

    /// <summary>Starts a GET of <paramref name="url"/>; <paramref name="done"/> runs on the main thread when it ends.</summary>
    public WebRequest Get(string url, Action<WebRequest>? done = null) => Start("GET", url, null, false, done);

    /// <summary>Starts a POST of <paramref name="form"/> (URL-encoded fields) to <paramref name="url"/>.</summary>
    public WebRequest Post(string url, IReadOnlyDictionary<string, string> form, Action<WebRequest>? done = null)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Start("POST", url, form, false, done);
    }

    /// <summary>Starts a download of the picture at <paramref name="url"/>; on success <see cref="WebRequest.Texture"/> holds it.</summary>
    public WebRequest GetTexture(string url, Action<WebRequest>? done = null) => Start("GET", url, null, true, done);

    /// <summary>
    /// Tries to open a connection to the host of <paramref name="url"/> without sending anything;
    /// <paramref name="done"/> gets true when the host accepted it. Answers within the time-out, on the main thread.
    /// </summary>
    public void Probe(string url, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (ForcedReachability == false || !TryCheckUrl(url, out var uri, out _))
        {
            completions.Enqueue(() => Deliver(() => done(false)));
            return;
        }
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            bool ok = false;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
                cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.1f, Options.TimeoutSeconds)));
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(uri!.Host, uri.Port, cts.Token).ConfigureAwait(false);
                ok = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            completions.Post(() => { Interlocked.Decrement(ref inFlight); Deliver(() => done(ok)); });
        });
    }

    private WebRequest Start(string method, string url, IReadOnlyDictionary<string, string>? form, bool texture, Action<WebRequest>? done)
    {
        var request = new WebRequest(method, url ?? "", texture);
        string? refusal = OfflineRefusal;
        if (ForcedReachability == false || !TryCheckUrl(url, out var uri, out refusal))
        {
            // Refused at once, but answered like any other failure: later, on the main thread.
            completions.Enqueue(() => Complete(request, done, new Outcome(WebResult.ConnectionError, 0, refusal, null, null)));
            return request;
        }
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await Transfer(method, uri!, form, texture).ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                outcome = new Outcome(WebResult.ConnectionError, 0, $"{e.GetType().Name}: {e.Message}", null, null);
            }
            completions.Post(() => { Interlocked.Decrement(ref inFlight); Complete(request, done, outcome); });
        });
        return request;
    }

    private readonly record struct Outcome(WebResult Result, int Status, string? Error, byte[]? Bytes, Texture2D? Texture);

    private async Task<Outcome> Transfer(string method, Uri uri, IReadOnlyDictionary<string, string>? form, bool texture)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
        cts.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.1f, Options.TimeoutSeconds)));
        using var message = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (form != null) message.Content = new FormUrlEncodedContent(form);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
        {
            return new Outcome(WebResult.ConnectionError, 0, $"No answer within {Options.TimeoutSeconds:0.##} s", null, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebResult.ConnectionError, 0, e.Message, null, null);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
                return new Outcome(WebResult.ConnectionError, status, $"Redirect {status} not followed (more than {Options.MaxRedirects} redirects, or to an address that is not http or https)", null, null);
            int cap = texture ? Options.MaxPictureBytes : Options.MaxBodyBytes;
            if (response.Content.Headers.ContentLength is long declared && declared > cap)
                return new Outcome(WebResult.DataError, status, $"The answer is {declared} bytes, more than the {cap} allowed", null, null);
            byte[] body;
            try
            {
                body = await ReadCapped(response.Content, cap, cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!shutdown.IsCancellationRequested)
            {
                return new Outcome(WebResult.ConnectionError, status, $"The answer did not arrive whole within {Options.TimeoutSeconds:0.##} s", null, null);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return new Outcome(WebResult.ConnectionError, status, "The connection was cut: " + e.Message, null, null);
            }
            catch (BodyTooLargeException)
            {
                return new Outcome(WebResult.DataError, status, $"The answer is longer than the {cap} bytes allowed", null, null);
            }
            if (status is < 200 or >= 300)
                return new Outcome(WebResult.ProtocolError, status, $"HTTP {status} {response.ReasonPhrase}", body, null);
            if (!texture) return new Outcome(WebResult.Success, status, null, body, null);
            string name = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
            var picture = Texture2DLoader.TryDecode(body, name.Length == 0 ? uri.Host : name, Options.MaxPictureSide, out string? problem);
            return picture == null
                ? new Outcome(WebResult.DataError, status, problem, body, null)
                : new Outcome(WebResult.Success, status, null, body, picture);
        }
    }

    private sealed class BodyTooLargeException : Exception { }

    private static async Task<byte[]> ReadCapped(HttpContent content, int cap, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > cap) throw new BodyTooLargeException();
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private bool TryCheckUrl(string? url, out Uri? uri, out string? refusal)
    {
        uri = null;
        refusal = null;
        string trimmed = url?.Trim() ?? "";
        if (trimmed.Length == 0) refusal = "The address is empty";
        else if (trimmed.Length > Options.MaxUrlLength) refusal = $"The address is longer than {Options.MaxUrlLength} characters";
        else if (!Uri.TryCreate(trimmed, UriKind.Absolute, out uri)) refusal = $"'{Shorten(trimmed)}' is not an address";
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) refusal = $"'{Shorten(trimmed)}' is not an http or https address";
        if (refusal != null) uri = null;
        return refusal == null;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    private void Complete(WebRequest request, Action<WebRequest>? done, Outcome o)
    {
        request.Finish(o.Result, o.Status, o.Error, o.Bytes, o.Texture);
        if (done != null) Deliver(() => done(request));
    }

    // A failing completion must not take the frame down with it.
    private void Deliver(Action call)
    {
        try { call(); }
        catch (Exception e) when (!rethrow)
        {
            Log.Warning($"A web completion failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Cancels what is in flight; their answers are never delivered.</summary>
    public void Dispose()
    {
        shutdown.Cancel();
        http.Dispose();
        shutdown.Dispose();
    }
}

/// <summary>
/// The machine's own answer to "is there a network": read once when first asked, then refreshed in
/// the background every few seconds and on the system's change notices, so that asking is only a
/// field read.
/// </summary>
internal static class MachineReachability
{
    private static volatile bool available = true;
    private static int started;
    private static Timer? timer;

    public static bool IsAvailable
    {
        get
        {
            if (Interlocked.Exchange(ref started, 1) == 0) Begin();
            return available;
        }
    }

    private static void Begin()
    {
        Refresh();
        try { NetworkChange.NetworkAvailabilityChanged += (_, e) => available = e.IsAvailable; }
        catch (Exception e) when (e is not OutOfMemoryException) { }
        timer = new Timer(_ => Refresh(), null, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(3));
    }

    // Runs on a timer thread, where an exception would end the program: whatever the system's query
    // throws, the last answer stands.
    private static void Refresh()
    {
        try { available = NetworkInterface.GetIsNetworkAvailable(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    }
}

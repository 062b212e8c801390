/*
 * Drives web transfers through real HTTP and checks how they end: result, status, error text,
 * thread and frame of delivery. Before a test, InitializeAsync starts the server and then the
 * headless host; DisposeAsync takes them down in the opposite order. A test scripts replies with
 * On, starts a transfer on WebClient.Current, and steps the host from its own thread, mostly
 * through Pump, because answers are handed out by frames. The script and the list of seen requests
 * are shared with the server's request threads.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Net;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Tests.Content;
using Pinvale.Operator;

namespace Pinvale.Engine.Tests.Net;

/// <summary>
/// Web transfers against the operator server started in-process on a free loopback port; its
/// answers are scripted per path through its intercept hook, so every reply here is real HTTP.
/// </summary>
public sealed class WebClientTests : IAsyncLifetime
{
    /// <summary>
    /// Keyed by request path without its query. The test thread fills it while server threads read
    /// it, so both sides take the lock; a path with no entry goes on to the server's own handling.
    /// </summary>
    private readonly Dictionary<string, Func<HttpContext, Task>> script = new();
    /// <summary>
    /// One "METHOD path" entry per request, added before the reply is chosen, so an empty list
    /// means nothing reached the server, not even a request that failed later.
    /// </summary>
    private readonly List<string> seen = new();
    private OperatorServer server = null!;
    private HeadlessHost host = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known after the start,
        // from BaseAddress.
        server = await OperatorServer.StartAsync(new OperatorOptions
        {
            DataDirectory = Path.Combine(AppContext.BaseDirectory, "data"),
            Urls = "http://127.0.0.1:0",
            Intercept = async (context, next) =>
            {
                string path = context.Request.Path.Value ?? "";
                lock (seen) seen.Add(context.Request.Method + " " + path);
                Func<HttpContext, Task>? answer;
                // The lock covers the lookup alone: C# forbids awaiting inside a lock, and a
                // scripted answer may run for seconds.
                lock (script) script.TryGetValue(path, out answer);
                if (answer != null) await answer(context); else await next();
            },
        });
        // The limits are small so that the scripted replies can cross them: waits of 4 s outlast
        // 1.5 s, bodies of 5000 and 10 × 1000 characters exceed 4096 bytes, 70 KiB exceeds 64 KiB,
        // and a width of 300 exceeds 256. Changing a limit means checking those replies too.
        host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, Web = new WebOptions { TimeoutSeconds = 1.5f, MaxBodyBytes = 4096, MaxPictureBytes = 64 * 1024, MaxPictureSide = 256 } });
    }

    public async Task DisposeAsync()
    {
        // The host goes first, so the client is shut down while its server still exists.
        host.Dispose();
        await server.DisposeAsync();
    }

    private string Url(string path) => new Uri(server.BaseAddress, path.TrimStart('/')).AbsoluteUri;

    private void On(string path, Func<HttpContext, Task> answer) { lock (script) script[path] = answer; }

    /// <summary>Runs frames until the transfer is delivered (real time passes between them, for the server's sake).</summary>
    private WebRequest Pump(WebRequest request)
    {
        // A wall-clock bound well above the 1.5 s transfer timeout: a delivery that never comes
        // fails the assertion below instead of hanging the run.
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < limit) { host.Step(); Thread.Sleep(2); }
        Assert.True(request.IsDone, $"{request} was not delivered");
        return request;
    }

    /// <summary>
    /// The status has to be set before the write, because the first body bytes send the headers. An
    /// empty body writes nothing.
    /// </summary>
    private static Func<HttpContext, Task> Status(int code, string body = "") => async c =>
    {
        c.Response.StatusCode = code;
        if (body.Length > 0) await c.Response.WriteAsync(body);
    };

    /// <summary>
    /// The number is the expected response code: 0 where no usable status was received, and a
    /// negative value skips the check. A reply that stalls in its body has already shown its 200,
    /// while a slow one has shown nothing.
    /// </summary>
    public static TheoryData<string, WebResult, int> Replies => new()
    {
        { "ok", WebResult.Success, 200 },
        { "not-found", WebResult.ProtocolError, 404 },
        { "server-error", WebResult.ProtocolError, 500 },
        { "slow", WebResult.ConnectionError, 0 },
        { "stalls-mid-body", WebResult.ConnectionError, 200 },
        { "cut", WebResult.ConnectionError, 0 },
        // The cut may reach the client before or after the headers: the status is either, the result the same.
        { "cut-mid-body", WebResult.ConnectionError, -1 },
        { "too-long-declared", WebResult.DataError, 200 },
        { "too-long-chunked", WebResult.DataError, 200 },
        { "redirect-once", WebResult.Success, 200 },
        { "redirect-loop", WebResult.ConnectionError, 302 },
        { "redirect-to-file", WebResult.ConnectionError, 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Every_kind_of_reply_ends_in_one_delivered_result(string kind, WebResult expected, int status)
    {
        On("/ok", Status(200, "hello"));
        On("/not-found", Status(404, "no such thing"));
        On("/server-error", Status(500, "broken"));
        // Nothing is written before the wait, so the client times out without a status.
        // RequestAborted ends the wait once the client hangs up, instead of keeping the handler
        // for the full 4 s.
        On("/slow", async c => { await Task.Delay(TimeSpan.FromSeconds(4), c.RequestAborted); await c.Response.WriteAsync("late"); });
        On("/stalls-mid-body", async c =>
        {
            await c.Response.WriteAsync("first half");
            // The flush pushes the headers and first half out now; without it they could stay
            // buffered and the case would look like "slow", with status 0.
            await c.Response.Body.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(4), c.RequestAborted);
        });
        On("/cut", c => { c.Abort(); return Task.CompletedTask; });
        On("/cut-mid-body", async c =>
        {
            // Declaring 1000 bytes and sending 100 makes the cut recognisable as a short body.
            c.Response.ContentLength = 1000;
            await c.Response.WriteAsync(new string('x', 100));
            await c.Response.Body.FlushAsync();
            c.Abort();
        });
        On("/too-long-declared", async c => { c.Response.ContentLength = 5000; await c.Response.WriteAsync(new string('x', 5000)); });
        On("/too-long-chunked", async c =>
        {
            // No length is declared, so the excess shows up while reading: four pieces make 4000
            // bytes, under the cap of 4096, and the fifth makes 5000.
            for (int i = 0; i < 10; i++) { await c.Response.WriteAsync(new string('y', 1000)); await c.Response.Body.FlushAsync(); }
        });
        On("/redirect-once", c => { c.Response.Redirect("/ok"); return Task.CompletedTask; });
        On("/redirect-loop", c => { c.Response.Redirect("/redirect-loop"); return Task.CompletedTask; });
        On("/redirect-to-file", c => { c.Response.Redirect("file:///etc/passwd"); return Task.CompletedTask; });

        var request = Pump(WebClient.Current.Get(Url("/" + kind)));
        Assert.Equal(expected, request.Result);
        if (status >= 0) Assert.Equal(status, request.ResponseCode);
        // "redirect-once" ends at /ok, so it too must bring back "hello".
        if (expected == WebResult.Success) { Assert.Null(request.Error); Assert.Equal("hello", request.Text); }
        else Assert.False(string.IsNullOrEmpty(request.Error));
        // An error status does not discard the body; callers can still read what the server said.
        if (kind == "server-error") Assert.Equal("broken", request.Text);
        // Failed transfers must leave the in-flight count as well as successful ones.
        Assert.Equal(0, WebClient.Current.InFlight);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not an address")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    public void An_address_that_is_not_http_or_https_is_refused_without_a_request(string url)
    {
        var request = Pump(WebClient.Current.Get(url));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("address", request.Error);
        Assert.Empty(seen);
    }

    [Fact]
    public void An_address_longer_than_the_cap_is_refused()
    {
        // The padding sits in the query, which the path lookup ignores, so a request that slipped
        // through would still be recorded as "GET /ok".
        var request = Pump(WebClient.Current.Get(Url("/ok?" + new string('a', 3000))));
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Empty(seen);
    }

    [Fact]
    public void The_answer_comes_on_the_main_thread_in_a_later_frame_never_inside_the_call()
    {
        On("/ok", Status(200, "hello"));
        int mainThread = Environment.CurrentManagedThreadId;
        int? calledOn = null;
        long frameAsked = Pinvale.Engine.Timing.Time.FrameCount;
        long frameDelivered = -1;
        var request = WebClient.Current.Get(Url("/ok"), r => { calledOn = Environment.CurrentManagedThreadId; frameDelivered = Pinvale.Engine.Timing.Time.FrameCount; });
        // No frame has run since Get, so a value here could come only from a callback made inside
        // the call.
        Assert.Null(calledOn);
        // Even a refused address answers later, not at once.
        bool refusedAnswered = false;
        WebClient.Current.Get("file:///x", _ => refusedAnswered = true);
        Assert.False(refusedAnswered);
        Pump(request);
        Assert.Equal(mainThread, calledOn);
        Assert.True(frameDelivered >= frameAsked);
        // Pump waited for the other request; the refused one must have been answered during those
        // same frames.
        Assert.True(refusedAnswered);
    }

    [Fact]
    public void A_post_sends_its_form()
    {
        string? received = null;
        On("/form", async c =>
        {
            var form = await c.Request.ReadFormAsync();
            // The ampersand and spaces in the name would break the form if sent unescaped; the
            // server must decode them back to "A & B".
            received = form["name"] + "|" + form["score"];
            await c.Response.WriteAsync("ok");
        });
        var request = Pump(WebClient.Current.Post(Url("/form"), new Dictionary<string, string> { ["name"] = "A & B", ["score"] = "300" }));
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal("A & B|300", received);
        Assert.Contains("POST /form", seen);
    }

    /// <summary>
    /// The number is the expected texture width, with 0 standing for no texture.
    /// </summary>
    public static TheoryData<string, WebResult, int> Pictures => new()
    {
        { "good", WebResult.Success, 3 },
        { "truncated", WebResult.DataError, 0 },
        { "not-a-picture", WebResult.DataError, 0 },
        { "too-wide", WebResult.DataError, 0 },
        { "too-many-bytes", WebResult.DataError, 0 },
        { "error-status", WebResult.ProtocolError, 0 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_are_decoded_and_damaged_or_oversized_ones_refused(string kind, WebResult expected, int width)
    {
        byte[] good = TinyPng.Encode(3, 2, (x, y) => new Color32((byte)(x * 80), (byte)(y * 200), 10));
        // "error-status" carries a perfectly good picture, so the 503 alone must cause its
        // failure. Likewise the HTML goes out as image/png, so the content type cannot give it
        // away.
        byte[] body = kind switch
        {
            "good" => good,
            "truncated" => good[..(good.Length / 2)],
            "not-a-picture" => Encoding.UTF8.GetBytes("<html>not a picture</html>"),
            "too-wide" => TinyPng.Encode(300, 1, (_, _) => new Color32(1, 2, 3)),
            "too-many-bytes" => new byte[70 * 1024],
            _ => good,
        };
        On("/pic.png", async c =>
        {
            c.Response.StatusCode = kind == "error-status" ? 503 : 200;
            c.Response.ContentType = "image/png";
            await c.Response.Body.WriteAsync(body);
        });
        var request = Pump(WebClient.Current.GetTexture(Url("/pic.png")));
        Assert.Equal(expected, request.Result);
        Assert.Equal(width, request.Texture?.Width ?? 0);
        if (kind == "good")
        {
            // Row 0 of a texture is the picture's bottom row.
            Assert.Equal(new Color32(80, 200, 10), request.Texture!.GetPixel(1, 0));
        }
    }

    [Fact]
    public void Reachability_can_be_forced_either_way_and_is_the_machine_s_otherwise()
    {
        var web = WebClient.Current;
        web.ForcedReachability = false;
        Assert.False(Internet.IsReachable);
        web.ForcedReachability = true;
        Assert.True(Internet.IsReachable);
        web.ForcedReachability = null;
        Assert.Equal(MachineReachability.IsAvailable, Internet.IsReachable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_probe_tells_a_listening_host_from_a_closed_port(bool listening)
    {
        string url = listening ? Url("/") : ClosedPortUrl();
        bool? answer = null;
        WebClient.Current.Probe(url, ok => answer = ok);
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (answer == null && DateTime.UtcNow < limit) { host.Step(); Thread.Sleep(2); }
        // If the time runs out, answer is still null and matches neither expected value.
        Assert.Equal(listening, answer);
        Assert.Empty(seen); // a probe sends no request
    }

    [Fact]
    public void With_the_web_switched_off_nothing_reaches_a_listening_server_and_the_answers_come_in_the_next_frame()
    {
        var web = WebClient.Current;
        web.ForcedReachability = false;
        On("/config", Status(200, "{}"));
        bool? probed = null;
        WebRequest? delivered = null;
        web.Probe(Url("/"), ok => probed = ok);
        var request = web.Get(Url("/config"), r => delivered = r);
        var picture = web.GetTexture(Url("/picture.png"));
        Assert.Null(probed);
        Assert.False(request.IsDone);
        // One step must be enough, since no network wait is involved.
        host.Step();
        Assert.False(probed);
        Assert.Same(request, delivered);
        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("switched off", request.Error);
        Assert.Equal(WebResult.ConnectionError, picture.Result);
        Assert.Equal(0, web.InFlight);
        // Gives a request sent by mistake time to arrive before the list is checked.
        Thread.Sleep(100);
        lock (seen) Assert.Empty(seen);

        // Switched on again, the same server answers.
        web.ForcedReachability = null;
        Assert.Equal(WebResult.Success, Pump(web.Get(Url("/config"))).Result);
    }

    /// <summary>
    /// Lets the system assign a port, notes it while the listener is open, then closes it so that
    /// nothing listens there.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    [Fact]
    public void A_transfer_still_running_when_the_engine_stops_is_never_delivered()
    {
        On("/slow", async c => { await Task.Delay(TimeSpan.FromSeconds(2), c.RequestAborted); });
        bool delivered = false;
        var request = WebClient.Current.Get(Url("/slow"), _ => delivered = true);
        host.Dispose();
        Thread.Sleep(50);
        // Kept in the field so that DisposeAsync disposes this second host. Stepping it shows that
        // the old engine's transfer does not surface in the new one's frames.
        host = new HeadlessHost(new EngineOptions { RethrowExceptions = true });
        host.Step(3);
        Assert.False(delivered);
        Assert.False(request.IsDone);
    }
}

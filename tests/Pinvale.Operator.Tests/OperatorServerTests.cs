/*
 * Runs the operator's server against a temporary data folder and talks to it over real HTTP. xUnit
 * creates a new instance for each test case, so InitializeAsync fills a fresh folder and starts a
 * server on it, and DisposeAsync takes both down. The tests send requests through the shared
 * client and At, then compare the responses with the config text read straight from the server. No
 * edit or request count carries over from one case to the next.
 */
using System.Net;
using System.Text.Json;
using Pinvale.Operator;

namespace Pinvale.Operator.Tests;

/// <summary>The operator's server started in-process on a free loopback port, with its own copy of the data folder.</summary>
public sealed class OperatorServerTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pinvale-operator-" + Guid.NewGuid().ToString("N"));
    private OperatorServer server = null!;
    /// <summary>
    /// Redirects are not followed, so each test sees the status the server itself gave to that
    /// request.
    /// </summary>
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false });

    public async Task InitializeAsync()
    {
        // Creates the data folder along with media, which the copies below need as their parent.
        Directory.CreateDirectory(Path.Combine(dir, "media"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "data", "config.json"), Path.Combine(dir, "config.json"));
        File.WriteAllBytes(Path.Combine(dir, "media", "pic.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        // Lies in the data folder but outside media, so its text showing up in any response means
        // the server reaches too far.
        File.WriteAllText(Path.Combine(dir, "secret.txt"), "not for the web");
        // Port 0 lets the system pick a free port; BaseAddress then holds the real one.
        server = await OperatorServer.StartAsync(new OperatorOptions { DataDirectory = dir, Urls = "http://127.0.0.1:0" });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before its folder is deleted, so it cannot still be using the files.
        await server.DisposeAsync();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Resolves the path against the server's address. Uri folds plain ".." segments before
    /// sending, so /media/../secret.txt goes out as /secret.txt, while the escaped ..%2F reaches
    /// the server as written. Double slashes inside the path are kept.
    /// </summary>
    private Uri At(string path) => new(server.BaseAddress, path.TrimStart('/'));

    [Fact]
    public void It_listens_on_loopback_on_the_port_it_was_given()
    {
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.NotEqual(0, server.BaseAddress.Port);
        Assert.EndsWith("/panel_of_admin_application/api_of_applications/", server.EndPointUrl);
    }

    /// <summary>
    /// EndPointUrl ends in a slash, so appending "/bowling_game_api" to it gives the double slash
    /// of the first row; both spellings must work.
    /// </summary>
    [Theory]
    [InlineData("/panel_of_admin_application/api_of_applications//bowling_game_api")]
    [InlineData("/panel_of_admin_application/api_of_applications/bowling_game_api")]
    public async Task The_document_is_served_at_the_game_s_path_with_the_server_s_own_origin(string path)
    {
        var response = await http.GetAsync(At(path));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        string body = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain(OperatorServer.ServerToken, body);
        using var doc = JsonDocument.Parse(body);
        // Scheme, host and port without a trailing slash, so the media path can be appended
        // directly.
        string origin = server.BaseAddress.GetLeftPart(UriPartial.Authority);
        Assert.Equal(origin + "/media/house_1.png", doc.RootElement.GetProperty("custom_int_ad").GetProperty("images")[0].GetString());
        // Exactly one, since this case has a server of its own and has asked for the document
        // once.
        Assert.Equal(1, server.ConfigRequests);
    }

    [Fact]
    public async Task An_edit_of_the_file_is_served_at_the_next_request()
    {
        server.WriteConfigText("{\"g_ads_count\": 7}");
        Assert.Equal("{\"g_ads_count\": 7}", await http.GetStringAsync(At(OperatorServer.ConfigPath)));
        // Deleted directly on disk without telling the server, so the 404 shows that it looks at
        // the file for each request.
        File.Delete(server.ConfigFile);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(At(OperatorServer.ConfigPath))).StatusCode);
    }

    [Theory]
    [InlineData("/media/pic.png", HttpStatusCode.OK)]
    [InlineData("/media/missing.png", HttpStatusCode.NotFound)]
    [InlineData("/media/..%2Fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("/media/../secret.txt", HttpStatusCode.NotFound)]
    [InlineData("/secret.txt", HttpStatusCode.NotFound)]
    public async Task Only_the_media_folder_is_served(string path, HttpStatusCode expected)
    {
        var response = await http.GetAsync(At(path));
        Assert.Equal(expected, response.StatusCode);
        // Checked for the refused paths too, so an error page cannot carry the file's text either.
        Assert.DoesNotContain("not for the web", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_admin_page_switches_sections_and_sets_the_frequency()
    {
        Assert.Contains("Interstitial frequency", await http.GetStringAsync(At("/admin")));
        // Browsers leave unticked boxes out of a form, so the missing ads_google and ads_qureka
        // must be read as switched off.
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["ads_unity"] = "on", ["custom_int_ad"] = "on", ["g_ads_count"] = "5" });
        var response = await http.PostAsync(At("/admin"), form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(server.ReadConfigText()!);
        var root = doc.RootElement;
        Assert.Equal("no", root.GetProperty("ads_google").GetProperty("is_active").GetString());
        Assert.Equal("yes", root.GetProperty("ads_unity").GetProperty("is_active").GetString());
        Assert.Equal("no", root.GetProperty("ads_qureka").GetProperty("is_active").GetString());
        Assert.Equal("yes", root.GetProperty("custom_int_ad").GetProperty("is_active").GetString());
        // GetString throws on a JSON number, so this also requires the frequency to be stored as
        // text.
        Assert.Equal("5", root.GetProperty("g_ads_count").GetString());
        // The rest of a section is kept.
        Assert.Equal("pinvale-int-a", root.GetProperty("ads_google").GetProperty("interstitial")[0].GetString());
    }

    /// <summary>
    /// The foreign origin is refused even with a valid count of 3. The other rows send no Origin
    /// header and get the page back with 200, but their values are not saved.
    /// </summary>
    [Theory]
    [InlineData("http://elsewhere.example", "3", HttpStatusCode.Forbidden)]
    [InlineData(null, "lots", HttpStatusCode.OK)]
    [InlineData(null, "-1", HttpStatusCode.OK)]
    public async Task A_form_from_another_site_or_with_a_bad_frequency_changes_nothing(string? origin, string count, HttpStatusCode expected)
    {
        string before = server.ReadConfigText()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, At("/admin"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["g_ads_count"] = count }),
        };
        if (origin != null) request.Headers.Add("Origin", origin);
        var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // The whole text is compared: a bad count must discard the entire form, including the
        // sections its missing boxes would switch off.
        Assert.Equal(before, server.ReadConfigText());
    }

    [Fact]
    public async Task A_damaged_file_is_reported_on_the_admin_page_and_left_as_it_is()
    {
        server.WriteConfigText("{ not json");
        Assert.Contains("damaged", await http.GetStringAsync(At("/admin")));
        // The frequency is valid here, so only the unreadable file can be the reason nothing is
        // written.
        await http.PostAsync(At("/admin"), new FormUrlEncodedContent(new Dictionary<string, string> { ["g_ads_count"] = "2" }));
        Assert.Equal("{ not json", server.ReadConfigText());
    }
}

using System.Globalization;
using System.Text.Json;

namespace Pinvale.Ads;

/// <summary>
/// The advertising configuration document, read. Built by <see cref="Read"/> from the server's reply;
/// every key missing or of a type it cannot be read as counts as absent (a switch off, a list empty,
/// a value null), so a damaged document switches things off instead of stopping half-way.
/// </summary>
public sealed class AdConfig
{
    /// <summary>Most levels of nesting the reader follows; a deeper document is not the expected one.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest text of the reply written to the debug log.</summary>
    public const int MaxLoggedChars = 4000;

    public bool GoogleOn { get; private init; }
    public IReadOnlyList<string> Interstitial { get; private init; } = [];
    public IReadOnlyList<string> Reward { get; private init; } = [];
    public IReadOnlyList<string> Banner { get; private init; } = [];
    public IReadOnlyList<string> AppOpen { get; private init; } = [];

    public bool SecondOn { get; private init; }
    public string? SecondAppId { get; private init; }

    public bool QuizOn { get; private init; }
    public string? QuizUrl { get; private init; }
    public string? QuizButtonImage { get; private init; }
    public string? QuizNativeImage { get; private init; }

    public bool HouseOn { get; private init; }
    public string? HouseUrl { get; private init; }
    public IReadOnlyList<string> HouseImages { get; private init; } = [];
    /// <summary>The "images" value as the reply wrote it (for the debug log).</summary>
    public string HouseImagesText { get; private init; } = "";

    /// <summary>"g_ads_count" as a whole number; null when absent or not a decimal integer.</summary>
    public int? AdCount { get; private init; }

    public bool StartAppOpen { get; private init; }

    /// <summary>The reply as the JSON reader printed it, cut to <see cref="MaxLoggedChars"/>.</summary>
    public string Printed { get; private init; } = "";

    /// <summary>What was absent or unreadable, one line each, for the debug log.</summary>
    public IReadOnlyList<string> Problems { get; private init; } = [];

    /// <summary>
    /// Reads a reply. Null (with <paramref name="problem"/>) when it is not one JSON object: not
    /// JSON, nested deeper than <see cref="MaxDepth"/>, or another kind of value.
    /// </summary>
    public static AdConfig? Read(string? data, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(data)) { problem = "the reply is empty"; return null; }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e) { problem = "the reply is not JSON (" + e.Message + ")"; return null; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = $"the reply is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object"; return null; }
            var problems = new List<string>();
            var google = Section(root, "ads_google", problems);
            var second = Section(root, "ads_unity", problems);
            var quiz = Section(root, "ads_qureka", problems);
            var house = Section(root, "custom_int_ad", problems);
            bool googleOn = IsActive(google), secondOn = IsActive(second), quizOn = IsActive(quiz), houseOn = IsActive(house);
            int? count = null;
            string? countText = Value(root, "g_ads_count");
            if (countText == null) problems.Add("\"g_ads_count\" is missing or not a string or number");
            else if (int.TryParse(countText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) count = n;
            else problems.Add($"\"g_ads_count\" is \"{Cut(countText, 40)}\", not a whole number");
            string printed = root.GetRawText();
            return new AdConfig
            {
                GoogleOn = googleOn,
                Interstitial = googleOn ? List(google, "interstitial", problems) : [],
                Reward = googleOn ? List(google, "reward", problems) : [],
                Banner = googleOn ? List(google, "banner", problems) : [],
                AppOpen = googleOn ? List(google, "app_open", problems) : [],
                SecondOn = secondOn,
                SecondAppId = secondOn ? Value(second, "unity_app_id") : null,
                QuizOn = quizOn,
                QuizUrl = quizOn ? Value(quiz, "url") : null,
                QuizButtonImage = quizOn ? Value(quiz, "btn_img") : null,
                QuizNativeImage = quizOn ? Value(quiz, "native_img") : null,
                HouseOn = houseOn,
                HouseUrl = houseOn ? Value(house, "url") : null,
                HouseImages = houseOn ? List(house, "images", problems) : [],
                HouseImagesText = houseOn && house is { } h && h.TryGetProperty("images", out var images) ? Cut(images.GetRawText(), MaxLoggedChars) : "",
                AdCount = count,
                StartAppOpen = Value(root, "start_app_open") == "yes",
                Printed = Cut(printed, MaxLoggedChars),
                Problems = problems,
            };
        }
    }

    private static JsonElement? Section(JsonElement root, string name, List<string> problems)
    {
        if (root.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.Object) return s;
        problems.Add($"\"{name}\" is missing or not an object; it counts as off");
        return null;
    }

    /// <summary>A section's switch: its "is_active" is the text "yes" exactly.</summary>
    private static bool IsActive(JsonElement? section) => section is { } s && Value(s, "is_active") == "yes";

    private static string? Value(JsonElement? obj, string key) =>
        obj is { } o && o.TryGetProperty(key, out var v) ? ReadValue(v) : null;

    /// <summary>
    /// A value as text: a string decoded as JSON (so an escaped slash is a slash and other escapes
    /// keep their meaning), a number as written (so 3 and "3" are both "3"); anything else is absent.
    /// </summary>
    public static string? ReadValue(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                // A string with half a surrogate pair cannot be decoded: it counts as absent.
                try { return value.GetString(); }
                catch (InvalidOperationException) { return null; }
            case JsonValueKind.Number:
                return value.GetRawText();
            default:
                return null;
        }
    }

    private static IReadOnlyList<string> List(JsonElement? section, string key, List<string> problems)
    {
        if (section is not { } s || !s.TryGetProperty(key, out var array)) { problems.Add($"\"{key}\" is missing; no entries"); return []; }
        if (array.ValueKind != JsonValueKind.Array) { problems.Add($"\"{key}\" is not a list; no entries"); return []; }
        var list = new List<string>();
        int skipped = 0;
        foreach (var entry in array.EnumerateArray())
        {
            if (ReadValue(entry) is { } text) list.Add(text);
            else skipped++;
        }
        if (skipped > 0) problems.Add($"{skipped} entr{(skipped == 1 ? "y" : "ies")} of \"{key}\" skipped: not a string or number");
        return list;
    }

    internal static string Cut(string s, int max) => s.Length <= max ? s : s[..max] + "…";
}

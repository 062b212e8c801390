using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Storage;

/// <summary>The kind of value a settings key holds.</summary>
public enum SettingKind { Int, Float, String }

/// <summary>
/// The key-value settings store: int, float and string values under string keys, kept in memory and
/// written to one JSON file by <see cref="Save"/> only.
/// <para>
/// Reads never fail. A key that is not stored reads as 0, 0.0 or "" (or the default given). A value
/// keeps its kind: <see cref="GetFloat(string)"/> of an int value gives that int as a float (so a
/// volume once stored as the int 1 still reads as 1.0), while <see cref="GetInt(string)"/> of a float
/// value, and any numeric read of a string value or string read of a number, gives the default, as
/// if the key were missing — a number is never silently truncated or parsed.
/// </para>
/// <para>
/// The file is "settings.json" in <see cref="Directory"/>. Saving writes a temporary file beside it,
/// flushes it to disk and renames it over the old one, so a crash or a full disk leaves either the
/// old file or the new one, never half of one, and syncs the folder so the rename itself survives a
/// power cut; a temporary file left by an interrupted save is removed when the store opens. A file
/// that cannot be read as a settings file, or one larger than <see cref="MaxFileBytes"/>, is renamed
/// to "settings.json.damaged-&lt;UTC time&gt;", reported with a warning, and the store starts empty.
/// One entry that does not fit its declared type costs that entry alone: it is reported by key,
/// reads as the default like a value of another kind, and is written back as it was until it is set.
/// Main thread only.
/// </para>
/// <para>
/// <see cref="GetCheckedInt"/> and <see cref="GetCheckedFloat"/> are the reads for values the game
/// relies on: a stored value of the wrong kind, outside its range or not finite gives the caller's
/// fallback for that key alone, with one warning that names the key.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Name of the settings file inside its folder.</summary>
    public const string FileName = "settings.json";

    private const int FormatVersion = 1;

    /// <summary>Largest settings file that is read; a larger one is set aside as damaged.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Longest string value (in UTF-16 units) that is stored; a longer one is refused with a warning.</summary>
    public const int MaxStringLength = 128 * 1024;

    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly SettingsFileSystem files;

    private SettingsStore(string directory, SettingsFileSystem files)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        this.files = files;
    }

    /// <summary>Folder of the settings file.</summary>
    public string Directory { get; }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    /// <summary>True when values changed since the last load or successful save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where the last damaged file was set aside, if this store found one when it opened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Number of stored keys.</summary>
    public int Count => values.Count;

    /// <summary>The stored keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys => values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>Opens the store of <paramref name="directory"/> (the user's config folder when null) and loads its file.</summary>
    public static SettingsStore Open(string? directory) => Open(directory, SettingsFileSystem.Physical);

    internal static SettingsStore Open(string? directory, SettingsFileSystem files)
    {
        ArgumentNullException.ThrowIfNull(files);
        string dir = string.IsNullOrWhiteSpace(directory) ? DefaultDirectory() : Path.GetFullPath(directory);
        var store = new SettingsStore(dir, files);
        store.Load();
        return store;
    }

    /// <summary>The user's config folder for this game on this platform.</summary>
    public static string DefaultDirectory()
    {
        var platform = OperatingSystem.IsWindows() ? HostPlatform.Windows
            : OperatingSystem.IsMacOS() ? HostPlatform.MacOS
            : HostPlatform.Unix;
        return ResolveDefaultDirectory(platform,
            Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
    }

    internal enum HostPlatform { Unix, MacOS, Windows }

    internal static string ResolveDefaultDirectory(HostPlatform platform, string? xdgConfigHome, string? home, string? appData)
    {
        switch (platform)
        {
            case HostPlatform.Windows when !string.IsNullOrEmpty(appData):
                return Path.Combine(appData, "Pinvale");
            case HostPlatform.MacOS when !string.IsNullOrEmpty(home):
                return Path.Combine(home, "Library", "Application Support", "Pinvale");
            case HostPlatform.Unix:
                // The base-directory convention says a relative XDG_CONFIG_HOME is to be ignored.
                if (!string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome))
                    return Path.Combine(xdgConfigHome, "pinvale");
                if (!string.IsNullOrEmpty(home))
                    return Path.Combine(home, ".config", "pinvale");
                break;
        }
        // No home folder at all (a bare service account): keep the game running with a folder that exists.
        return Path.Combine(Path.GetTempPath(), "pinvale");
    }

    // ---- reads ----

    /// <summary>The int under <paramref name="key"/>; 0 when missing or not an int.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or not an int.</summary>
    public int GetInt(string key, int defaultValue)
    {
        CheckKey(key);
        return values.TryGetValue(key, out var v) && v.Raw == null && v.Kind == SettingKind.Int ? v.Int : defaultValue;
    }

    /// <summary>The float under <paramref name="key"/> (an int value widened); 0 when missing or a string.</summary>
    public float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float under <paramref name="key"/> (an int value widened); <paramref name="defaultValue"/> when missing or a string.</summary>
    public float GetFloat(string key, float defaultValue)
    {
        CheckKey(key);
        if (!values.TryGetValue(key, out var v) || v.Raw != null) return defaultValue;
        return v.Kind switch
        {
            SettingKind.Float => v.Float,
            SettingKind.Int => v.Int,
            _ => defaultValue,
        };
    }

    /// <summary>The string under <paramref name="key"/>; "" when missing or a number.</summary>
    public string GetString(string key) => GetString(key, "");

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or a number.</summary>
    public string GetString(string key, string defaultValue)
    {
        CheckKey(key);
        return values.TryGetValue(key, out var v) && v.Raw == null && v.Kind == SettingKind.String ? v.String! : defaultValue;
    }

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        CheckKey(key);
        return values.ContainsKey(key);
    }

    /// <summary>The kind of the value under <paramref name="key"/>, or null when missing.</summary>
    public SettingKind? KindOf(string key)
    {
        CheckKey(key);
        return values.TryGetValue(key, out var v) && v.Raw == null ? v.Kind : null;
    }

    /// <summary>
    /// The int under <paramref name="key"/> when it is an int within [<paramref name="min"/>, <paramref name="max"/>].
    /// A missing key reads as 0, as every read does (a first run is recognised by it); a stored value
    /// of another kind, unreadable or out of range gives <paramref name="fallback"/> and one warning naming the key.
    /// </summary>
    public int GetCheckedInt(string key, int min, int max, int fallback)
    {
        CheckKey(key);
        if (min > max) throw new ArgumentException($"The range of \"{key}\" is empty ({min} … {max}).", nameof(min));
        if (!values.TryGetValue(key, out var v)) return 0;
        if (v.Raw == null && v.Kind == SettingKind.Int && v.Int >= min && v.Int <= max) return v.Int;
        WarnOnce(key, v, FormattableString.Invariant($"an int from {min} to {max}"), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>
    /// The float under <paramref name="key"/> (an int widened) when it is finite and within
    /// [<paramref name="min"/>, <paramref name="max"/>]; otherwise as <see cref="GetCheckedInt"/>.
    /// </summary>
    public float GetCheckedFloat(string key, float min, float max, float fallback)
    {
        CheckKey(key);
        if (!(min <= max) || !float.IsFinite(min) || !float.IsFinite(max)) throw new ArgumentException($"The range of \"{key}\" is not a finite range ({min} … {max}).", nameof(min));
        if (!values.TryGetValue(key, out var v)) return 0f;
        float? f = v.Raw != null ? null : v.Kind switch { SettingKind.Float => v.Float, SettingKind.Int => v.Int, _ => null };
        if (f is float x && float.IsFinite(x) && x >= min && x <= max) return x;
        WarnOnce(key, v, FormattableString.Invariant($"a number from {min} to {max}"), fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private void WarnOnce(string key, Value v, string expected, string fallback)
    {
        if (!warnedKeys.Add(key)) return;
        Log.Warning($"The setting \"{key}\" holds {Describe(v)}, not {expected}; {fallback} is used instead.");
    }

    private static string Describe(Value v)
    {
        if (v.Raw != null) return "an unreadable entry " + Shorten(v.Raw);
        return v.Kind switch
        {
            SettingKind.Int => "the int " + v.Int.ToString(CultureInfo.InvariantCulture),
            SettingKind.Float => "the float " + v.Float.ToString("R", CultureInfo.InvariantCulture),
            _ => "the string " + Shorten("\"" + v.String + "\""),
        };
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..57] + "…";

    // ---- writes (in memory until Save) ----

    /// <summary>Stores an int, replacing any value of any kind.</summary>
    public void SetInt(string key, int value) => Put(key, new Value(SettingKind.Int, value, 0f, null));

    /// <summary>Stores a float, replacing any value of any kind (NaN and infinities are kept as such).</summary>
    public void SetFloat(string key, float value) => Put(key, new Value(SettingKind.Float, 0, value, null));

    /// <summary>
    /// Stores a string, replacing any value of any kind. Unpaired UTF-16 surrogates cannot be written to
    /// the file and become U+FFFD here already, so the value read back is the same before and after a save.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value, nameof(value));
        CheckKey(key);
        if (value.Length > MaxStringLength)
        {
            Log.Warning($"The setting \"{key}\" was not changed: its new text is {value.Length} characters long, more than the {MaxStringLength} a setting may hold.");
            return;
        }
        Put(key, new Value(SettingKind.String, 0, 0f, ReplaceUnpairedSurrogates(value)));
    }

    /// <summary>Removes one key; nothing happens when it is missing.</summary>
    public void DeleteKey(string key)
    {
        CheckKey(key);
        if (values.Remove(key)) IsDirty = true;
    }

    /// <summary>Removes every key (the file is emptied at the next <see cref="Save"/>).</summary>
    public void DeleteAll()
    {
        if (values.Count > 0) IsDirty = true;
        values.Clear();
    }

    private void Put(string key, Value value)
    {
        CheckKey(key);
        values[key] = value;
        warnedKeys.Remove(key);
        IsDirty = true;
    }

    private static void CheckKey(string key)
    {
        if (key is null) throw new ArgumentNullException(nameof(key), "A settings key must not be null.");
    }

    // ---- the file ----

    /// <summary>
    /// Writes the values to the file atomically. On failure (read-only folder, full disk) it logs a
    /// warning, leaves the old file as it was, keeps the values in memory and returns false.
    /// Does nothing when nothing changed since the last load or save.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty) return true;
        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            // A file this size would be set aside at the next start: keep the readable one there is.
            Log.Warning($"Settings were not saved: they take {bytes.Length} bytes, more than the {MaxFileBytes} a settings file may hold; the old file is unchanged.");
            return false;
        }
        var error = DurableFile.TryWriteAtomically(files, FilePath, bytes, out string? cleanupProblem);
        if (cleanupProblem != null) Log.Warning(cleanupProblem);
        if (error != null)
        {
            Log.Warning($"Settings could not be saved to '{FilePath}' ({error.GetType().Name}: {error.Message}); the values stay in memory and the old file is unchanged.");
            return false;
        }
        IsDirty = false;
        return true;
    }

    private void Load()
    {
        values.Clear();
        IsDirty = false;
        if (DurableFile.RemoveLeftoverTemporary(files, FilePath) is string leftover) Log.Warning(leftover);
        long size = DurableFile.TryLength(files, FilePath);
        if (size > MaxFileBytes)
        {
            SetAside(FormattableString.Invariant($"it is {size / (1024.0 * 1024.0):0.#} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a settings file may be"));
            return;
        }
        byte[]? bytes = DurableFile.TryRead(files, FilePath, out var readError);
        if (readError != null)
        {
            SetAside($"it could not be read ({readError.Message})");
            return;
        }
        if (bytes == null) return;

        if (!TryParse(bytes, values, out string problem))
        {
            values.Clear();
            SetAside(problem);
        }
    }

    private void SetAside(string problem)
    {
        string? moved = DurableFile.SetAside(files, FilePath, out string target, out var moveError);
        if (moved != null)
        {
            SetAsidePath = moved;
            Log.Warning($"The settings file '{FilePath}' is damaged: {problem}. It was moved to '{target}' and the settings start empty.");
        }
        else
        {
            Log.Warning($"The settings file '{FilePath}' is damaged: {problem}. Moving it to '{target}' failed ({moveError!.Message}); the settings start empty and the next save replaces it.");
        }
    }

    // File shape: { "version": 1, "values": { "<key>": { "type": "int"|"float"|"string", "value": ... } } }.
    // The type is written out so that 1 and 1.0 stay different kinds; floats that JSON cannot hold
    // (NaN, ±Infinity) are written as the strings "NaN", "Infinity" and "-Infinity".
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = values[key];
                if (v.Raw != null)
                {
                    // An entry that could not be read is written back as it was found.
                    w.WritePropertyName(key);
                    w.WriteRawValue(v.Raw, skipInputValidation: false);
                    continue;
                }
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case SettingKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    case SettingKind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.String);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private bool TryParse(byte[] bytes, Dictionary<string, Value> into, out string problem)
    {
        if (bytes.Length == 0) { problem = "it is empty"; return false; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "its top level is not an object"; return false; }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number ||
                !version.TryGetInt32(out int ver) || ver != FormatVersion)
            {
                problem = $"it has no \"version\": {FormatVersion}";
                return false;
            }
            if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no \"values\" object";
                return false;
            }
            try
            {
                foreach (var entry in map.EnumerateObject())
                {
                    if (!TryParseValue(entry.Value, out var value))
                    {
                        string raw = entry.Value.GetRawText();
                        Log.Warning($"The settings file '{FilePath}' has an entry \"{entry.Name}\" that is not a typed value ({Shorten(raw)}); it reads as its default until it is set again, and the other entries are kept.");
                        warnedKeys.Add(entry.Name);
                        value = new Value(SettingKind.Int, 0, 0f, null, raw);
                    }
                    into[entry.Name] = value;
                }
            }
            catch (InvalidOperationException e)
            {
                // Strings are checked for valid UTF-8 only when they are read.
                problem = "it holds text that is not UTF-8 (" + e.Message + ")";
                return false;
            }
        }
        problem = "";
        return true;
    }

    private static bool TryParseValue(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String ||
            !e.TryGetProperty("value", out var v))
            return false;
        switch (type.GetString())
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = new Value(SettingKind.Int, i, 0f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d):
                value = new Value(SettingKind.Float, 0, (float)d, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String:
                float special = v.GetString() switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
                if (special == 0f) return false;
                value = new Value(SettingKind.Float, 0, special, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = new Value(SettingKind.String, 0, 0f, v.GetString() ?? "");
                return true;
            default:
                return false;
        }
    }

    private static string ReplaceUnpairedSurrogates(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) break;
        }
        if (i == s.Length) return s;
        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[j + 1]); j++; }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }

    /// <summary>One stored value; <see cref="Raw"/> holds the JSON of an entry that could not be read (then nothing else counts).</summary>
    private readonly record struct Value(SettingKind Kind, int Int, float Float, string? String, string? Raw = null);
}

/// <summary>
/// The file operations the settings store uses; tests replace single steps to simulate a full disk
/// or a failing rename.
/// </summary>
internal class SettingsFileSystem
{
    public static readonly SettingsFileSystem Physical = new();

    public virtual bool FileExists(string path) => File.Exists(path);
    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public virtual void CreateDirectory(string path) => System.IO.Directory.CreateDirectory(path);
    public virtual Stream CreateFile(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    public virtual void FlushToDisk(Stream stream)
    {
        if (stream is FileStream fs) fs.Flush(flushToDisk: true); else stream.Flush();
    }
    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> (one rename, atomic on the same volume).</summary>
    public virtual void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
    public virtual void Move(string source, string destination) => File.Move(source, destination, overwrite: false);
    public virtual void Delete(string path) => File.Delete(path);
    public virtual long Length(string path) => new FileInfo(path).Length;

    /// <summary>
    /// Asks the system to write the folder's entries (a rename into it) to the disk. Where folders
    /// cannot be synced (Windows, where the rename is already durable; file systems that refuse) it
    /// does nothing.
    /// </summary>
    public virtual void SyncDirectory(string path) => DirectorySync.Sync(path);
}

/// <summary>fsync of a folder on Unix-like systems (there is no managed call for it).</summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    public static void Sync(string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        int directoryFlag = OperatingSystem.IsLinux() ? 0x10000 : OperatingSystem.IsMacOS() ? 0x100000 : 0x20000;
        int fd;
        try { fd = Open(path, ReadOnly | directoryFlag); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (fd < 0)
        {
            Log.Debug($"The folder '{path}' could not be opened to sync it (error {Marshal.GetLastPInvokeError()}).");
            return;
        }
        try
        {
            if (FSync(fd) != 0) Log.Debug($"The folder '{path}' could not be synced (error {Marshal.GetLastPInvokeError()}).");
        }
        finally { Close(fd); }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Storage;

/// <summary>The running engine's settings store, for game code (see <see cref="SettingsStore"/> for the rules).</summary>
public static class Settings
{
    private static SettingsStore Store => EngineServices.Current.Get<SettingsStore>();

    /// <summary>The int under the key; 0 when missing or not an int.</summary>
    public static int GetInt(string key) => Store.GetInt(key);
    /// <summary>The int under the key; the default when missing or not an int.</summary>
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    /// <summary>The float under the key (an int widened); 0 when missing or a string.</summary>
    public static float GetFloat(string key) => Store.GetFloat(key);
    /// <summary>The float under the key (an int widened); the default when missing or a string.</summary>
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    /// <summary>The string under the key; "" when missing or a number.</summary>
    public static string GetString(string key) => Store.GetString(key);
    /// <summary>The string under the key; the default when missing or a number.</summary>
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    /// <summary>The int under the key when it is one within [min, max]; 0 when missing; else the fallback, with one warning naming the key.</summary>
    public static int GetCheckedInt(string key, int min, int max, int fallback) => Store.GetCheckedInt(key, min, max, fallback);
    /// <summary>The float under the key when it is finite and within [min, max]; 0 when missing; else the fallback, with one warning naming the key.</summary>
    public static float GetCheckedFloat(string key, float min, float max, float fallback) => Store.GetCheckedFloat(key, min, max, fallback);
    /// <summary>Stores an int (in memory until <see cref="Save"/>).</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Stores a float (in memory until <see cref="Save"/>).</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Stores a string (in memory until <see cref="Save"/>).</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>True when the key holds a value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the values to disk atomically; false (with a warning) when that failed.</summary>
    public static bool Save() => Store.Save();
}

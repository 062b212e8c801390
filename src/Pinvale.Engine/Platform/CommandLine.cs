namespace Pinvale.Engine.Platform;

/// <summary>The engine's own command-line options.</summary>
public static class CommandLine
{
    /// <summary>The option that names the folder of the settings file.</summary>
    public const string SettingsDirOption = "--settings-dir";

    /// <summary>
    /// Finds "--settings-dir &lt;path&gt;" or "--settings-dir=&lt;path&gt;" (the last one wins). False when
    /// the option is absent; an option without a value is reported with a warning and ignored.
    /// </summary>
    public static bool TryGetSettingsDir(string[] args, out string dir)
    {
        ArgumentNullException.ThrowIfNull(args);
        dir = "";
        bool found = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i] ?? "";
            string? value = null;
            if (a == SettingsDirOption)
            {
                // A following option is not a path: "--settings-dir --fullscreen" lacks its value.
                if (i + 1 < args.Length && args[i + 1] is { } next && !next.StartsWith("--", StringComparison.Ordinal))
                {
                    value = next;
                    i++;
                }
            }
            else if (a.StartsWith(SettingsDirOption + "=", StringComparison.Ordinal))
                value = a[(SettingsDirOption.Length + 1)..];
            else continue;

            if (string.IsNullOrWhiteSpace(value))
            {
                Log.Warning($"{SettingsDirOption} needs a folder, as in \"{SettingsDirOption} <path>\"; ignored.");
                continue;
            }
            dir = value;
            found = true;
        }
        return found;
    }
}

using System.Text;

namespace Pinvale.Engine.Platform;

/// <summary>One command-line option: "--name" alone, or "--name value" / "--name=value" when it takes a value.</summary>
public sealed class CommandLineOption
{
    public CommandLineOption(string name, string? valueName, string help)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!name.StartsWith("--", StringComparison.Ordinal) || name.Length < 3 || name.Contains('='))
            throw new ArgumentException($"An option is written \"--name\", got \"{name}\".", nameof(name));
        ArgumentException.ThrowIfNullOrWhiteSpace(help);
        Name = name;
        ValueName = valueName;
        Help = help;
    }

    /// <summary>"--name", matched exactly (case matters).</summary>
    public string Name { get; }

    /// <summary>What the value is called in the usage text ("folder"); null for an option without a value.</summary>
    public string? ValueName { get; }

    /// <summary>One line of usage text.</summary>
    public string Help { get; }

    public bool TakesValue => ValueName != null;

    public override string ToString() => Name;
}

/// <summary>What <see cref="CommandLine.Parse"/> found: the options given, and what was wrong with the rest.</summary>
public sealed class ParsedCommandLine
{
    private readonly Dictionary<CommandLineOption, string?> found;

    internal ParsedCommandLine(Dictionary<CommandLineOption, string?> found, List<CommandLineProblem> problems)
    {
        this.found = found;
        Problems = problems;
    }

    /// <summary>Every argument that was ignored, and why, in the order given.</summary>
    public IReadOnlyList<CommandLineProblem> Problems { get; }

    /// <summary>True when the option was given (with its value, where it takes one).</summary>
    public bool Has(CommandLineOption option) => found.ContainsKey(option);

    /// <summary>The option's value (the last one given wins), or null when it was not given.</summary>
    public string? Value(CommandLineOption option) => found.TryGetValue(option, out var v) ? v : null;

    /// <summary>"--help" (or "-h") was given.</summary>
    public bool HelpRequested => Has(CommandLine.Help);

    /// <summary>"--verbose" was given: the debug log is shown.</summary>
    public bool Verbose => Has(CommandLine.Verbose);

    /// <summary>The folder of "--settings-dir", or null.</summary>
    public string? SettingsDirectory => Value(CommandLine.SettingsDir);

    /// <summary>The seed of "--seed" (a whole number; anything else was reported and dropped), or null.</summary>
    public int? Seed => Value(CommandLine.Seed) is { } v && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed) ? seed : null;

    /// <summary>Logs one warning per ignored argument.</summary>
    public void LogProblems()
    {
        foreach (var p in Problems) Log.Warning(p.Message);
    }
}

/// <summary>An argument that was ignored: the option it concerns (null for an unknown one) and a sentence saying why.</summary>
public readonly record struct CommandLineProblem(CommandLineOption? Option, string Message);

/// <summary>
/// The one command-line parser of the engine and the game. Options are "--name", "--name value" or
/// "--name=value"; the last occurrence wins; "-h" is "--help". A value-taking option followed by
/// nothing or by another "--" option lacks its value (the next option is never taken as a value);
/// "--name=--odd" still passes such a value on purpose. Unknown options, stray words and values
/// given to an option without one are reported and ignored; nothing here throws for bad input.
/// </summary>
public static class CommandLine
{
    /// <summary>The option that names the folder of the settings file.</summary>
    public const string SettingsDirOption = "--settings-dir";

    public static readonly CommandLineOption SettingsDir = new(SettingsDirOption, "folder", "keep the settings file in that folder instead of the user's config folder");
    public static readonly CommandLineOption Seed = new("--seed", "number", "start the random numbers from this seed (a whole number), to repeat a run");
    public static readonly CommandLineOption Verbose = new("--verbose", null, "show the debug log (the game's and the engine's inner workings) on the console");
    public static readonly CommandLineOption Help = new("--help", null, "print this text and exit");

    /// <summary>The engine's own options, known to every program built on it.</summary>
    public static IReadOnlyList<CommandLineOption> EngineOptions { get; } = [SettingsDir, Seed, Verbose, Help];

    /// <summary>Parses <paramref name="args"/> against the engine's options and <paramref name="programOptions"/>.</summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string?> args, IEnumerable<CommandLineOption>? programOptions = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var known = new Dictionary<string, CommandLineOption>(StringComparer.Ordinal);
        foreach (var o in EngineOptions.Concat(programOptions ?? []))
        {
            if (!known.TryAdd(o.Name, o)) throw new ArgumentException($"The option {o.Name} is declared twice.", nameof(programOptions));
        }
        var found = new Dictionary<CommandLineOption, string?>();
        var problems = new List<CommandLineProblem>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i] ?? "";
            if (a.Length == 0) continue;
            if (a == "-h") a = Help.Name;
            if (!a.StartsWith("--", StringComparison.Ordinal))
            {
                problems.Add(new(null, $"Unexpected argument \"{a}\" ignored (see --help)."));
                continue;
            }
            int eq = a.IndexOf('=');
            string name = eq < 0 ? a : a[..eq];
            string? inline = eq < 0 ? null : a[(eq + 1)..];
            if (!known.TryGetValue(name, out var option))
            {
                // "--level 3": the word after an unknown option is taken as its value and ignored with it.
                if (inline == null && i + 1 < args.Count && args[i + 1] is { Length: > 0 } word && !word.StartsWith('-'))
                {
                    problems.Add(new(null, $"Unknown option \"{name} {word}\" ignored (see --help)."));
                    i++;
                }
                else problems.Add(new(null, $"Unknown option \"{name}\" ignored (see --help)."));
                continue;
            }
            if (!option.TakesValue)
            {
                if (inline != null) problems.Add(new(option, $"{option.Name} takes no value; \"{a}\" ignored."));
                else found[option] = null;
                continue;
            }
            string? value = inline;
            // A following option is not a value: "--settings-dir --verbose" lacks its folder.
            if (value == null && i + 1 < args.Count && args[i + 1] is { } next && !next.StartsWith("--", StringComparison.Ordinal))
            {
                value = next;
                i++;
            }
            if (string.IsNullOrWhiteSpace(value))
            {
                problems.Add(new(option, $"{option.Name} needs a {option.ValueName}, as in \"{option.Name} <{option.ValueName}>\"; ignored."));
                continue;
            }
            if (option == Seed && !int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                problems.Add(new(option, $"{option.Name} takes a whole number from {int.MinValue} to {int.MaxValue}, got \"{value}\"; ignored."));
                continue;
            }
            found[option] = value;
        }
        return new ParsedCommandLine(found, problems);
    }

    /// <summary>The usage text: the program's one-line summary, then every option with its help line.</summary>
    public static string Usage(string program, string summary, IEnumerable<CommandLineOption>? programOptions = null)
    {
        var options = (programOptions ?? []).Concat(EngineOptions).ToList();
        string Left(CommandLineOption o) => o.TakesValue ? $"{o.Name} <{o.ValueName}>" : o == Help ? "-h, --help" : o.Name;
        int width = options.Max(o => Left(o).Length);
        var sb = new StringBuilder();
        sb.Append("Usage: ").Append(program).Append(" [options]\n");
        if (!string.IsNullOrWhiteSpace(summary)) sb.Append(summary).Append('\n');
        sb.Append("\nOptions:\n");
        foreach (var o in options) sb.Append("  ").Append(Left(o).PadRight(width)).Append("  ").Append(o.Help).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Finds "--settings-dir &lt;path&gt;" or "--settings-dir=&lt;path&gt;" (the last one wins), by the
    /// rules of <see cref="Parse"/>. False when the option is absent; an occurrence without a value is
    /// reported with a warning and ignored. Other arguments are left to their owners.
    /// </summary>
    public static bool TryGetSettingsDir(string[] args, out string dir)
    {
        ArgumentNullException.ThrowIfNull(args);
        var parsed = Parse(args);
        foreach (var p in parsed.Problems)
        {
            if (p.Option == SettingsDir) Log.Warning(p.Message);
        }
        dir = parsed.SettingsDirectory ?? "";
        return parsed.SettingsDirectory != null;
    }
}

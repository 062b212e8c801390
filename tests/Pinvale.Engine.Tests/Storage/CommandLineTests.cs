/*
 * Checks how command-line arguments turn into option values and problem messages. CommandLineTests
 * covers the narrow lookup of the settings folder, which returns a bool and a path, while
 * CommandLineParseTests covers the full parse, where two sample game options are read together
 * with the engine's own. In both, a value may be the next word or follow an equals sign, a later
 * value replaces an earlier one, and an option left without its value is reported and not treated
 * as found.
 */
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Storage;

public class CommandLineTests
{
    /// <summary>
    /// Names match whole and by case, so "--settings-directory" and "--SETTINGS-DIR" find nothing.
    /// Only the first equals sign splits name from value, which keeps "a=b" intact. A later
    /// occurrence without a value does not undo an earlier one: "--settings-dir kept
    /// --settings-dir" still gives "kept".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--settings-dir", "/tmp/a" }, true, "/tmp/a")]
    [InlineData(new[] { "--settings-dir=/tmp/b" }, true, "/tmp/b")]
    [InlineData(new[] { "--fullscreen", "--settings-dir", "with space/c", "--seed", "3" }, true, "with space/c")]
    [InlineData(new[] { "--settings-dir=C:\\Users\\ann\\cfg" }, true, "C:\\Users\\ann\\cfg")]
    [InlineData(new[] { "--settings-dir=a=b" }, true, "a=b")]
    [InlineData(new[] { "--settings-dir", "first", "--settings-dir=second" }, true, "second")]
    [InlineData(new[] { "--settings-dir", "kept", "--settings-dir" }, true, "kept")]
    [InlineData(new string[0], false, "")]
    [InlineData(new[] { "--settings-dir" }, false, "")]
    [InlineData(new[] { "--settings-dir=" }, false, "")]
    [InlineData(new[] { "--settings-dir", "--fullscreen" }, false, "")]
    [InlineData(new[] { "--settings-directory", "x" }, false, "")]
    [InlineData(new[] { "settings-dir", "x" }, false, "")]
    [InlineData(new[] { "--SETTINGS-DIR", "x" }, false, "")]
    public void Finds_the_settings_folder_in_both_spellings(string[] args, bool found, string expected)
    {
        using var log = new CapturedLog();
        Assert.Equal(found, CommandLine.TryGetSettingsDir(args, out string dir));
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void An_option_without_a_value_is_reported()
    {
        using var log = new CapturedLog();
        Assert.False(CommandLine.TryGetSettingsDir(["--settings-dir"], out _));
        // Assert.Single returns the only warning, so a second report of the same mistake would
        // fail here as well.
        Assert.Contains("--settings-dir", Assert.Single(log.Warnings));
    }
}

public class CommandLineParseTests
{
    private static readonly CommandLineOption Scene = new("--scene", "name", "the scene");
    private static readonly CommandLineOption Mode = new("--quick-game", "mode", "the mode");

    // args → the values found (option=value, or option alone for a flag) and the words each problem must name.
    public static TheoryData<string[], string[], string[]> Cases() => new()
    {
        { [], [], [] },
        { ["--verbose"], ["--verbose"], [] },
        { ["--scene", "proving", "--quick-game=2"], ["--scene=proving", "--quick-game=2"], [] },
        { ["--scene", "a", "--scene", "b"], ["--scene=b"], [] },
        { ["--scene=--odd"], ["--scene=--odd"], [] },
        { ["-h"], ["--help"], [] },
        // A missing value never swallows the next option.
        { ["--scene", "--verbose"], ["--verbose"], ["--scene needs a name"] },
        { ["--settings-dir", "--quick-game", "1"], ["--quick-game=1"], ["--settings-dir needs a folder"] },
        { ["--quick-game"], [], ["--quick-game needs a mode"] },
        { ["--scene="], [], ["--scene needs a name"] },
        { ["--verbose=yes"], [], ["--verbose takes no value"] },
        { ["--fullscreen"], [], ["\"--fullscreen\""] },
        { ["--level", "3", "--verbose"], ["--verbose"], ["\"--level 3\""] },
        { ["--seed", "-42", "--verbose"], ["--seed=-42", "--verbose"], [] },
        { ["--seed=2147483648"], [], ["--seed takes a whole number"] },
        { ["--seed", "3.5", "--seed", "x7"], [], ["--seed takes a whole number", "--seed takes a whole number"] },
        { ["--seed"], [], ["--seed needs a number"] },
        { ["--Scene", "x"], [], ["\"--Scene x\""] },
        { ["hall"], [], ["\"hall\""] },
        { ["", "--verbose"], ["--verbose"], [] },
    };

    /// <summary>
    /// An unknown option takes the plain word after it into the same problem, as in "--level 3",
    /// while an empty argument is skipped without one. "-42" counts as the value of --seed although
    /// it starts with a dash, and 2147483648 is refused because it is one above int.MaxValue.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Options_are_read_one_way_and_every_ignored_argument_is_named(string[] args, string[] found, string[] problems)
    {
        var parsed = CommandLine.Parse(args, [Scene, Mode]);
        var all = new[] { Scene, Mode }.Concat(CommandLine.EngineOptions);
        // Flags are shown by name alone and valued options as name=value. Both sides are sorted
        // ordinally, so a row may list its findings in any order.
        var got = all.Where(parsed.Has).Select(o => o.TakesValue ? o.Name + "=" + parsed.Value(o) : o.Name).Order(StringComparer.Ordinal);
        Assert.Equal(found.Order(StringComparer.Ordinal), got);
        // The count is compared first, so an unexpected extra problem fails and the index below
        // stays in range. Problems, unlike values, are matched in order.
        Assert.Equal(problems.Length, parsed.Problems.Count);
        for (int i = 0; i < problems.Length; i++) Assert.Contains(problems[i], parsed.Problems[i].Message);
    }

    [Fact]
    public void The_usage_text_lists_every_option_with_its_value_and_help()
    {
        string usage = CommandLine.Usage("Pinvale", "A game.", [Scene, Mode]);
        Assert.StartsWith("Usage: Pinvale [options]\nA game.\n", usage);
        foreach (var o in new[] { Scene, Mode }.Concat(CommandLine.EngineOptions))
        {
            // Exactly one usage line may contain each help text, so the help of one option must
            // not occur inside the line of another.
            string line = Assert.Single(usage.Split('\n'), l => l.Contains(o.Help, StringComparison.Ordinal));
            Assert.Contains(o.TakesValue ? $"{o.Name} <{o.ValueName}>" : o.Name, line);
        }
    }

    [Fact]
    public void An_option_declared_twice_or_misspelt_is_a_programming_error()
    {
        // The clash is with the engine's own --verbose, which Parse adds to the options it is
        // given.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([], [new CommandLineOption("--verbose", null, "again")]));
        Assert.Throws<ArgumentException>(() => new CommandLineOption("-v", null, "short"));
        // An equals sign in a name could not be told from the --name=value spelling.
        Assert.Throws<ArgumentException>(() => new CommandLineOption("--a=b", null, "with a value"));
    }
}

using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Tests.Storage;

public class CommandLineTests
{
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
        Assert.Contains("--settings-dir", Assert.Single(log.Warnings));
    }
}

/*
 * Exercises a single data file on a real temporary folder: reading, replacing, setting aside and
 * deleting it. Failures are forced through RefusingFiles, which is handed to DataFile.In and
 * throws at one chosen step of a write. The tests then compare the file's content, the folder
 * listing and the captured warnings, because a refused write must leave the old bytes, no stray
 * file and one message.
 */
using System.Text;
using Pinvale.Engine.Storage;

namespace Pinvale.Engine.Tests.Storage;

public class DataFileTests
{
    [Fact]
    public void Written_bytes_read_back_and_a_second_write_replaces_them_without_a_temporary_file_left()
    {
        using var dir = new TempFolder();
        var file = DataFile.In(dir.Path, "game.json");
        Assert.False(file.Exists);
        // A file that does not exist reads as null, not as an empty array.
        Assert.Null(file.Read());

        Assert.True(file.Write(Encoding.UTF8.GetBytes("first")));
        Assert.True(file.Write(Encoding.UTF8.GetBytes("second, longer")));

        Assert.True(file.Exists);
        Assert.Equal("second, longer", Encoding.UTF8.GetString(file.Read()!));
        // The listing covers the whole folder, so a leftover temporary file under any name would
        // fail.
        Assert.Equal(["game.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("rename")]
    [InlineData("flush")]
    public void A_write_the_disk_refuses_keeps_the_old_file_and_says_so(string failing)
    {
        using var dir = new TempFolder();
        using var log = new CapturedLog();
        var files = new RefusingFiles();
        var file = DataFile.In(dir.Path, "history.json", files);
        Assert.True(file.Write("old"u8.ToArray()));

        // Set only after the first write, which needs both steps to work so that there is old
        // content to keep.
        files.Refuse = failing;
        Assert.False(file.Write("new"u8.ToArray()));

        Assert.Equal("old", Encoding.UTF8.GetString(file.Read()!));
        Assert.Contains("could not be written", Assert.Single(log.Warnings));
        Assert.Equal(["history.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Setting_aside_moves_the_file_beside_itself_with_one_line_naming_the_problem()
    {
        using var dir = new TempFolder();
        using var log = new CapturedLog();
        var file = DataFile.In(dir.Path, "savedgame.json");
        file.Write("{broken"u8.ToArray());

        string? moved = file.SetAside("it is not JSON");

        Assert.NotNull(moved);
        Assert.False(file.Exists);
        Assert.StartsWith(file.FilePath + ".damaged-", moved);
        Assert.Equal("{broken", File.ReadAllText(moved));
        string line = Assert.Single(log.Warnings);
        Assert.Contains("it is not JSON", line);
        Assert.Contains(moved, line);
    }

    [Fact]
    public void Delete_removes_the_file_and_is_content_when_it_is_already_gone()
    {
        using var dir = new TempFolder();
        var file = DataFile.In(dir.Path, "savedgame.json");
        file.Write("x"u8.ToArray());
        Assert.True(file.Delete());
        Assert.False(file.Exists);
        // The goal is that the file is absent, so a second delete also reports success.
        Assert.True(file.Delete());
    }

    /// <summary>
    /// Both kinds of slash are refused whatever platform runs the test, and so are the parent
    /// folder and a blank name.
    /// </summary>
    [Theory]
    [InlineData("../up.json")]
    [InlineData("sub/dir.json")]
    [InlineData("sub\\dir.json")]
    [InlineData("..")]
    [InlineData(" ")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        using var dir = new TempFolder();
        Assert.ThrowsAny<ArgumentException>(() => DataFile.In(dir.Path, name));
    }

    private sealed class RefusingFiles : SettingsFileSystem
    {
        /// <summary>
        /// Null lets both steps through to the real file system; the value is looked up at each
        /// call, so a test can change it between writes.
        /// </summary>
        public string? Refuse { get; set; }

        public override void FlushToDisk(Stream stream)
        {
            if (Refuse == "flush") throw new IOException("No space left on device");
            base.FlushToDisk(stream);
        }

        public override void Replace(string source, string destination)
        {
            if (Refuse == "rename") throw new IOException("The file is in use.");
            base.Replace(source, destination);
        }
    }
}

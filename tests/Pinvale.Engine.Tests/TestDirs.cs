namespace Pinvale.Engine.Tests;

/// <summary>Fresh temporary folders for settings and files written by tests.</summary>
internal static class TestDirs
{
    public static string Fresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pinvale-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

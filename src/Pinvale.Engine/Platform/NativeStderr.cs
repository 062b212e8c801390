using System.Runtime.InteropServices;

namespace Pinvale.Engine.Platform;

/// <summary>
/// Runs native code with the process's standard error (file descriptor 2) pointed at a temporary
/// file and hands back what it wrote. Sound libraries under raylib's audio (ALSA above all) print
/// dozens of lines there when no device exists; the engine reports that case in one line of its
/// own and keeps theirs for the debug log. On Windows, or when the descriptors cannot be switched,
/// the code simply runs with standard error as it is.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;

    public static string Capture(Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) { run(); return ""; }
        string path = Path.Combine(Path.GetTempPath(), "pinvale-stderr-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N") + ".txt");
        FileStream? sink = null;
        int saved = -1;
        try
        {
            try
            {
                sink = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
                Console.Error.Flush();
                saved = Dup(StderrFd);
                if (saved >= 0 && Dup2((int)sink.SafeFileHandle.DangerousGetHandle(), StderrFd) < 0) { Close(saved); saved = -1; }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                saved = -1;
            }
            try { run(); }
            finally
            {
                if (saved >= 0)
                {
                    Dup2(saved, StderrFd);
                    Close(saved);
                }
            }
            if (saved < 0 || sink == null) return "";
            sink.Position = 0;
            using var reader = new StreamReader(sink, leaveOpen: true);
            return reader.ReadToEnd();
        }
        finally
        {
            sink?.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

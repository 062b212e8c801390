using Pinvale.Engine.Hosting;
using Pinvale.Engine.Platform;
using Pinvale.Scene;

namespace Pinvale;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = new EngineOptions();
        if (CommandLine.TryGetSettingsDir(args, out var dir)) options.SettingsDirectory = dir;
        try
        {
            using var host = new WindowHost(options);
            host.Run(new ProvingScene());
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("Pinvale stopped: " + e);
            return 1;
        }
    }
}

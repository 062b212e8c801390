using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Net;

/// <summary>The device's internet reachability, cheap enough to ask every frame.</summary>
public static class Internet
{
    /// <summary>Whether the internet is reachable (the running engine's answer; the machine's when none runs).</summary>
    public static bool IsReachable => EngineServices.IsRunning ? EngineServices.Current.Get<WebClient>().InternetReachable : MachineReachability.IsAvailable;
}

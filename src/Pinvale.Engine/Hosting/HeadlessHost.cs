using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Hosting;

/// <summary>
/// Runs the engine without a window: every frame takes the same fixed time, and frames run as fast
/// as the CPU allows. For tests and simulations.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(EngineOptions? options = null, float frameTime = 0.02f)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "Frame time must be positive.");
        FrameTime = frameTime;
        Loop = new GameLoop(options ?? new EngineOptions { RethrowExceptions = true });
    }

    public GameLoop Loop { get; }
    public float FrameTime { get; set; }

    /// <summary>Loads a scene now.</summary>
    public void Load(SceneDefinition scene) => Loop.Scenes.LoadScene(scene);

    /// <summary>Builds and loads a scene from a delegate.</summary>
    public void Load(string name, Action build) => Load(new DelegateScene(name, build));

    /// <summary>Runs this many frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Loop.QuitRequested; i++) Loop.Frame(FrameTime);
    }

    /// <summary>Runs frames until this much game time has passed (real time when the time scale is 0).</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit of game seconds.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (Loop.QuitRequested) return false;
            Loop.Frame(FrameTime);
        }
        return condition();
    }

    public void Dispose() => Loop.Dispose();
}

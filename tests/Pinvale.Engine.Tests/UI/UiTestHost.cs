using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

/// <summary>A headless engine with scripted input and a recording UI painter, for UI tests.</summary>
internal sealed class UiTestHost : IDisposable
{
    private readonly string settingsDir;

    public UiTestHost(int width = 1280, int height = 720)
    {
        settingsDir = Path.Combine(Path.GetTempPath(), "pinvale-ui-tests-" + Guid.NewGuid().ToString("N"));
        Input = new ScriptedInputBackend();
        Host = new HeadlessHost(new EngineOptions
        {
            RethrowExceptions = true, SettingsDirectory = settingsDir, InputBackend = Input,
            ScreenWidth = width, ScreenHeight = height,
        });
        Painter = new RecordingUiPainter();
        Host.Loop.Ui.Painter = Painter;
    }

    public HeadlessHost Host { get; }
    public ScriptedInputBackend Input { get; }
    public RecordingUiPainter Painter { get; }
    public UiSystem Ui => Host.Loop.Ui;

    /// <summary>Runs frames until every queued input frame has been consumed (plus one).</summary>
    public void RunInput()
    {
        while (Input.Pending > 0) Host.Step();
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(settingsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Writes down what the 3D side of the game sees of the touches each frame.</summary>
internal sealed class TouchRecorder : Behaviour
{
    public readonly List<int> WorldTouchCounts = new();
    public readonly List<int> AllTouchCounts = new();
    protected internal override void Update()
    {
        WorldTouchCounts.Add(Pinvale.Engine.Input.Input.TouchCount);
        AllTouchCounts.Add(Pinvale.Engine.Input.Input.AllTouches.Count);
    }
}

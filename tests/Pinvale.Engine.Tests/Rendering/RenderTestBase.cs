/*
 * Gives rendering tests an engine that runs without a window and hands its drawing to a backend
 * they can inspect. The field initializers make the folder name and the backend before the
 * constructor body builds the host from them, so a test can create cameras and boxes through the
 * two helpers straight away. Dispose closes the host and then removes the settings folder.
 */
using System.Numerics;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Rendering;

/// <summary>A headless engine with a recording render backend, torn down after each test.</summary>
public abstract class RenderTestBase : IDisposable
{
    protected readonly string SettingsDir = Path.Combine(Path.GetTempPath(), "pinvale-render-tests-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessRenderBackend Backend = new(800, 600);
    protected readonly HeadlessHost Host;

    protected RenderTestBase()
    {
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = Backend });
    }

    protected static Camera MakeCamera(string name, Vector3 position, Vector3 lookAt, float depth = 0f)
    {
        var go = new GameObject(name);
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return cam;
    }

    protected static MeshRenderer MakeBox(string name, Vector3 position, Material? material = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(1f, name);
        r.SharedMaterial = material ?? new Material(name);
        go.Transform.Position = position;
        return r;
    }

    public void Dispose()
    {
        Host.Dispose();
        // The host is closed first so that it is done with the folder. DirectoryNotFoundException
        // is an IOException, so a folder that was never made does not fail the test.
        try { Directory.Delete(SettingsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

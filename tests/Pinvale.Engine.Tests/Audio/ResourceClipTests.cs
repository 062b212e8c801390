/*
 * Checks that Resources finds a generated sound by its path without an extension, and that a
 * missing path gives null.
 */
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;

namespace Pinvale.Engine.Tests.Audio;

public sealed class ResourceClipTests
{
    [Fact]
    public void Sounds_load_by_resource_path_from_the_generated_assets()
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempFolder.Fresh() });
        var loop = Resources.Load<AudioClip>("Sounds/ambient_loop");
        Assert.NotNull(loop);
        Assert.True(loop!.Length > 20f, $"ambient loop is {loop.Length} s");
        // A repeated load must return the cached object.
        Assert.Same(loop, Resources.Load<AudioClip>("Sounds/ambient_loop"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/no_such_sound"));
    }
}

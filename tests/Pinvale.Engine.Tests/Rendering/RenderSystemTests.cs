/*
 * Runs scenes through a host without a window and checks what the render system hands to its
 * backend. A typical test builds cameras, boxes and lights, steps the host, then reads the passes,
 * uploads or visibility that the frame left behind. Tests that need the lightmap or lights of a
 * draw first dispose the inherited host and start another with a RecordingBackend, and only then
 * create their objects, stepping the new host from there on. The screen-read tests depend on the
 * order within a frame: drawing, end of frame, presenting. A few tests call materials or ribbons
 * directly, without a step.
 */
using System.Collections;
using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Tests.Rendering;

public sealed class RenderSystemTests : RenderTestBase
{
    [Fact]
    public void ActiveCamerasRenderInAscendingDepthAndTextureTargetsFirst()
    {
        MakeBox("box", new Vector3(0, 0, -5));
        MakeCamera("front", new Vector3(0, 0, 0), new Vector3(0, 0, -5), depth: 5);
        MakeCamera("back", new Vector3(0, 0, 0), new Vector3(0, 0, -5), depth: -1);
        var off = MakeCamera("off", new Vector3(0, 0, 0), new Vector3(0, 0, -5), depth: 0);
        var rt = MakeCamera("mirror", new Vector3(0, 0, 0), new Vector3(0, 0, -5), depth: 10);
        // The mirror has the highest depth, 10, and would come last if depth alone decided; its
        // texture target moves it to the front.
        rt.TargetTexture = new RenderTexture(64, 64);
        off.Enabled = false;

        Host.Step();
        Assert.Equal(new[] { "mirror", "back", "front" }, Backend.Passes.Select(p => p.Name));
        Assert.All(Backend.Passes, p => Assert.Equal(1, p.MeshDraws));

        off.Enabled = true;
        Host.Step();
        // Four names and not seven: Passes holds the latest frame only. Depth 0 puts the
        // re-enabled camera between -1 and 5.
        Assert.Equal(new[] { "mirror", "back", "off", "front" }, Backend.Passes.Select(p => p.Name));
    }

    [Fact]
    public void ALoadedSceneHasItsTexturesAndFontsReadiedSwitchedOffOnesIncluded()
    {
        var shared = new Texture2D(4, 4, "shared");
        var glow = new Texture2D(4, 4, "glow");
        var hidden = new Texture2D(4, 4, "hidden");
        var later = new Texture2D(4, 4, "later");
        Host.Load("prepared", () =>
        {
            // Two texture slots are filled here, and box b reuses one of them, so the load meets
            // the shared texture twice.
            MakeBox("a", Vector3.Zero, new Material("a") { MainTexture = shared, EmissionMap = glow });
            MakeBox("b", Vector3.One, new Material("b") { MainTexture = shared });
            var parent = new GameObject("paper");
            MakeBox("page", Vector3.Zero, new Material("page") { MainTexture = hidden }).Transform.SetParent(parent.Transform, false);
            var headline = new GameObject("headline", parent.Transform).AddComponent<TextMesh>();
            headline.Text = "Strike!";
            headline.Font = "Fonts/Some.ttf";
            headline.FontSize = 96;
            // Switched off while the scene is still being built, so the page and the headline are
            // already inactive when the load readies its resources.
            parent.SetActive(false);
        });
        Assert.Equal(3, Backend.Prepared.Count); // the shared one once
        // The count alone could hide a wrong texture and the set alone a duplicate; together they
        // prove each was readied exactly once.
        Assert.Equal(new HashSet<Texture> { shared, glow, hidden }, Backend.Prepared.ToHashSet());
        var text = Assert.Single(Backend.PreparedTexts);
        Assert.Equal(("Strike!", "Fonts/Some.ttf", 96), (text.Text, text.FontPath, text.FontSize));

        // Things made after the load are readied by their first draw, as before.
        MakeBox("c", Vector3.Zero, new Material("c") { MainTexture = later });
        Host.Step();
        Assert.DoesNotContain(later, Backend.Prepared);
    }

    [Fact]
    public void WithEveryCameraOffNothingIsDrawn()
    {
        MakeBox("box", new Vector3(0, 0, -5));
        var a = MakeCamera("a", Vector3.Zero, new Vector3(0, 0, -5));
        var b = MakeCamera("b", Vector3.Zero, new Vector3(0, 0, -5));
        // The two ways to switch a camera off: through its inactive object, and through the
        // component itself.
        a.GameObject.SetActive(false);
        b.Enabled = false;
        Host.Step(2);
        Assert.Empty(Backend.Passes);
        Assert.Equal(0, Backend.TotalMeshDraws);
        // Frames are still presented without a camera, one for each of the two steps.
        Assert.Equal(2, Backend.FramesPresented);
    }

    [Fact]
    public void CullingMaskLayersFrustumAndDisabledRenderersDecideWhatIsDrawn()
    {
        // The camera looks down negative z, so the box at z = 5 is behind it and the one at z = -5
        // in view.
        var cam = MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        var inView = MakeBox("inView", new Vector3(0, 0, -5));
        var behind = MakeBox("behind", new Vector3(0, 0, 5));
        var ui = MakeBox("ui", new Vector3(1, 0, -5), layer: 5);
        var hidden = MakeBox("hidden", new Vector3(-1, 0, -5));
        hidden.Enabled = false;

        Host.Step();
        // Sorted by name because only membership matters here; draw order has its own test.
        Assert.Equal(new[] { "inView", "ui" }, Backend.Passes.Single().MeshNames.OrderBy(n => n));
        // Visibility is a result of the frame, so it can be read only after the step.
        Assert.True(inView.IsVisible);
        Assert.False(behind.IsVisible);

        // Clears bit 5 and keeps the other layers, so the box on layer 5 drops out while the
        // default-layer box stays.
        cam.CullingMask = ~(1 << 5);
        Host.Step();
        Assert.Equal(new[] { "inView" }, Backend.Passes.Single().MeshNames);
    }

    [Fact]
    public void OpaqueDrawsNearToFarAndTransparentFarToNearAfterThem()
    {
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        var glass = new Material("glass", MaterialShader.Transparent);
        MakeBox("farGlass", new Vector3(0, 0, -9), glass);
        MakeBox("nearGlass", new Vector3(0, 0, -3), glass);
        // Solids are made after the glass, and the far one before the near one, so creation order
        // cannot produce the expected list. By distance it reads 4, 8, then 9, 3.
        MakeBox("farSolid", new Vector3(0, 0, -8));
        MakeBox("nearSolid", new Vector3(0, 0, -4));
        Host.Step();
        Assert.Equal(new[] { "nearSolid", "farSolid", "farGlass", "nearGlass" }, Backend.Passes.Single().MeshNames);
    }

    [Fact]
    public void TexturesUploadOnFirstUseAndAgainOnlyAfterApply()
    {
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        var tex = new Texture2D(4, 4, "skin");
        // One texture in two slots of the same material must still cost a single upload.
        var mat = new Material("m") { MainTexture = tex, EmissionMap = tex };
        var box = MakeBox("box", new Vector3(0, 0, -5), mat);

        Host.Step();
        Assert.Equal(1, Backend.TextureUploads);
        Assert.Equal(1, Backend.MeshUploads);
        Host.Step(3);
        Assert.Equal(1, Backend.TextureUploads);

        tex.SetPixel(0, 0, new Color32(255, 0, 0));
        Host.Step();
        Assert.Equal(1, Backend.TextureUploads); // pixels changed but not applied
        tex.Apply();
        // Two frames after Apply, yet the count rises by one: the first frame uploads and the
        // second finds nothing changed.
        Host.Step(2);
        Assert.Equal(2, Backend.TextureUploads);

        // Assigning the vertex array is what triggers the second mesh upload. It also refreshes
        // the bounds: the box's half size of 0.5 doubles to 1.
        box.Mesh!.Vertices = box.Mesh.Vertices.Select(v => v * 2f).ToArray();
        Host.Step();
        Assert.Equal(2, Backend.MeshUploads);
        Assert.Equal(new Vector3(1, 1, 1), box.Mesh.Bounds.Extents);
    }

    [Fact]
    public void InstanceMaterialLeavesTheSharedOneAlone()
    {
        var shared = new Material("shared") { Color = Color.Red };
        var a = MakeBox("a", Vector3.Zero, shared);
        var b = MakeBox("b", Vector3.Zero, shared);
        // Reading Material gives this renderer a copy of its own and puts it in place of the
        // shared one, so the colour change reaches neither the shared material nor box b.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // The copy is made once; later reads return the same instance.
        Assert.Same(a.Material, a.Material);
        // Written through the property constant and read back by the name "_MainTex", which shows
        // that both address one slot. The copy already exists by now, so it does not receive the
        // texture.
        shared.SetTexture(Material.MainTexProperty, new Texture2D(2, 2));
        Assert.NotNull(shared.GetTexture("_MainTex"));
        Assert.Null(a.Material.MainTexture);
    }

    [Fact]
    public void LightmapsFollowTheGlobalSwitchAndTheSceneEntries()
    {
        var rec = new RecordingBackend();
        // The recording backend replaces the default one for this test only.
        Host.Dispose();
        // The lower-case host is the live one from here on; stepping the disposed Host would not
        // reach this backend.
        using var host = new Hosting.HeadlessHost(new Hosting.EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = rec });
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        var baked = new Texture2D(2, 2, "baked");
        var own = new Texture2D(2, 2, "own");
        var r = MakeBox("box", new Vector3(0, 0, -5), new Material("m") { Lightmap = own });
        host.Step();
        // With no scene entry chosen, the material's own lightmap is used.
        Assert.Same(own, rec.LastLightmap);
        RenderSettings.Lightmaps = new[] { new LightmapData { LightmapColor = baked } };
        // Index 0 picks the first scene entry, which takes precedence over the lightmap on the
        // material.
        r.LightmapIndex = 0;
        host.Step();
        Assert.Same(baked, rec.LastLightmap);
        RenderSettings.Lightmaps = new[] { new LightmapData() }; // emptied entries: no baked light
        host.Step();
        // Null and not the material's own texture: a renderer that points at an entry does not
        // fall back when that entry is empty.
        Assert.Null(rec.LastLightmap);
        RenderSettings.Lightmaps = new[] { new LightmapData { LightmapColor = baked } };
        // The entry is filled again first, so only the global switch can explain the null that
        // follows.
        RenderSettings.LightmapsEnabled = false;
        host.Step();
        Assert.Null(rec.LastLightmap);
    }

    [Theory]
    // aimed at the box, aimed past it by a little more than the cone plus the box's own spread, aimed away
    [InlineData(0f, 0f, -5f, 1)]
    [InlineData(3f, 0f, -2f, 0)]
    [InlineData(0f, 0f, 5f, 0)]
    // past the box's centre but within the cone's edge plus the box's half size: it still lights a corner
    [InlineData(0.9f, 0f, -5f, 1)]
    public void A_spot_light_reaches_only_what_its_cone_takes_in(float aimX, float aimY, float aimZ, int expected)
    {
        var rec = new RecordingBackend();
        Host.Dispose();
        using var host = new Hosting.HeadlessHost(new Hosting.EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = rec });
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        MakeBox("box", new Vector3(0, 0, -5));
        var spot = new GameObject("spot").AddComponent<Light>();
        spot.Type = LightType.Spot; spot.SpotAngle = 20f; spot.Range = 10f;
        spot.Transform.Position = new Vector3(0, 0, 0);
        // The position has to be set before this, as the direction is taken from where the light
        // stands. Seen from the origin, the aim (0.9, 0, -5) is about 10.2° off the box's centre
        // and (3, 0, -2) about 56.3°. The box's half diagonal, 0.87 at distance 5, spans roughly
        // 10° more.
        spot.Transform.LookAt(new Vector3(aimX, aimY, aimZ));
        host.Step();
        Assert.Equal(expected, rec.LastLights.Length);
    }

    [Fact]
    public void EachObjectGetsItsStrongestReachingLightsOnly()
    {
        var rec = new RecordingBackend();
        Host.Dispose();
        using var host = new Hosting.HeadlessHost(new Hosting.EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = rec });
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        MakeBox("box", new Vector3(0, 0, -5));
        for (int i = 0; i < 12; i++)
        {
            var l = new GameObject("p" + i).AddComponent<Light>();
            // Twelve lights share one position and range, so intensity alone ranks them. With the
            // default colour it also shows up as Color.X, which lets the values 1 to 12 serve as
            // identifiers.
            l.Type = LightType.Point; l.Range = 3f; l.Intensity = 1f + i;
            l.Transform.Position = new Vector3(0, 1f, -5f);
        }
        var far = new GameObject("far").AddComponent<Light>();
        // By far the brightest, but 25 units from the box with a range of 1: reach is decided
        // before strength.
        far.Range = 1f; far.Intensity = 100f; far.Transform.Position = new Vector3(0, 0, 20);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        host.Step();
        Assert.Equal(RenderSystem.MaxLightsPerObject, rec.LastLights.Length);
        // The eight strongest of 1 to 12 are 5 to 12. They are sorted first, so the order in which
        // the backend receives them is left open.
        Assert.Equal(Enumerable.Range(5, 8).Select(i => (float)i), rec.LastLights.Select(l => l.Color.X).OrderBy(x => x));
        // The sun travels in the camera setup and takes none of the eight places in the object's
        // list.
        Assert.NotNull(rec.LastSetup.Lighting.Directional);
    }

    // A material's light limit keeps that many of the strongest reaching lights; a copy keeps the limit.
    [Theory]
    [InlineData(2, new[] { 11f, 12f })]
    [InlineData(1, new[] { 12f })]
    [InlineData(0, new float[0])]
    [InlineData(8, new[] { 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f })]
    public void A_material_light_limit_keeps_only_its_strongest_lights(int limit, float[] expected)
    {
        var rec = new RecordingBackend();
        Host.Dispose();
        using var host = new Hosting.HeadlessHost(new Hosting.EngineOptions { RethrowExceptions = true, SettingsDirectory = SettingsDir, RenderBackend = rec });
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        // The limit is set on the inner material and the box gets the copy, so the result also
        // proves that copying carries MaxLights over. With limit 2, the lights 11 and 12 remain.
        var material = new Material(new Material("trim") { MaxLights = limit });
        MakeBox("box", new Vector3(0, 0, -5), material);
        for (int i = 0; i < 12; i++)
        {
            var l = new GameObject("p" + i).AddComponent<Light>();
            l.Type = LightType.Point; l.Range = 3f; l.Intensity = 1f + i;
            l.Transform.Position = new Vector3(0, 1f, -5f);
        }
        host.Step();
        Assert.Equal(expected, rec.LastLights.Select(l => l.Color.X).OrderBy(x => x));
        // A limit above the per-object maximum is refused when it is set, not cut down at draw
        // time.
        Assert.Throws<ArgumentOutOfRangeException>(() => material.MaxLights = RenderSystem.MaxLightsPerObject + 1);
    }

    [Fact]
    public void TextAndLinesAreDrawnInTheTransparentPass()
    {
        MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -5));
        var t = new GameObject("t").AddComponent<TextMesh>();
        t.Text = "Strike!";
        t.Transform.Position = new Vector3(0, 0, -3);
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1, 0, -4), new Vector3(1, 0, -4) });
        // This one has no text, and the count of one text draw below shows that it is skipped.
        var empty = new GameObject("e").AddComponent<TextMesh>();
        Host.Step();
        var pass = Backend.Passes.Single();
        Assert.Equal(1, pass.TextDraws);
        Assert.Equal(1, pass.RibbonDraws);
    }

    [Fact]
    public void RibbonFacesTheViewerWithTheGivenWidths()
    {
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0) });
        line.StartWidth = 0.2f; line.EndWidth = 0.6f;
        var verts = new List<RibbonVertex>();
        // Called directly with a viewer position, so no camera or frame is involved. The line runs
        // along x and the viewer sits on the +z side of its middle, which leaves y as the
        // direction to widen in.
        line.BuildRibbon(new Vector3(2, 0, 10), verts);
        // One segment is two triangles with unshared corners, hence six vertices.
        Assert.Equal(6, verts.Count);
        // Seen from +z the ribbon is widened along y: start 0.2 wide, end 0.6 wide.
        Assert.All(verts, v => Assert.Equal(0f, v.Position.Z, 5));
        // Vertices are told apart by x, near 0 for the start and near 4 for the end. The y spread
        // is the full width, so 0.2 means 0.1 to either side.
        var start = verts.Where(v => v.Position.X < 1).Select(v => v.Position.Y).ToArray();
        var end = verts.Where(v => v.Position.X > 3).Select(v => v.Position.Y).ToArray();
        Assert.Equal(0.2f, start.Max() - start.Min(), 4);
        Assert.Equal(0.6f, end.Max() - end.Min(), 4);
        // With counter-clockwise winding seen from +z, this cross product points at the viewer.
        var n = Vector3.Cross(verts[1].Position - verts[0].Position, verts[2].Position - verts[0].Position);
        Assert.True(n.Z > 0, "first triangle winds toward the viewer");
    }

    private sealed class Photographer : Behaviour
    {
        public Texture2D Target = null!;
        public bool ReadAtOnce;
        /// <summary>
        /// Starts at -1, which no frame count equals, so a read that never ran cannot pass for one
        /// in the expected frame.
        /// </summary>
        public int FrameOfRead = -1;
        /// <summary>
        /// Waits until the frame has been drawn; only then can the read be served on the spot and
        /// return true. The frame number is taken right after it to show that no frame went by.
        /// </summary>
        public IEnumerator TakePhoto()
        {
            yield return WaitForEndOfFrame.Instance;
            ReadAtOnce = ScreenCapture.ReadScreenInto(Target, new Rect(0, 0, 800, 600));
            FrameOfRead = Time.FrameCount;
        }
    }

    [Fact]
    public void AScreenReadAfterWaitingForTheEndOfTheFrameGetsThePixelsAtOnce()
    {
        var p = new GameObject("p").AddComponent<Photographer>();
        p.Target = new Texture2D(800, 600, "photo");
        Backend.ReadBackColor = new Color32(10, 20, 30, 255);
        // Taken before the step, so the match below means the read ran before the counter moved
        // on.
        int frame = Time.FrameCount;
        p.StartTask(p.TakePhoto());
        // StartTask has run the routine no further than its first yield, so nothing has been read
        // yet.
        Assert.Equal(0, Backend.ScreenReads);
        Host.Step();
        Assert.True(p.ReadAtOnce);
        Assert.Equal(frame, p.FrameOfRead);
        Assert.Equal(1, Backend.ScreenReads);
        // The far corner of the 800×600 target, which shows that the whole block arrived.
        Assert.Equal(new Color32(10, 20, 30, 255), p.Target.GetPixel(799, 599));
    }

    [Fact]
    public void AScreenReadAskedForDuringTheFrameIsFulfilledAtItsEnd()
    {
        var target = new Texture2D(100, 50, "photo");
        Backend.ReadBackColor = new Color32(1, 2, 3, 255);
        bool done = false;
        // The callback records the moment it runs: true only if the end of the frame has been
        // reached once and nothing has been presented.
        var req = ScreenCapture.RequestReadScreen(target, new Rect(0, 0, 800, 600), 0, 0, _ => done = Backend.EndOfFrameCalls == 1 && Backend.FramesPresented == 0);
        // False means queued, not failed. It is the moment that lies outside the frame, not the
        // rectangle.
        Assert.False(ScreenCapture.ReadScreenInto(target, new Rect(10, 10, 20, 20), 60, 20)); // outside the drawn frame: queued
        Assert.False(req.IsDone);
        var warnings = new List<string>();
        // The log sink is shared by the whole process, so the finally block must reset it even if
        // the step throws; otherwise later tests would write into this list.
        Platform.Log.Sink = (level, msg) => { if (level == Platform.LogLevel.Warning) warnings.Add(msg); };
        try { Host.Step(); }
        finally { Platform.Log.ResetSink(); }
        Assert.True(req.IsDone);
        Assert.True(done, "the callback runs at the end of the frame, before it is presented");
        Assert.Equal(new Color32(1, 2, 3, 255), target.GetPixel(99, 49));
        // The queued 20×20 read lands at (60, 20) and ends at (80, 40), inside the texture, so it
        // adds no warning of its own.
        Assert.Single(warnings); // the 800×600 block into a 100×50 texture is clipped, and says so
        Assert.Contains("clipped to 100×50", warnings[0]);
    }

    /// <summary>
    /// Keeps only the latest camera and mesh draw, each overwriting the one before, so tests that
    /// use it draw a single box with a single camera. The remaining calls do nothing, and screen
    /// reads leave their target untouched.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public Texture? LastLightmap;
        public LightData[] LastLights = Array.Empty<LightData>();
        public CameraSetup LastSetup;
        public int ScreenWidth => 640;
        public int ScreenHeight => 480;
        public float DpiScale => 1f;
        public bool DrawsToScreen => false;
        public void BeginFrame() { }
        public void BeginCamera(in CameraSetup camera) => LastSetup = camera;
        /// <summary>
        /// The lights arrive as a span, which cannot be stored in a field and is valid only during
        /// the call, so they are copied to an array for the test to read after the step.
        /// </summary>
        public void DrawMesh(in MeshDraw draw, ReadOnlySpan<LightData> lights) { LastLightmap = draw.Lightmap; LastLights = lights.ToArray(); }
        public void DrawText(in TextDraw text) { }
        public void DrawRibbon(ReadOnlySpan<RibbonVertex> triangles, Material material) { }
        public void EndCamera() { }
        public void EndOfFrame() { }
        public void ReadScreen(Texture2D target, PixelRect region, int destX, int destY) { }
        public void ReadRenderTexture(RenderTexture source, Texture2D target, PixelRect region, int destX, int destY) { }
        public void Present() { }
        public void Dispose() { }
    }
}

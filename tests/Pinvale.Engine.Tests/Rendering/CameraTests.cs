/*
 * Checks a camera's conversions between world and screen space, its pixel rectangle and the choice
 * of the main camera. The projection tests go from world to screen and back, so an error in either
 * direction shows, and the rays are checked against the same points. Expected pixels assume the
 * 800×600 screen the base class provides, with y growing upward and the screen point's Z holding
 * the depth along the view direction.
 */
using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Rendering;

public sealed class CameraTests : RenderTestBase
{
    // Camera at the origin looking down -z, 90° vertical field of view on an 800×600 screen:
    // at distance d the view spans ±d vertically and ±d·4/3 horizontally.
    [Theory]
    [InlineData(0f, 0f, -5f, 400f, 300f, 5f)]        // straight ahead: centre
    [InlineData(2f, 0f, -2f, 700f, 300f, 2f)]        // +x is right on screen
    [InlineData(-8f / 3f, 0f, -2f, 0f, 300f, 2f)]    // left edge
    [InlineData(0f, 3f, -3f, 400f, 600f, 3f)]        // top edge: y grows upward
    [InlineData(0f, -1f, -2f, 400f, 150f, 2f)]       // below the centre
    [InlineData(1f, 1f, -4f, 475f, 375f, 4f)]
    public void WorldToScreenPointMatchesTheProjectionTable(float wx, float wy, float wz, float sx, float sy, float sz)
    {
        var cam = MakeCamera("cam", Vector3.Zero, new Vector3(0, 0, -1));
        cam.FieldOfView = 90f;
        // For (1, 1, -4) the view spans ±4 vertically and ±5.333 horizontally, so x = 400 +
        // 400·1/5.333 = 475 and y = 300 + 300·1/4 = 375.
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, wz));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(sz, s.Z, 4);
        var back = cam.ScreenToWorldPoint(new Vector3(sx, sy, sz));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(wz, back.Z, 3);
    }

    [Theory]
    [InlineData(0f, 1.5f, 4f, 0f, 0.5f, 0f, 60f, 0f, 0f, 1f, 1f)]
    [InlineData(3f, 2f, -1f, -2f, 0f, 3f, 45f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 5f, 0.01f, 0f, 0f, 0f, 70f, 0.5f, 0f, 0.5f, 0.5f)] // looking almost straight down, in a viewport
    public void ScreenAndWorldConversionsInvertEachOther(float px, float py, float pz, float tx, float ty, float tz, float fov, float vx, float vy, float vw, float vh)
    {
        var cam = MakeCamera("cam", new Vector3(px, py, pz), new Vector3(tx, ty, tz));
        cam.FieldOfView = fov;
        cam.Viewport = new Rect(vx, vy, vw, vh);
        foreach (var p in new[] { new Vector3(0.3f, 0.2f, -0.4f), new Vector3(-1f, 0f, 1f), new Vector3(0.5f, 1f, 0f) })
        {
            var s = cam.WorldToScreenPoint(p);
            // A positive depth means the point lies in front of the camera; the way back relies on
            // that depth to pick one point on the pixel's line.
            Assert.True(s.Z > 0f);
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} → {s} → {back}");
            // The ray through the same pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // The dot product is a distance along the ray only because the direction has unit
            // length, as asserted just before.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), p) < 1e-3f);
        }
    }

    [Fact]
    public void RayThroughTheCentreStartsOnTheNearPlaneAlongForward()
    {
        var cam = MakeCamera("cam", new Vector3(1, 2, 3), new Vector3(1, 2, -10));
        cam.Near = 0.5f;
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        // Forward is -z here, so the near plane lies at z = 3 - 0.5 = 2.5.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 2.5f), ray.Origin) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, ray.Direction) < 1e-4f);
    }

    [Fact]
    public void ViewportAndRenderTextureSetThePixelRect()
    {
        var cam = MakeCamera("cam", Vector3.Zero, -Vector3.UnitZ);
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        Assert.Equal(new PixelRect(400, 0, 400, 300), cam.PixelRect);
        // The viewport covers x 400 to 800 and y 0 to 300, so a point on the view axis lands at
        // its middle, (600, 150), whatever the field of view.
        Assert.Equal(new Vector3(600, 150, 1), cam.WorldToScreenPoint(new Vector3(0, 0, -1)), new Vec3Comparer(1e-3f));
        cam.TargetTexture = new RenderTexture(256, 128);
        // The same fractions now apply to the texture's size instead of the screen's: half of
        // 256×128, starting at x = 128.
        Assert.Equal(new PixelRect(128, 0, 128, 64), cam.PixelRect);
    }

    [Fact]
    public void MainIsTheTaggedEnabledCameraElseTheFirstEnabledOne()
    {
        var a = MakeCamera("a", Vector3.Zero, -Vector3.UnitZ);
        var b = MakeCamera("b", Vector3.Zero, -Vector3.UnitZ);
        Assert.Same(a, Camera.Main);
        b.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
        a.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.Empty(Camera.AllCameras);
        // Camera a stays out because its object is still inactive, though its own Enabled flag was
        // not touched.
        b.Enabled = true;
        Assert.Equal(new[] { b }, Camera.AllCameras);
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, so a constant is
        /// used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

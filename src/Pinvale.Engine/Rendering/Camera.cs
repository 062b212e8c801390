using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Rendering;

/// <summary>What a camera does with its pixels before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills with the sky: in this engine the background colour.</summary>
    Skybox,
    /// <summary>Fills with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colour, clears depth (draws on top of earlier cameras).</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective camera looking down its object's -z with +y up. Enabled cameras on active objects
/// render each frame: those with a <see cref="TargetTexture"/> first, then the screen ones, each group in
/// ascending <see cref="Depth"/>. Screen coordinates are framebuffer pixels with the origin at the
/// bottom-left; the conversions are plain maths and work without a window.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfView = 60f, near = 0.3f, far = 1000f;
    private Rect viewport = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f); }

    /// <summary>Near clip distance in metres.</summary>
    public float Near
    {
        get => near;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Near clip of {this} must be positive, got {value}.");
            near = value;
        }
    }

    /// <summary>Far clip distance in metres (beyond <see cref="Near"/>).</summary>
    public float Far
    {
        get => far;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Far clip of {this} must be positive, got {value}.");
            far = value;
        }
    }

    /// <summary>Render order: lower depth draws first, so higher-depth cameras draw over them.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.07f);

    /// <summary>The part of the screen (or target texture) drawn into, in 0..1 of its size, (0, 0) bottom-left.</summary>
    public Rect Viewport
    {
        get => viewport;
        set
        {
            float x0 = Math.Clamp(value.X, 0f, 1f), y0 = Math.Clamp(value.Y, 0f, 1f);
            float x1 = Math.Clamp(value.XMax, 0f, 1f), y1 = Math.Clamp(value.YMax, 0f, 1f);
            viewport = new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Bit n set: objects on layer n are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    // ---- Sizes ---------------------------------------------------------------------------------

    private (int w, int h) TargetSize =>
        TargetTexture is { } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The pixels this camera draws into, bottom-left origin.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            int x0 = (int)MathF.Round(viewport.X * w), y0 = (int)MathF.Round(viewport.Y * h);
            int x1 = (int)MathF.Round(viewport.XMax * w), y1 = (int)MathF.Round(viewport.YMax * h);
            return new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public int PixelWidth => PixelRect.Width;
    public int PixelHeight => PixelRect.Height;
    /// <summary>Width over height of the drawn area.</summary>
    public float Aspect { get { var r = PixelRect; return r.Height > 0 ? (float)r.Width / r.Height : 1f; } }

    // ---- Matrices (row-vector convention, as System.Numerics) ------------------------------------

    /// <summary>Camera-to-world: the object's position and rotation (scale ignored).</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    public Matrix4x4 WorldToCamera => Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>OpenGL-style perspective projection (clip z from -w at near to +w at far).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float n = near, fa = Math.Max(far, near * 1.0001f);
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (n - fa), -1,
                0, 0, 2f * fa * n / (n - fa), 0);
        }
    }

    // ---- Conversions ---------------------------------------------------------------------------

    /// <summary>
    /// Screen position of a world point: x, y in pixels (bottom-left origin), z the distance in front of
    /// the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCamera);
        float depth = -p.Z;
        float d = MathF.Abs(depth) < 1e-7f ? 1e-7f : depth;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        float ndcX = p.X / (d * tan * Aspect), ndcY = p.Y / (d * tan);
        var r = PixelRect;
        return new Vector3(r.X + (ndcX + 1f) * 0.5f * r.Width, r.Y + (ndcY + 1f) * 0.5f * r.Height, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera (the inverse of <see cref="WorldToScreenPoint"/>).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Vector3.Transform(ScreenToCameraDirection(screen.X, screen.Y) * screen.Z, CameraToWorld);

    /// <summary>The ray from the near plane through a screen pixel; the direction is normalised.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dirCam = ScreenToCameraDirection(screen.X, screen.Y); // z = -1
        var origin = Vector3.Transform(dirCam * near, CameraToWorld);
        var dir = Vector3.Normalize(Vector3.TransformNormal(dirCam, CameraToWorld));
        return new Ray(origin, dir);
    }

    /// <summary>Viewport position (0..1 of the drawn area, z the distance) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0f, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0f, s.Z);
    }

    // Camera-space vector through a pixel with z = -1 (one metre in front).
    private Vector3 ScreenToCameraDirection(float x, float y)
    {
        var r = PixelRect;
        float ndcX = r.Width > 0 ? (x - r.X) / r.Width * 2f - 1f : 0f;
        float ndcY = r.Height > 0 ? (y - r.Y) / r.Height * 2f - 1f : 0f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, -1f);
    }

    // ---- Finding cameras -----------------------------------------------------------------------

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main => EngineServices.IsRunning ? EngineServices.Current.Get<RenderSystem>().MainCamera : null;

    /// <summary>Every enabled camera on an active object.</summary>
    public static Camera[] AllCameras => EngineServices.IsRunning ? EngineServices.Current.Get<RenderSystem>().EnabledCameras() : Array.Empty<Camera>();

    public static int AllCamerasCount => AllCameras.Length;

    internal override void EngineEnable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Register(this); }
    internal override void EngineDisable() { if (EngineServices.IsRunning) Services.Get<RenderSystem>().Unregister(this); }
}

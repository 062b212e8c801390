using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Scene;

/// <summary>
/// A camera's field of view is vertical, so a window narrower than <see cref="minAspect"/> would cut
/// the sides of what it frames (the newspaper). Below that shape the view widens just enough to keep
/// the width it has at <see cref="minAspect"/>; at that shape or wider it keeps <see cref="fieldOfView"/>.
/// </summary>
public sealed class WidenForNarrowWindow : Behaviour
{
    /// <summary>The vertical field of view in degrees at <see cref="minAspect"/> or wider.</summary>
    public float fieldOfView = 40f;

    /// <summary>The narrowest width ÷ height that still shows the whole width.</summary>
    public float minAspect = 1f;

    private Camera? cam;

    /// <summary>The vertical field of view for a view of this width ÷ height.</summary>
    public static float FieldOfViewFor(float baseFieldOfView, float minAspect, float aspect)
    {
        if (!(aspect > 0f) || aspect >= minAspect) return baseFieldOfView;
        float half = baseFieldOfView * 0.5f * MathF.PI / 180f;
        return 2f * MathF.Atan(MathF.Tan(half) * minAspect / aspect) * 180f / MathF.PI;
    }

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (cam == null) return;
        float want = FieldOfViewFor(fieldOfView, minAspect, cam.Aspect);
        if (MathF.Abs(cam.FieldOfView - want) > 0.01f) cam.FieldOfView = want;
    }
}

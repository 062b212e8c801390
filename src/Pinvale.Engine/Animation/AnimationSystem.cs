namespace Pinvale.Engine.Animation;

/// <summary>
/// Advances every enabled animator once per frame, after the resumable tasks and before the late
/// updates. Animators switched on or off during the pass (by their own events, say) join or leave
/// from the next frame; one switched off mid-pass is skipped.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = Array.Empty<Animator>();
    private bool dirty;

    /// <summary>Animators that are enabled on active objects.</summary>
    public int Count => animators.Count;

    internal void Register(Animator a)
    {
        if (animators.Contains(a)) return;
        animators.Add(a);
        dirty = true;
    }

    internal void Unregister(Animator a)
    {
        if (animators.Remove(a)) dirty = true;
    }

    /// <param name="dt">Scaled game time of the frame (0 while the time scale is 0).</param>
    /// <param name="unscaledDt">Real time of the frame.</param>
    public void Tick(float dt, float unscaledDt)
    {
        if (dirty) { snapshot = animators.ToArray(); dirty = false; }
        foreach (var a in snapshot)
        {
            if (!a.IsActiveAndEnabled || !a.Registered) continue;
            a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : dt);
        }
    }
}

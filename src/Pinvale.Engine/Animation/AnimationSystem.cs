namespace Pinvale.Engine.Animation;

// PLACEHOLDER: the animation-state player lives in this folder.

public sealed class AnimationSystem
{
    internal void Tick(float dt, float unscaledDt) { }
}

using Pinvale.Engine.Scene;

namespace Pinvale.Presentation;

/// <summary>Sits on the animated paper and passes the end of its animation on to the newspaper above it.</summary>
public class NewsEffectHelper : Behaviour
{
    private NewsEffect? newsEffect;

    protected override void Start()
    {
        newsEffect = Transform.Parent?.GameObject.GetComponent<NewsEffect>();
    }

    /// <summary>Called by the event at the end of the paper's animation.</summary>
    public void OnAnimationEnd()
    {
        // The event may come before this component has started, in the frame the paper appears.
        newsEffect ??= Transform.Parent?.GameObject.GetComponent<NewsEffect>();
        newsEffect?.OnAnimationEnd();
    }
}

using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.UI;

/// <summary>How a canvas turns reference pixels into framebuffer pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One reference pixel is <see cref="Canvas.ConstantScaleFactor"/> framebuffer pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the screen, matching its width, its height, or between.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a UI tree drawn over the 3D view. Its rectangle is the whole screen; children are laid
/// out in reference pixels that <see cref="ScaleFactor"/> turns into framebuffer pixels. Canvases draw
/// in ascending <see cref="SortOrder"/> (creation order among equals), so a higher order is on top.
/// A canvas below another canvas is just part of that canvas's tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 referenceResolution = new(1280, 720);
    private float match = 0.5f, constantScale = 1f;
    private int sortOrder;

    internal long Sequence { get; set; }

    /// <summary>Draw and hit-test order among canvases; higher is on top.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set { if (sortOrder == value) return; sortOrder = value; if (EngineServices.IsRunning) Services.Get<UiSystem>().CanvasOrderChanged(); }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>
    /// What the back key (Escape, a gamepad's B) does while this canvas is up, for a sheet drawn over
    /// the whole game: the topmost active canvas with one takes the release, and the game does not
    /// see it (<see cref="Input.Input.BackPressed"/> stays false), so nothing under the sheet acts too.
    /// </summary>
    public Action? OnBack { get; set; }

    /// <summary>The screen size the layout is made for (1280×720 unless set).</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), $"Reference resolution of {this} must be positive, got {value}.");
            referenceResolution = value;
        }
    }

    /// <summary>0 matches the width, 1 the height; between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), $"Match of {this} must be 0..1, got {value}.");
            match = value;
        }
    }

    /// <summary>Scale in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ConstantScaleFactor
    {
        get => constantScale;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), $"Scale factor of {this} must be positive, got {value}.");
            constantScale = value;
        }
    }

    /// <summary>Framebuffer pixels per reference pixel at the current screen size.</summary>
    public float ScaleFactor => ComputeScaleFactor(Screen.Width, Screen.Height);

    /// <summary>The scale factor this canvas would have on a screen of the given size.</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / referenceResolution.X);
        float logH = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>No canvas above it: it draws on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    internal override void EngineEnable() { if (EngineServices.IsRunning) Services.Get<UiSystem>().Register(this); }
    internal override void EngineDisable() { if (EngineServices.IsRunning) Services.Get<UiSystem>().Unregister(this); }
}

/// <summary>
/// Fades and locks a whole UI subtree: <see cref="Alpha"/> multiplies the alpha of every graphic
/// below (groups nest by multiplying), <see cref="Interactable"/> false makes the controls below
/// ignore presses, <see cref="BlocksRaycasts"/> false lets presses pass through to what lies beneath
/// (and to the 3D view).
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>A list of handlers called in order when a control fires (clicks, value changes).</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every handler; one that throws is logged (or rethrown in tests) and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) UiEvents.Guard(() => l());
    }
}

/// <summary>A list of handlers that take the control's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) UiEvents.Guard(() => l(value));
    }
}

internal static class UiEvents
{
    public static void Guard(Action call)
    {
        if (EngineServices.IsRunning && EngineServices.Current.RethrowExceptions) { call(); return; }
        try { call(); }
        catch (Exception e) { Log.Error($"A UI handler failed: {e}"); }
    }
}

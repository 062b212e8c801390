using Pinvale.Engine.Rendering;

namespace Pinvale.Engine.UI;

// PLACEHOLDER: the canvas and its widgets live in this folder.

/// <summary>The UI canvas of the running engine.</summary>
public sealed class UiSystem
{
    internal void ProcessInput() { }
    internal void Render(RenderSystem rendering) { }
}

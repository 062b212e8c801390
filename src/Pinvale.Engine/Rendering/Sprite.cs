namespace Pinvale.Engine.Rendering;

/// <summary>A picture for the UI: a texture, or a rectangle of one (in texture pixels, bottom-left origin).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public string Name { get; }
    public override string ToString() => $"Sprite '{Name}'";
}

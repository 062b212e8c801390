using System.Numerics;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Scene;

/// <summary>
/// One layout of the house-ad panel. The panel has one set of four pictures (the ones the
/// configuration fills); a layout, when it is shown, takes the pictures it uses into its own slots
/// and puts the others away in a hidden holder, so that whichever layout is drawn shows its pictures
/// where it wants them. A picture keeps its own shown/hidden state (it is shown once its download ended).
/// </summary>
public sealed class HouseAdLayout : Behaviour
{
    /// <summary>Where one picture goes: its index 0 … 3 and its rectangle, from the layout's top-left corner, y downwards.</summary>
    public readonly record struct Slot(int Picture, float X, float Y, float Width, float Height);

    /// <summary>The panel's four pictures.</summary>
    public Image?[] pictures = [];

    /// <summary>The hidden holder of the pictures this layout does not use.</summary>
    public RectTransform? spare;

    public readonly List<Slot> slots = new();

    protected override void OnEnable() => Arrange();

    /// <summary>Takes this layout's pictures into its slots and puts the rest away.</summary>
    public void Arrange()
    {
        var own = GameObject.GetComponent<RectTransform>();
        if (own == null) return;
        for (int k = 0; k < pictures.Length; k++)
        {
            var picture = pictures[k];
            if (picture == null || picture.IsDestroyed) continue;
            int s = slots.FindIndex(x => x.Picture == k);
            if (s < 0)
            {
                if (spare != null) picture.Transform.SetParent(spare.Transform, false);
                continue;
            }
            var slot = slots[s];
            picture.Transform.SetParent(own.Transform, false);
            picture.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(slot.X, -slot.Y), new Vector2(slot.Width, slot.Height), new Vector2(0, 1));
        }
    }

    /// <summary>Whether picture <paramref name="index"/> is placed by this layout.</summary>
    public bool Uses(int index) => slots.Exists(s => s.Picture == index);
}

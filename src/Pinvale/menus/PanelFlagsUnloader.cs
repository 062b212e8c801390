using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>
/// On the language menu: shows the 36 flags on its buttons while it is open and lets go of them when
/// it closes, so the menu holds no flag pictures while it is shut. Only the pictures' own handles
/// are released: a flag texture that the main menu or the hall still draws stays loaded.
/// </summary>
public class PanelFlagsUnloader : Behaviour
{
    /// <summary>Tag of the flag buttons below the panel.</summary>
    public const string FlagTag = "Flag";

    public Image? flag1;
    public Image? flag2;
    public Image? flag3;
    public Image? flag4;
    public Image? flag5;
    public Image? flag6;
    public Image? flag7;
    public Image? flag8;
    public Image? flag9;
    public Image? flag10;
    public Image? flag11;
    public Image? flag12;
    public Image? flag13;
    public Image? flag14;
    public Image? flag15;
    public Image? flag16;
    public Image? flag17;
    public Image? flag18;
    public Image? flag19;
    public Image? flag20;
    public Image? flag21;
    public Image? flag22;
    public Image? flag23;
    public Image? flag24;
    public Image? flag25;
    public Image? flag26;
    public Image? flag27;
    public Image? flag28;
    public Image? flag29;
    public Image? flag30;
    public Image? flag31;
    public Image? flag32;
    public Image? flag33;
    public Image? flag34;
    public Image? flag35;
    public Image? flag36;
    public Image? flag37;
    public Image? flag38;
    public Image? flag39;
    public Image? flag40;

    /// <summary>The forty picture fields in button order.</summary>
    public Image?[] Pictures() => new[]
    {
        flag1, flag2, flag3, flag4, flag5, flag6, flag7, flag8, flag9, flag10, flag11, flag12, flag13, flag14, flag15, flag16, flag17, flag18, flag19, flag20,
        flag21, flag22, flag23, flag24, flag25, flag26, flag27, flag28, flag29, flag30, flag31, flag32, flag33, flag34, flag35, flag36, flag37, flag38, flag39, flag40,
    };

    /// <summary>Sets picture field <c>flag</c>n (1 to 40).</summary>
    public void SetPicture(int n, Image? picture)
    {
        switch (n)
        {
            case 1: flag1 = picture; break;
            case 2: flag2 = picture; break;
            case 3: flag3 = picture; break;
            case 4: flag4 = picture; break;
            case 5: flag5 = picture; break;
            case 6: flag6 = picture; break;
            case 7: flag7 = picture; break;
            case 8: flag8 = picture; break;
            case 9: flag9 = picture; break;
            case 10: flag10 = picture; break;
            case 11: flag11 = picture; break;
            case 12: flag12 = picture; break;
            case 13: flag13 = picture; break;
            case 14: flag14 = picture; break;
            case 15: flag15 = picture; break;
            case 16: flag16 = picture; break;
            case 17: flag17 = picture; break;
            case 18: flag18 = picture; break;
            case 19: flag19 = picture; break;
            case 20: flag20 = picture; break;
            case 21: flag21 = picture; break;
            case 22: flag22 = picture; break;
            case 23: flag23 = picture; break;
            case 24: flag24 = picture; break;
            case 25: flag25 = picture; break;
            case 26: flag26 = picture; break;
            case 27: flag27 = picture; break;
            case 28: flag28 = picture; break;
            case 29: flag29 = picture; break;
            case 30: flag30 = picture; break;
            case 31: flag31 = picture; break;
            case 32: flag32 = picture; break;
            case 33: flag33 = picture; break;
            case 34: flag34 = picture; break;
            case 35: flag35 = picture; break;
            case 36: flag36 = picture; break;
            case 37: flag37 = picture; break;
            case 38: flag38 = picture; break;
            case 39: flag39 = picture; break;
            case 40: flag40 = picture; break;
            default: throw new ArgumentOutOfRangeException(nameof(n), $"Flag pictures are numbered 1 to 40, not {n}.");
        }
    }

    protected override void OnEnable()
    {
        var pictures = Pictures();
        for (int i = 0; i < pictures.Length; i++)
        {
            var picture = pictures[i];
            if (picture == null) continue;
            // Buttons 37 to 40 have no language of their own: they show the "uk" flag.
            string code = i < FlagsValues.Count ? FlagsValues.SelectedLanguageToCountryCode(i) : "uk";
            picture.Sprite = Resources.Load<Sprite>(Localization.FlagsFolder + code);
        }
    }

    protected override void OnDisable()
    {
        foreach (var button in GameObject.GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.GameObject.Tag != FlagTag) continue;
            var picture = button.GetComponent<Image>();
            if (picture?.Sprite is not { } sprite) continue;
            picture.Sprite = null;
            // Forgetting the sprite leaves its texture to whoever else draws it (the main menu's flag
            // shares the cached sprite object and keeps it); unused textures go with ReleaseUnused.
            Resources.Unload(sprite);
        }
        Resources.ReleaseUnused();
    }
}

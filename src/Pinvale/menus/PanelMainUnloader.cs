using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>
/// On the main menu: the flag of the interface language. When the menu starts, its picture and the
/// 3D flag's material get the flag; every later showing of the menu loads the picture again, so it
/// follows a change of language (the material keeps the first one).
/// </summary>
public class PanelMainUnloader : Behaviour
{
    /// <summary>Resource folder of the flag pictures.</summary>
    public const string FlagsFolder = "Sprites/Flags/";

    /// <summary>The flag picture on the main menu.</summary>
    public Image? flag;
    /// <summary>Material of the 3D flag in the scene.</summary>
    public Material? flagMaterial;

    private bool started;

    /// <summary>Resource path of the current language's flag.</summary>
    public static string FlagPath() => FlagsFolder + FlagCode();

    private static string FlagCode() => FlagsValues.SelectedLanguageToCountryCode(Localization.selectedLanguage);

    protected override void Start()
    {
        started = true;
        LoadFlagPicture();
        if (flagMaterial != null && Resources.Load<Texture2D>(FlagPath()) is { } texture)
            flagMaterial.SetTexture(Material.MainTexProperty, texture);
    }

    protected override void OnEnable()
    {
        if (started) LoadFlagPicture();
    }

    /// <summary>Shows the current language's flag on the picture now (the language changed while the menu was up).</summary>
    public void ShowCurrentFlag() => LoadFlagPicture();

    // The UI redraws every frame from its widgets, so a new sprite is all "redrawing" takes.
    private void LoadFlagPicture()
    {
        if (flag == null) return;
        var sprite = Resources.Load<Sprite>(FlagPath());
        if (sprite != null) flag.Sprite = sprite;
    }
}

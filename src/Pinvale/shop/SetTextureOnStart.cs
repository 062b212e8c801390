using Pinvale.Engine.Content;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Menus;

namespace Pinvale.Shop;

/// <summary>
/// Dresses the hall when the scene comes up: on creation it copies the stored equipment choices into
/// the shop's class-wide fields (so the score keepers see the chosen ball from the first frame); when
/// it starts it puts the country picture of the stored language on the billboard and the current
/// language's flag on the pin deck, each as both main texture and emission map.
/// </summary>
public class SetTextureOnStart : Behaviour
{
    /// <summary>The billboard's material (set in the scene).</summary>
    public Material? billboard;

    /// <summary>The pin-deck flag's material (set in the scene).</summary>
    public Material? flag;

    private int selectedLanguage;

    public const string BillboardFolder = "BillboardTextures/";
    public const string FlagFolder = "Sprites/Flags/";

    /// <summary>The pictures used when a country's picture is missing: the hall's own poster and the first language's flag.</summary>
    public const string DefaultBillboard = BillboardFolder + "1", DefaultFlag = FlagFolder + "us";

    protected override void Awake()
    {
        EquipmentManager.activeBall = StoredIndex("ActiveBall", EquipmentManager.BallCount);
        EquipmentManager.activePin = StoredIndex("ActivePin", EquipmentManager.PinCount);
        EquipmentManager.activeLane = StoredIndex("ActiveLane", EquipmentManager.LaneCount);
        EquipmentManager.activeClub = StoredIndex("ActiveClub", EquipmentManager.ClubCount);
    }

    protected override void Start()
    {
        selectedLanguage = Settings.GetInt("SelectedLanguage");
        SetBillboardTexture();
        SetPinFlagTexture();
    }

    /// <summary>
    /// The pictures <see cref="Start"/> shows with the stored language (<paramref name="stored"/> gives the
    /// int stored under a key, 0 when there is none): the billboard of the stored number (a picture that does
    /// not exist gives way to the default, which the hall loads anyway). The flag follows in a later frame.
    /// </summary>
    internal static IEnumerable<string> StartPictures(Func<string, int> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        int language = stored(Localization.SelectedLanguageKey);
        yield return BillboardFolder + CountryCode(language);
        yield return FlagFolder + CountryCode(language is >= 0 and < FlagsValues.Count ? language : 0);
    }

    /// <summary>The billboard shows the stored language's country picture.</summary>
    public void SetBillboardTexture() => Dress(billboard, BillboardFolder + CountryCode(selectedLanguage), DefaultBillboard);

    /// <summary>The pin-deck flag shows the localization's current language.</summary>
    public void SetPinFlagTexture() => Dress(flag, FlagFolder + CountryCode(Localization.selectedLanguage), DefaultFlag);

    /// <summary>The flag code of a language (any number outside the 36 gives "uk").</summary>
    internal static string CountryCode(int language) => FlagsValues.SelectedLanguageToCountryCode(language);

    private static void Dress(Material? material, string path, string fallback)
    {
        if (material == null) return;
        string chosen = Resources.Exists<Texture2D>(path) ? path : fallback;
        if (chosen != path) Log.Debug($"No picture '{path}' yet; '{fallback}' is shown instead.");
        if (Resources.Load<Texture2D>(chosen) is not { } texture) return;
        material.SetTexture(Material.MainTexProperty, texture);
        material.SetTexture(Material.EmissionMapProperty, texture);
    }

    private static int StoredIndex(string key, int count)
    {
        return Settings.GetCheckedInt(key, 0, count - 1, 0);
    }
}

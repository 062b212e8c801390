using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;

namespace Pinvale.Scene;

public static partial class HallUi
{
    /// <summary>Flag buttons in a row of the language menu, and the size of one cell.</summary>
    internal const int FlagColumns = 9;
    internal static readonly Vector2 FlagCell = new(88, 94);

    private static void BuildFlags(Canvas canvas, UIManager ui, Look look)
    {
        var flags = MenuShell(canvas, "PanelFlags", Tags.PanelFlags, "Language", look);
        look.Tr(LabelOf(flags, "Title"), "language");
        var card = Card(flags, new Vector2(860, 560));
        var grid = UiFactory.Container(card, "FlagGrid", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(FlagColumns * FlagCell.X, 4 * FlagCell.Y));
        grid.Pivot = new Vector2(0.5f, 1f);
        var unloader = flags.GameObject.AddComponent<PanelFlagsUnloader>();
        var pictures = new Image?[40];
        var names = LanguageNames();
        // Forty buttons named "Button1" to "Button40", tagged "Flag": the first 36 are the languages in
        // table order; 37 to 40 have no language of their own and stay hidden.
        for (int i = 0; i < 40; i++)
        {
            int col = i % FlagColumns, row = i / FlagColumns;
            // Placed by their top-left corners inside the grid.
            var cell = new Vector2(col * FlagCell.X, -(row % 4) * FlagCell.Y);
            var b = UiFactory.Button(grid, "Button" + (i + 1), null, new Vector2(0f, 1f), cell + new Vector2((FlagCell.X - 72) / 2f, -4), new Vector2(72, 48));
            b.GameObject.Tag = PanelFlagsUnloader.FlagTag;
            var face = b.GetComponent<Image>()!;
            face.Color = Color.White;
            face.PreserveAspect = true;
            face.CornerRadius = 0f;
            Feedback(b);
            b.NormalColor = Color.White;
            b.HighlightedColor = new Color(1f, 0.92f, 0.8f);
            pictures[i] = face;
            if (i >= FlagsValues.Count) { b.GameObject.SetActive(false); continue; }
            var button = b;
            if (look.Texts is { } texts) b.OnClick.AddListener(() => texts.OnClicked(button));
            // Each language's own name under its flag, in its own script.
            var name = UiFactory.Label(grid, "Name" + (i + 1), names[i], new Vector2(0f, 1f), cell + new Vector2(1, -54), new Vector2(FlagCell.X - 2, 38), 13f,
                TextAnchor.UpperCenter, look.Bold, Muted);
            name.LineSpacing = 0.85f;
            name.BestFit = true;
            name.MinFontSize = 8f;
            name.RaycastTarget = false;
            name.Font = look.Bold.ForLanguage(FlagsValues.LanguageTag(i));
        }
        for (int i = 0; i < 40; i++) unloader.SetPicture(i + 1, pictures[i]);

        // The chosen language, below the grid: its flag and its name.
        var current = UiFactory.Image(card, "CurrentFlag", new Vector2(0.5f, 0f), new Vector2(-120, 48), new Vector2(90, 60), Resources.Load<Sprite>("Sprites/Flags/us"));
        current.PreserveAspect = true;
        current.RaycastTarget = false;
        var currentName = UiFactory.Label(card, "CurrentName", "English", new Vector2(0.5f, 0f), new Vector2(60, 48), new Vector2(260, 44), 28f, TextAnchor.MiddleLeft, look.Bold, Cream);
        currentName.Wrap = false;
        currentName.BestFit = true;
        currentName.MinFontSize = 12f;
        look.Tr(currentName, "name");
        if (look.Texts is { } loc)
            loc.LanguageChanged += n => current.Sprite = Resources.Load<Sprite>(Localization.FlagsFolder + FlagsValues.SelectedLanguageToCountryCode(n));
        BackButton(flags, look, ui.BackFromPanelFlags);
        ui.panelFlags = flags.GameObject;
    }

    // Field 0 of every language line: the language's own name (English when the table cannot be read).
    private static string[] LanguageNames()
    {
        var names = Enumerable.Repeat("", FlagsValues.Count).ToArray();
        var table = Resources.Load<TextAsset>(LanguageTable.ResourcePath);
        if (table == null) return names;
        var lines = LanguageTable.Lines(table.Text);
        for (int i = 0; i < names.Length && i + 1 < lines.Length; i++)
        {
            int semi = lines[i + 1].IndexOf(';');
            names[i] = semi > 0 ? lines[i + 1][..semi] : "";
        }
        return names;
    }
}

using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>The splash panel's loading text: its dots count up from one to four and round again, every half second while the panel is shown.</summary>
public class Splash_panel : Behaviour
{
    /// <summary>Seconds of game time between two steps of the dots.</summary>
    public const float StepSeconds = 0.5f;

    /// <summary>The word the dots follow, in English.</summary>
    public const string DefaultWord = "Loading";

    /// <summary>The label that shows "Loading." … "Loading....".</summary>
    public TextLabel? loading_txt;

    /// <summary>The word the dots follow: the interface language's (set by the scene when the language changes).</summary>
    public string word = DefaultWord;

    protected override void OnEnable()
    {
        animLoadingtxt();
        InvokeRepeating(nameof(animLoadingtxt), animLoadingtxt, StepSeconds, StepSeconds);
    }

    // Showing the panel again must not start a second repetition beside the first.
    protected override void OnDisable() => CancelInvoke(nameof(animLoadingtxt));

    /// <summary>Advances the label by one dot ("Loading...." goes back to "Loading."); any other text is left alone.</summary>
    public void animLoadingtxt()
    {
        if (loading_txt == null) return;
        loading_txt.Text = NextLoadingText(loading_txt.Text, word);
    }

    /// <summary>The text after <paramref name="text"/> in the loading cycle; a text outside the cycle stays as it is.</summary>
    public static string NextLoadingText(string text) => NextLoadingText(text, DefaultWord);

    /// <summary>
    /// The text after <paramref name="text"/> in the cycle of <paramref name="word"/> followed by one to
    /// four dots; a text outside the cycle stays as it is.
    /// </summary>
    public static string NextLoadingText(string text, string word)
    {
        if (string.IsNullOrEmpty(word) || text is null || !text.StartsWith(word, StringComparison.Ordinal)) return text ?? "";
        int dots = text.Length - word.Length;
        if (dots is < 1 or > 4 || text.AsSpan(word.Length).ContainsAnyExcept('.')) return text;
        return word + new string('.', dots % 4 + 1);
    }
}

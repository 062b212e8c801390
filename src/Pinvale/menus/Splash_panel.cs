using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>The splash panel's loading text: its dots count up from one to four and round again, every half second while the panel is shown.</summary>
public class Splash_panel : Behaviour
{
    /// <summary>Seconds of game time between two steps of the dots.</summary>
    public const float StepSeconds = 0.5f;

    /// <summary>The label that shows "Loading." … "Loading....".</summary>
    public TextLabel? loading_txt;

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
        loading_txt.Text = NextLoadingText(loading_txt.Text);
    }

    /// <summary>The text after <paramref name="text"/> in the loading cycle; a text outside the cycle stays as it is.</summary>
    public static string NextLoadingText(string text) => text switch
    {
        "Loading." => "Loading..",
        "Loading.." => "Loading...",
        "Loading..." => "Loading....",
        "Loading...." => "Loading.",
        _ => text,
    };
}

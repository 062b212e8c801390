/*
 * Tests that Fill puts the seconds into an ad text, and that an opened overlay shows the wording
 * set on MobileAds.Current. The wording is set before AdOverlay.Open, and one host step runs
 * before the labels are read. xUnit makes a new instance for each case, so each gets its own UI
 * host with an empty "ads" scene.
 */
using Pinvale.Engine.AdNetworks;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Tests.UI;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.AdNetworks;

/// <summary>The full-screen ad's own controls in the words the game hands the ad network.</summary>
public sealed class AdWordingTests : IDisposable
{
    private readonly UiTestHost t = new();

    public AdWordingTests() => t.Host.Load("ads", () => { });

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Only "{0}" is replaced: a text without it, or with "{1}", comes back unchanged, where
    /// string.Format would throw for "{1}". 12.0 appears as "12", without decimals.
    /// </summary>
    [Theory]
    [InlineData("Reward in {0} s", 5.0, "Reward in 5 s")]
    [InlineData("{0} 秒后获得奖励", 12.0, "12 秒后获得奖励")]
    [InlineData("no place", 3.0, "no place")]
    [InlineData("{1} stays", 3.0, "{1} stays")]
    public void A_countdown_takes_its_seconds_in_its_place(string text, double seconds, string shown) =>
        Assert.Equal(shown, AdWording.Fill(text, seconds));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_overlay_shows_the_words_and_direction_it_was_given(bool arabic)
    {
        var words = arabic ? new AdWording("إعلان", "إغلاق", "تخطي", "المكافأة بعد {0} ث", "إغلاق بعد {0}", "ar", RightToLeft: true) : AdWording.English;
        MobileAds.Current.Wording = words;
        var overlay = AdOverlay.Open(new Texture2D(8, 4), AdOverlay.Kind.Rewarded, 4f, skippable: true, _ => { });
        t.Host.Step();
        // The parent's name is part of the key because both buttons call their text "Label".
        var labels = overlay.GetComponentsInChildren<TextLabel>(true).ToDictionary(l => l.Transform.Parent!.GameObject.Name + "/" + l.GameObject.Name);
        Assert.Equal(words.Ad, labels["Ad Overlay/AdTag"].Text);
        Assert.Equal(AdWording.Fill(words.RewardIn, 4), labels["Ad Overlay/Countdown"].Text);
        Assert.Equal(words.Skip, labels["SkipButton/Label"].Text);
        Assert.Equal(words.Close, labels["CloseButton/Label"].Text);
        // The tag starts the reading order: top left, or top right in Arabic.
        float x = labels["Ad Overlay/AdTag"].RectTransform.Rect.Center.X;
        // One assertion covers both rows: the tag's centre must lie beyond x = 640 for Arabic and
        // must not for English.
        Assert.Equal(arabic, x > 640);
        overlay.Abort();
        t.Host.Step();
    }
}

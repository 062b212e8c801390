using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>On the options panel: each time the panel is shown, its auto-scroll, tilt and aim-line toggles take the current options.</summary>
public class PanelOptions : Behaviour
{
    /// <summary>The auto-scroll toggle: on exactly when <see cref="UIManager.autoScrollOn"/> is 1.</summary>
    public Toggle? autoScrollOn;
    /// <summary>The tilt-steering toggle: on exactly when <see cref="UIManager.accelerometer"/> is 1.</summary>
    public Toggle? accelerometer;
    /// <summary>The aim-line toggle: on exactly when <see cref="UIManager.aimLineOn"/> is 1.</summary>
    public Toggle? aimLine;
    /// <summary>The hooking toggle: on exactly when <see cref="UIManager.hookOn"/> is 1 (off is the straight game).</summary>
    public Toggle? hook;

    // Without notifying: opening the panel is not a change of option, so the toggles' handlers
    // (which log the change as a player's choice) are not called.
    protected override void OnEnable()
    {
        autoScrollOn?.SetIsOnWithoutNotify(UIManager.autoScrollOn == 1);
        accelerometer?.SetIsOnWithoutNotify(UIManager.accelerometer == 1);
        aimLine?.SetIsOnWithoutNotify(UIManager.aimLineOn == 1);
        hook?.SetIsOnWithoutNotify(UIManager.hookOn == 1);
    }
}

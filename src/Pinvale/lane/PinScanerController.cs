using System.Collections;
using Pinvale.Core;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;

namespace Pinvale.Lane;

/// <summary>
/// Times the pin count after each roll: 1.75 s after the roll has ended the scanner zone is switched
/// on, 0.5 s later it is switched off again, which publishes the count.
/// </summary>
public class PinScanerController : Behaviour
{
    /// <summary>Seconds of game time from the end of the roll until the zone is switched on.</summary>
    public const float ScanDelay = 1.75f;

    /// <summary>Seconds of game time the zone stays on.</summary>
    public const float ScanDuration = 0.5f;

    /// <summary>The scanner zone, carrying <see cref="PinScaner"/>; inactive except during a scan.</summary>
    public GameObject? pinScaner;

    protected override void OnEnable()
    {
        EventManager.onRollEnd += EventManager_onRollEnd;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
    }

    protected override void OnDisable()
    {
        EventManager.onRollEnd -= EventManager_onRollEnd;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
    }

    private void EventManager_onRollEnd() => StartTask(nameof(Calculate), Calculate());

    private void EventManager_OnGameLeaved()
    {
        GameManager.GAME_LEAVED = true;
        Cancel();
    }

    /// <summary>Waits, then switches the scanner zone on and starts the timer that switches it off.</summary>
    public IEnumerator Calculate()
    {
        yield return new WaitSeconds(ScanDelay);
        pinScaner?.SetActive(true);
        StartTask(nameof(DisableScaner), DisableScaner());
    }

    /// <summary>Waits, then switches the scanner zone off, which publishes the count.</summary>
    public IEnumerator DisableScaner()
    {
        yield return new WaitSeconds(ScanDuration);
        pinScaner?.SetActive(false);
    }

    /// <summary>Stops a scan under way and leaves the zone off.</summary>
    public void Cancel()
    {
        StopTask(nameof(Calculate));
        StopTask(nameof(DisableScaner));
        pinScaner?.SetActive(false);
    }
}

using System.Text;
using Pinvale.Core;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>
/// The pin counter on the scanner zone over the deck. Switching the zone on starts a scan: every
/// pin that overlaps it is reported as entering and recorded as standing. Switching it off ends the
/// scan: the pins knocked down by the roll are published, then the leave is checked for a named split.
/// </summary>
public class PinScaner : Behaviour
{
    /// <summary>Pins knocked down earlier in the frame, then by the roll just counted.</summary>
    public static int pinsDownCount;

    /// <summary>The last count left a named split.</summary>
    public static bool isSpecialEventDetected;

    /// <summary>The kind of the last split found.</summary>
    public static int specialEventType;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static PinScaner() => ResetStatics();

    internal static void ResetStatics()
    {
        pinsDownCount = 0;
        isSpecialEventDetected = false;
        specialEventType = 0;
    }

    /// <summary>Standing pins recorded in the current scan.</summary>
    public int pinsUpCount;

    // Only a scan that this zone's activation began is finished and published; the zone being
    // switched off for another reason (the scene going away) publishes nothing.
    private bool scanning;

    protected override void OnEnable()
    {
        pinsUpCount = 0;
        Array.Clear(AssemblyManager.upPins);
        scanning = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!scanning || other == null) return;
        var pin = other.GameObject;
        if (!pin.Tag.Contains("Pin", StringComparison.Ordinal)) return;
        if (pinsUpCount >= AssemblyManager.upPins.Length) return;
        // A pin whose body is reported again (it rocked out of the zone and back, or it has several
        // colliders) is still one standing pin: counting it twice would publish a count one short.
        if (Array.IndexOf(AssemblyManager.upPins, pin, 0, pinsUpCount) >= 0) return;
        AssemblyManager.upPins[pinsUpCount++] = pin;
    }

    protected override void OnDisable()
    {
        if (!scanning) return;
        scanning = false;
        if (GameManager.GAME_LEAVED) return;
        // Never below 0: a pin standing that was not standing before this frame's first count
        // would otherwise give a negative count, which the score keepers refuse.
        pinsDownCount = Math.Max(0, 10 - pinsDownCount - pinsUpCount);
        EventManager.TriggerPinDownCalculated(pinsDownCount);
        IsSpecialEvent();
    }

    /// <summary>
    /// Checks the standing pins of the last scan (<see cref="AssemblyManager.upPins"/>) for a named
    /// leave; sets <see cref="isSpecialEventDetected"/> and, on a find, <see cref="specialEventType"/>.
    /// </summary>
    public bool IsSpecialEvent()
    {
        isSpecialEventDetected = false;
        var leave = new StringBuilder();
        foreach (var pin in AssemblyManager.upPins)
        {
            if (pin == null) continue;
            string tag = pin.Tag;
            // A tag without a digit cannot be any pin of a pattern; '?' keeps the leave from matching.
            leave.Append(tag.Length >= 4 ? tag[3] : '?');
            Log.Debug(leave.ToString());
        }
        if (SplitRecognition.TryRecognize(leave.ToString(), out int type))
        {
            isSpecialEventDetected = true;
            specialEventType = type;
            Log.Debug(SplitRecognition.Names[type]);
        }
        return isSpecialEventDetected;
    }
}

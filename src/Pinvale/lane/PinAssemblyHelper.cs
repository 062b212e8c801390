using Pinvale.Core;
using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>Relays the deck clips' events to the pinsetter on the deck's parent.</summary>
public class PinAssemblyHelper : Behaviour
{
    private AssemblyManager? Manager => Transform.Parent?.GameObject.GetComponent<AssemblyManager>();

    public void LeavePins() => Manager?.LeavePins();

    public void PickUpStandingPins() => Manager?.PickUpStandingPins();

    public void Clear() => Manager?.SweepClear();

    /// <summary>The deck is clear of the pins: announces them set, if they stand free.</summary>
    public void PinAssembled()
    {
        if (AssemblyManager.pinSet) EventManager.TriggerPinSet();
    }
}

using Pinvale.Engine.Scene;

namespace Pinvale.Presentation;

// PLACEHOLDER: built by the score sheet / menu side
/// <summary>Flashes the name of the player on turn.</summary>
public class TextFlash : Behaviour
{
    // PLACEHOLDER: built by the score sheet / menu side
    public void PlayColorChange() { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void StopTextFlash() { }
}

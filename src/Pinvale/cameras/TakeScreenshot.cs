using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;

namespace Pinvale.Cameras;

/// <summary>Counts presses of the space key; nothing reads the count and no picture is taken.</summary>
public class TakeScreenshot : Behaviour
{
    private int presses;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) presses++;
    }
}

using Pinvale.Engine.Scene;

namespace Pinvale.Cameras;

/// <summary>The camera manager: the chosen view, following the ball and the way home after each roll.</summary>
public class CameraManager : Behaviour
{
    /// <summary>The chosen view, 1 … 6.</summary>
    public static int activeCameraType;

    /// <summary>The main camera follows the ball.</summary>
    public static bool camFollow;

    /// <summary>The main camera is on its way home.</summary>
    public static bool returnCamera;

    /// <summary>A newspaper photo is due on the camera's way home.</summary>
    public static bool takeNewsShot;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static CameraManager() => ResetStatics();

    internal static void ResetStatics()
    {
        activeCameraType = 1;
        camFollow = false;
        returnCamera = false;
        takeNewsShot = false;
    }
}

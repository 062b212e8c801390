using System.Reflection;
using Pinvale.Cameras;
using Pinvale.Core;

namespace Pinvale.Lane;

/// <summary>
/// The pinsetter's calls into the camera manager. Kept in one place because the camera manager's
/// operations are being built alongside the lane: until they exist these calls do nothing.
/// </summary>
internal static class CameraCalls
{
    private static readonly MethodInfo? forceFollow = typeof(CameraManager).GetMethod("ForceFollowCamera", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
    private static readonly MethodInfo? reset = typeof(CameraManager).GetMethod("Reset", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);

    private static CameraManager? Manager => GameManager.instance?.GetCameraManager();

    public static void ForceFollowCamera()
    {
        if (Manager is { } m) forceFollow?.Invoke(m, null);
    }

    public static void Reset()
    {
        if (Manager is { } m) reset?.Invoke(m, null);
    }
}

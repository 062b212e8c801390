namespace Pinvale.Lane;

/// <summary>Small numeric helpers of the lane's sounds.</summary>
public static class UtilityMethods
{
    /// <summary>
    /// Maps x linearly from [in_min, in_max] onto [out_min, out_max]. It does not clamp, so a value
    /// past in_max maps past out_max (a very hard pin hit plays louder than the effect volume).
    /// </summary>
    public static float Map(float x, float in_min, float in_max, float out_min, float out_max) =>
        (x - in_min) * (out_max - out_min) / (in_max - in_min) + out_min;
}

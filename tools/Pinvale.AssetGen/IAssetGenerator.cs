namespace Pinvale.AssetGen;

/// <summary>
/// One family of generated assets (sounds, pictures, fonts, texts). A generator must be deterministic:
/// the same program gives byte-identical files on every run, so it uses no clock, no unseeded random
/// numbers and no platform maths whose last bits may differ (see <see cref="Audio.DetMath"/>).
/// </summary>
internal interface IAssetGenerator
{
    /// <summary>Short name, used on the command line to run only this generator.</summary>
    string Name { get; }

    /// <summary>Writes this generator's files through <paramref name="output"/>.</summary>
    void Generate(AssetWriter output);
}

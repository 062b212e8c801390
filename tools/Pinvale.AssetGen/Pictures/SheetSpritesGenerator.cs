using static Pinvale.AssetGen.Pictures.Raster;

namespace Pinvale.AssetGen.Pictures;

/// <summary>
/// Pictures of the score sheet and the menus' small controls, as PNG under "Sprites/": the button
/// faces of the player on turn ("orangeButton") and of the other player ("grayButton"), the turn
/// marker ("turnIndicator") and the sound switch icons ("soundOn", "soundOff"). Drawn at twice the size they take on a 1280×720 screen.
/// </summary>
internal sealed class SheetSpritesGenerator : IAssetGenerator
{
    public string Name => "sprites";

    public void Generate(AssetWriter output)
    {
        output.Write("Sprites/orangeButton.png", ButtonFace(Rgba.Hex(0xFFB54A), Rgba.Hex(0xE5701A), Rgba.Hex(0x9C4306)));
        output.Write("Sprites/grayButton.png", ButtonFace(Rgba.Hex(0xA3ACB8), Rgba.Hex(0x5E6774), Rgba.Hex(0x363C45)));
        output.Write("Sprites/turnIndicator.png", TurnIndicator());
        output.Write("Sprites/soundOn.png", SoundIcon(muted: false));
        output.Write("Sprites/soundOff.png", SoundIcon(muted: true));
    }

    /// <summary>Button face size in texels; the sheet shows it at 180×40 reference pixels.</summary>
    internal const int ButtonWidth = 360, ButtonHeight = 80, ButtonRadius = 20;

    internal static byte[] ButtonFace(Rgba top, Rgba bottom, Rgba rim)
    {
        var c = new Raster(ButtonWidth, ButtonHeight);
        const float w = ButtonWidth, h = ButtonHeight, rad = ButtonRadius;
        // Rim, then the face a few texels inside it with a top-to-bottom gradient, then a soft gloss on the upper half.
        c.Fill(RoundedRect(0, 0, w, h, rad), rim);
        c.Fill(RoundedRect(3, 3, w - 6, h - 6, rad - 3), (_, y) => top.Lerp(bottom, Math.Clamp((y - 3) / (h - 6), 0f, 1f)));
        c.Fill(And(RoundedRect(6, 5, w - 12, h * 0.45f, rad - 6), Rect(0, 0, w, h)), (_, y) => new Rgba(1, 1, 1, 0.22f * (1f - y / (h * 0.5f))));
        return c.ToPng();
    }

    internal static byte[] TurnIndicator()
    {
        var c = new Raster(64, 64);
        // A play-style arrow pointing at the name: a dark outline so it reads over light and dark scenes.
        c.Fill(Polygon((10, 4), (60, 32), (10, 60)), Rgba.Hex(0x1B1F2A));
        c.Fill(Polygon((16, 14), (48, 32), (16, 50)), (_, y) => Rgba.Hex(0xFFE07A).Lerp(Rgba.Hex(0xFFA726), y / 64f));
        return c.ToPng();
    }

    internal static byte[] SoundIcon(bool muted)
    {
        var c = new Raster(128, 128);
        var white = new Rgba(1, 1, 1);
        var shade = new Rgba(0, 0, 0, 0.35f);
        void Draw(float dx, float dy, Rgba col)
        {
            c.Fill(Rect(18 + dx, 48 + dy, 24, 32), col);
            c.Fill(Polygon((40 + dx, 48 + dy), (70 + dx, 22 + dy), (70 + dx, 106 + dy), (40 + dx, 80 + dy)), col);
            if (!muted)
            {
                // Two sound waves: rings cut to a wedge opening to the right (a linear test, no angles needed).
                Func<float, float, bool> wedge = (x, y) => x - (70 + dx) > MathF.Abs(y - (64 + dy)) * 0.85f;
                c.Fill(And(Ring(70 + dx, 64 + dy, 18, 27), wedge), col);
                c.Fill(And(Ring(70 + dx, 64 + dy, 36, 45), wedge), col);
            }
            else
            {
                c.Fill(Segment(84 + dx, 46 + dy, 114 + dx, 82 + dy, 6), col);
                c.Fill(Segment(84 + dx, 82 + dy, 114 + dx, 46 + dy, 6), col);
            }
        }
        Draw(2, 3, shade);
        Draw(0, 0, white);
        return c.ToPng();
    }
}

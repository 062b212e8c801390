/*
 * Checks which ball texture sits on the material that the ball and both players share. Numbered
 * textures of one plain colour are written to a test asset folder, and Shown reads a pixel back to
 * tell which one is on. EquipmentManager.activeBall and DifferentBall count from 0 while the
 * textures count from 1, so the expected number is the index plus one. Each test sets activeBall
 * before StartGame, then moves the turn on by feeding in pin counts.
 */
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Rules;
using Pinvale.Shop;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Game;

/// <summary>The one ball's material shows the ball texture of the player on turn.</summary>
public sealed class BallTextureTests
{
    /// <summary>Ball textures 1 … 10, each a colour whose red channel is 20 × its number.</summary>
    private static TestAssets AssetsWithBallTextures()
    {
        var assets = new TestAssets();
        // Red runs from 20 to 200 and so fits a byte. Shown divides it by 20: texture 4 has red
        // 80, and 80 / 20 gives 4 again.
        for (int n = 1; n <= 10; n++) assets.WritePng("BallTextures/" + n, new Color32((byte)(20 * n), 90, 160));
        return assets;
    }

    /// <summary>The number of the ball texture on the material, 0 for none.</summary>
    private static int Shown(Hall hall) => hall.Objects.BallMaterial.GetTexture(Material.MainTexProperty) is Texture2D t ? t.GetPixel(0, 0).R / 20 : 0;

    /// <summary>
    /// Covers the first, a middle and the last index. The later purchase adds 3 and wraps at 10, so
    /// 0, 4 and 9 become 3, 7 and 2, shown as textures 4, 8 and 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(9)]
    public void At_the_start_player_ones_ball_from_the_shop_is_on_the_one_ball_material(int activeBall)
    {
        using var assets = AssetsWithBallTextures();
        using var hall = new Hall(assets: assets);
        EquipmentManager.activeBall = activeBall;
        var renderer = hall.Objects.Ball.GetComponent<MeshRenderer>()!;
        // The renderer and both players must hold the very same material object; with a copy, a
        // player's texture change would not reach the visible ball.
        Assert.Same(hall.Objects.BallMaterial, renderer.SharedMaterial);
        Assert.Same(hall.Objects.BallMaterial, hall.Objects.PlayerOne.ballMaterial);
        Assert.Same(hall.Objects.BallMaterial, hall.Objects.PlayerTwo.ballMaterial);
        Assert.Equal(0.109f, renderer.Mesh!.Bounds.Extents.Y, 3);

        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        Assert.Equal(activeBall + 1, Shown(hall));
        Assert.Same(hall.Objects.PlayerOne.BallTexture, hall.Objects.BallMaterial.MainTexture);
        Assert.True(hall.Objects.Ball.ActiveInHierarchy, "the ball is shown once the pins are set");

        // A ball bought in the shop during the game is loaded the next time player one's texture is put on.
        EquipmentManager.activeBall = (activeBall + 3) % 10;
        hall.Objects.PlayerOne.SetBallTexture();
        Assert.Equal(EquipmentManager.activeBall + 1, Shown(hall));
    }

    [Fact]
    public void In_a_two_player_game_the_ball_changes_to_the_player_on_turn_and_player_two_never_has_player_ones()
    {
        using var assets = AssetsWithBallTextures();
        using var hall = new Hall(assets: assets);
        EquipmentManager.activeBall = 2;
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        // Read while player one is on turn, then expected unchanged at player two's turn, since
        // nothing clashes with it yet.
        int two = hall.Objects.PlayerTwo.DifferentBall;
        Assert.InRange(two, 0, 8);
        Assert.NotEqual(2, two);
        Assert.Equal(3, Shown(hall));

        hall.Roll(10);                      // player one's strike hands the turn over
        Assert.Equal(2, PlayersManager.ACTIVE_PLAYER);
        Assert.Equal(two + 1, Shown(hall));
        // An open frame of 3 and 4 ends player two's turn after two balls.
        hall.Rolls([3, 4]);
        Assert.Equal(1, PlayersManager.ACTIVE_PLAYER);
        Assert.Equal(3, Shown(hall));

        // Player one takes player two's ball in the shop: player two draws another at its next turn.
        EquipmentManager.activeBall = two;
        hall.Roll(10);
        // Player one's active ball now equals the old draw, so the value has to be read again
        // here; the earlier one is kept for comparison.
        int redrawn = hall.Objects.PlayerTwo.DifferentBall;
        Assert.NotEqual(two, redrawn);
        Assert.Equal(redrawn + 1, Shown(hall));
    }

    [Fact]
    public void Missing_ball_textures_leave_the_ball_plain_with_one_warning_each_and_the_game_goes_on()
    {
        // Opened before the hall is built, so warnings logged during its construction are
        // collected too.
        using var log = new LogCapture();
        using var hall = new Hall();
        EquipmentManager.activeBall = 9;
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        // Each pass is one full round: player one's strike, then player two's open frame. Four
        // rounds ask for the missing textures over several turns.
        for (int i = 0; i < 4; i++) hall.Rolls([10, 3, 4]);

        Assert.Null(hall.Objects.BallMaterial.MainTexture);
        Assert.Null(hall.Objects.PlayerOne.BallTexture);
        Assert.Equal([10, 10, 10, 10], hall.Objects.PlayerOne.rolls);
        Assert.Equal(Rolls.Concat(Enumerable.Repeat(new[] { 3, 4 }, 4).ToArray()), hall.Objects.PlayerTwo.rolls);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("BallTextures/", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("'BallTextures/10'", StringComparison.Ordinal));
        // Index 9 gives the name BallTextures/10 above; player two's name comes from its own draw
        // in the same way.
        Assert.Contains(warnings, w => w.Contains($"'BallTextures/{hall.Objects.PlayerTwo.DifferentBall + 1}'", StringComparison.Ordinal));
        // Equal totals mean no warning text occurs twice, although the turns came round four
        // times.
        Assert.Equal(warnings.Count, warnings.Distinct().Count());
    }
}

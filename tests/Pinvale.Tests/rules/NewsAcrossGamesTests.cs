using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Rules;

/// <summary>A newspaper falls due at the ball-ready after a strike run; a game that ends on the run has none.</summary>
public sealed class NewsAcrossGamesTests
{
    [Fact]
    public void A_newspaper_due_when_a_game_ends_is_not_carried_into_the_next_one_where_the_computer_would_wait_for_it()
    {
        using var hall = new Hall();
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        // Nine open frames, then a turkey in the tenth: the third strike ends the game.
        hall.Rolls(Enumerable.Repeat(0, 18).Concat([10, 10, 10]));
        Assert.Contains("GameEnd", hall.Events);
        Assert.True(NewsEffect.newsOn, "the turkey's paper should be due when the game ends, or this test shows nothing");

        hall.StartGame(PlayersManager.GAME_TYPE_VS_CPU);
        Assert.False(NewsEffect.newsOn);
        Assert.Equal(0, PlayersManager.ShowNewsPaperFor);

        // Player one's open frame, then the computer's turn: it places the ball and drives it.
        hall.Rolls([3, 4]);
        Assert.Contains("SwitchPlayer(2)", hall.Events);
        var ball = hall.Objects.Ball.GetComponent<Pinvale.Engine.Physics.Rigidbody>()!;
        Assert.True(hall.Host.RunUntil(() => !ball.IsKinematic, 5f), "the computer did not place its ball within 5 s");
    }
}

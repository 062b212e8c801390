using Pinvale.Engine.Platform;

namespace Pinvale.Rules;

/// <summary>
/// The frame rules: after each roll of a player, what the lane has to do before the next ball.
/// It keeps nothing between queries; <see cref="NextAction"/> replays a whole roll list each time.
/// </summary>
public class ActionManager
{
    /// <summary>What the lane does after a roll.</summary>
    public enum Action
    {
        /// <summary>The next ball of the frame is thrown at the pins still standing.</summary>
        Tidy = 0,
        /// <summary>The same player throws next at a full rack (frame 10 only).</summary>
        Reset = 1,
        /// <summary>The player's frame is over (frames 1–9).</summary>
        EndTurn = 2,
        /// <summary>The player's tenth frame, and so the game, is over.</summary>
        EndGame = 3,
    }

    /// <summary>One slot per score box: slot n − 1 holds the count rolled into box n (frame 10 is boxes 19–21).</summary>
    public readonly int[] bowls = new int[21];

    /// <summary>The 1-based box that the next count goes into.</summary>
    public int bowl = 1;

    /// <summary>The action after the last count of the list; an empty list gives <see cref="Action.Tidy"/>.</summary>
    public static Action NextAction(List<int> pinfFalls)
    {
        ArgumentNullException.ThrowIfNull(pinfFalls);
        var rules = new ActionManager();
        Action action = Action.Tidy;
        foreach (int pins in pinfFalls) action = rules.Bowl(pins);
        return action;
    }

    /// <summary>Records one count in the current box, advances the box and returns the action after it.</summary>
    public Action Bowl(int pins)
    {
        if (pins is < 0 or > 10)
        {
            Log.Debug("INVALID PINS");
            throw new InvalidPinsException(pins);
        }

        bowls[bowl - 1] = pins;

        // Box 21 is the last ball there is: later counts overwrite it and the game stays over.
        if (bowl == 21) return Action.EndGame;

        // Every ten on the first or second ball of frame 10 earns a fresh rack.
        if (pins == 10 && (bowl == 19 || bowl == 20))
        {
            bowl++;
            return Action.Reset;
        }

        if (bowl == 20)
        {
            bowl = 21;
            int b19 = bowls[18], b20 = bowls[19];
            if (b19 == 10 && b20 == 0) return Action.Tidy; // a strike then a miss is no spare
            if (b19 + b20 == 10) return Action.Reset;       // spare: full rack for the third ball
            if (Bowl21Awarded()) return Action.Tidy;        // after a strike, the pins the second ball left
            return Action.EndGame;                          // open tenth frame
        }

        if (bowl % 2 == 1)
        {
            if (pins == 10)
            {
                bowl += 2; // a strike in frames 1–9 skips the frame's second box
                return Action.EndTurn;
            }
            bowl++;
            return Action.Tidy;
        }

        bowl++;
        return Action.EndTurn;
    }

    /// <summary>Whether boxes 19 and 20 add up to ten or more, i.e. frame 10 earns a third ball.</summary>
    public bool Bowl21Awarded() => bowls[18] + bowls[19] >= 10;
}

using Pinvale.Engine.Scene;

namespace Pinvale.Services;

/// <summary>The leaderboard service; registers itself with the game manager when it starts.</summary>
public class GameServicesManager : Behaviour
{
}

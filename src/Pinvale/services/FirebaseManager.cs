using Pinvale.Engine.Scene;

namespace Pinvale.Services;

/// <summary>The analytics facade; sits on the game manager's object and may be absent.</summary>
public class FirebaseManager : Behaviour
{
}

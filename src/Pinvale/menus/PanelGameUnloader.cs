using Pinvale.Core;
using Pinvale.Engine.Scene;

namespace Pinvale.Menus;

/// <summary>On the game panel: whenever the panel is hidden (pause, shop, options, result) the sound effect that is playing stops; the music goes on.</summary>
public class PanelGameUnloader : Behaviour
{
    private GameManager? gManager;

    protected override void Start() => gManager = GameManager.instance;

    protected override void OnDisable() => (gManager ?? GameManager.instance)?.GetAudioManager()?.StopAll();
}

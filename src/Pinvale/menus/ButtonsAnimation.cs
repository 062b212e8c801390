using Pinvale.Engine.Scene;

namespace Pinvale.Menus;

// PLACEHOLDER: the in-game pause menu's behaviour (show, hide, the end-of-hide event) comes with the
// panel behaviours; the menu controller already holds and hands out the reference.

/// <summary>The in-game pause menu with its animated buttons.</summary>
public class ButtonsAnimation : Behaviour
{
}

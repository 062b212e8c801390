/*
 * Builds the coin shop screen, whose one offer is a reward button. The button's press goes to a
 * ShopControl added to the shop panel itself, while the balance label, the reward label and the
 * panel are stored on the UIManager.
 */
using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Animation;
using Pinvale.Engine.Content;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Core;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Scene;

public static partial class HallUi
{
    private static void BuildShop(Canvas canvas, UIManager ui, Look look)
    {
        var shop = MenuShell(canvas, "PanelShop", Tags.PanelShop, "Coin Shop", look);
        look.Tr(LabelOf(shop, "Title"), "coinShop");
        // A null action leaves the coin pill as a plain display, since the shop it would open is
        // already showing.
        ui.textCoinsShop = CoinLabel(shop, look, null);
        var card = Card(shop);
        var hint = UiFactory.Label(card, "Hint", "Watch a short video to earn free coins.", new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(640, 40), 24f, TextAnchor.MiddleCenter, look.Regular, Muted);
        hint.Wrap = false;
        hint.BestFit = true;
        hint.MinFontSize = 12f;
        look.Tr(hint, "freeCoinsHint", body: true);
        var reward = UiFactory.Button(card, "RewardButton", null, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(320, 120), sprite: look.Orange);
        // Slice below changes nothing when the orange sprite is missing.
        Slice(reward);
        var free = UiFactory.Label(reward.GetComponent<Image>()!, "Title", "Free coins", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(280, 32), 24f, TextAnchor.MiddleCenter, look.Bold, Color.White);
        free.Wrap = false;
        free.BestFit = true;
        free.MinFontSize = 12f;
        look.Tr(free, "freeCoins");
        // The two labels share the button's 120 height: 14 + 32 from the top and 14 + 56 from the
        // bottom leave 4 between them.
        ui.textReward = UiFactory.Label(reward.GetComponent<Image>()!, "Reward", "+10", new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(280, 56), 44f, TextAnchor.MiddleCenter, look.Bold, Color.White);
        ui.textReward.ShadowColor = new Color(0, 0, 0, 0.35f);
        var control = shop.GameObject.AddComponent<Pinvale.Ads.ShopControl>();
        reward.OnClick.AddListener(control.OnrewardClick);
        BackButton(shop, look, ui.BackFromShop);
        ui.panelShop = shop.GameObject;
    }
}

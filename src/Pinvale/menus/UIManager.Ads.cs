using Pinvale.Ads;

namespace Pinvale.Menus;

public partial class UIManager
{
    /// <summary>The quiz promotion buttons: opens the promotion's link from the configuration.</summary>
    public void Onqurekabtn_click()
    {
        var data = Datamanager.Instance;
        if (data == null) return;
        AdLinks.Open(data.qurekaurl);
    }
}

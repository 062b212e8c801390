using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using EngineInput = Pinvale.Engine.Input.Input;

namespace Pinvale.Menus;

/// <summary>
/// The device's back key (Escape) on one panel: when the key has just been released, the tag of the
/// panel's own scene object picks the menu operation to run (<see cref="ActionFor"/>).
///
/// One release is handled by one panel: the one drawn on top among the panels whose DismissDialog
/// is active. Panels can be up together (the statistics over the main menu, the quit confirmation
/// over it), and if each of them acted on the same release, one press would close the statistics and
/// open the quit confirmation at once, or close the quit confirmation and open it again.
/// </summary>
public class DismissDialog : Behaviour
{
    /// <summary>What the back key does on a panel, by the panel's tag; null for a tag without an action.</summary>
    public static Action<UIManager, GameManager?>? ActionFor(string tag) => tag switch
    {
        "PanelFlags" => (ui, _) => ui.BackFromPanelFlags(),
        "PanelPlayers" => (ui, _) => ui.BackFromPlayers(),
        "PanelInfo" => (ui, _) => ui.BackFromInfo(),
        "PanelShop" => (ui, _) => ui.BackFromShop(),
        "PanelEquipment" => (ui, _) => ui.BackFromEquipment(),
        "WinLose" => (ui, _) => ui.BackFromWinLose(),
        "PanelLocalStats" => (ui, _) => ui.BackFromLocalStats(),
        "PanelGame" => (ui, _) => ui.GetButtonAnimation()?.ShowButtons(),
        "PanelMain" => (ui, gm) => { if (!NotificationShown(gm)) ui.Quit(); },
        "PanelQuit" => (ui, _) => ui.QuitCanceled(),
        "PanelLeave" => (ui, _) => ui.CancelLeaveGame(),
        "PanelOptions" => (ui, _) => ui.BackFromOptions(),
        "PanelChooser" => (ui, _) => ui.BackFromChooser(),
        "PanelHouseAd" => (_, _) => Ads.APIManager.Instance?.Doridedu_panel?.OnadClose(),
        "PanelAlert" => (_, _) => Ads.APIManager.Instance?.Alert_panel?.SetActive(false),
        "PanelReplay" => (ui, _) => ui.StopReplay(),
        "PanelPause" => (ui, _) => ui.GetButtonAnimation()?.HideButtons(),
        "PanelLeaderboard" => (ui, _) => ui.leaderboardScreen?.Close(),
        _ => null,
    };

    // The enabled back-key panels, so that the one on top can be found when the key is released.
    private static readonly List<DismissDialog> enabledDialogs = new();
    private static EngineServices? handledLoop;
    private static int handledFrame = -1;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static DismissDialog() => ResetStatics();

    internal static void ResetStatics()
    {
        enabledDialogs.Clear();
        handledLoop = null;
        handledFrame = -1;
    }

    /// <summary>Marks this frame's release of the back key as handled elsewhere: no panel acts on it.</summary>
    internal static void ConsumeBackPress()
    {
        handledLoop = EngineServices.Current;
        handledFrame = Time.FrameCount;
    }

    private GameManager? gManager;

    protected override void Start() => gManager = GameManager.instance;

    protected override void OnEnable() { if (!enabledDialogs.Contains(this)) enabledDialogs.Add(this); }

    protected override void OnDisable() => enabledDialogs.Remove(this);

    protected override void Update()
    {
        if (!EngineInput.BackPressed) return;
        var loop = EngineServices.Current;
        if (handledLoop == loop && handledFrame == Time.FrameCount) return;
        handledLoop = loop;
        handledFrame = Time.FrameCount;
        Topmost()?.Dismiss();
    }

    /// <summary>Runs this panel's back-key operation now, as a release of the key would.</summary>
    public void Dismiss()
    {
        var action = ActionFor(GameObject.Tag);
        if (action == null) return;
        var manager = gManager ?? GameManager.instance;
        var ui = manager?.GetUIManager() ?? GameObject.GetComponentInParent<UIManager>();
        if (ui == null) return;
        action(ui, manager);
    }

    private static bool NotificationShown(GameManager? manager) =>
        manager?.GetFirebase()?.panelNotification is { } panel && panel.ActiveInHierarchy;

    /// <summary>The active back-key panel drawn last, that is on top.</summary>
    private static DismissDialog? Topmost()
    {
        DismissDialog? best = null;
        foreach (var d in enabledDialogs)
        {
            if (d.IsDestroyed || !d.IsActiveAndEnabled || ActionFor(d.GameObject.Tag) == null) continue;
            if (best == null || DrawnAfter(d.Transform, best.Transform)) best = d;
        }
        return best;
    }

    // Siblings draw in order and children after their parent, so draw order is the order of a depth-first walk.
    internal static bool DrawnAfter(Transform a, Transform b)
    {
        var pa = PathFromRoot(a);
        var pb = PathFromRoot(b);
        if (pa[0].t != pb[0].t) return false; // different roots: keep the first found
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 1; i < n; i++)
            if (pa[i].index != pb[i].index) return pa[i].index > pb[i].index;
        return pa.Count > pb.Count;
    }

    private static List<(Transform t, int index)> PathFromRoot(Transform t)
    {
        var path = new List<(Transform, int)>();
        for (var p = t; p != null; p = p.Parent) path.Add((p, p.GetSiblingIndex()));
        path.Reverse();
        return path;
    }
}

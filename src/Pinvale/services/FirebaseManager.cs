using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Services;

/// <summary>
/// The analytics facade on the game manager's object. Its analytics hooks fix the event names and
/// the moments they occur at, and record nothing. It also owns the notification panel with its
/// call-for-action link.
/// </summary>
public class FirebaseManager : Behaviour
{
    /// <summary>The notification panel's title and message (set by the scene).</summary>
    public TextLabel? title, message;

    /// <summary>The notification panel (set by the scene).</summary>
    public GameObject? panelNotification;

    /// <summary>A notification is waiting; cleared at start and when the panel closes.</summary>
    public bool NOTIFICATION_READY;

    private string httpLink = "";
    private GameManager? gManager;

    protected override void Start()
    {
        NOTIFICATION_READY = false;
        gManager = GameManager.instance;
    }

    public void InitializeFirebase() { }
    public virtual void LogFirebaseEvent(string name) { }
    public void FirebaseLogCurrentLevel(int level) { }
    public void FirebaseLogScore(int score) { }
    public void FirebaseMultipleLog() { }
    public void FirebaseLogLevelUp(int level) { }

    /// <summary>Pauses the music and shows the notification panel.</summary>
    public void ShowNotification()
    {
        (gManager ?? GameManager.instance)?.PauseBackgroundMusic(true);
        panelNotification?.SetActive(true);
    }

    /// <summary>Hides the notification panel and resumes the music.</summary>
    public void CloseNotification()
    {
        NOTIFICATION_READY = false;
        panelNotification?.SetActive(false);
        (gManager ?? GameManager.instance)?.PauseBackgroundMusic(false);
    }

    /// <summary>Opens the notification's link, if it has one; the opener's errors are ignored.</summary>
    public void CallForAction()
    {
        if (string.IsNullOrEmpty(httpLink)) return;
        try { Application.OpenURL(httpLink); }
        catch (Exception e) { Log.Debug("Call for action failed: " + e.Message); }
    }

    /// <summary>Fills the notification: title, message and an optional link (nothing in the game calls it yet).</summary>
    public void SetNotification(string titleText, string messageText, string? link)
    {
        if (title != null) title.Text = titleText ?? "";
        if (message != null) message.Text = messageText ?? "";
        httpLink = link ?? "";
        NOTIFICATION_READY = true;
    }
}

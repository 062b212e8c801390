using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;

namespace Pinvale.Presentation;

/// <summary>
/// Plays a <see cref="RollRecording"/> back with a camera of its own: behind the ball first, then
/// beside the pins, slowing down around the ball's impact, with the roll's sounds. The recording is
/// shown on look-alikes of the recorded objects (the real ones are hidden), so the lane's bodies are
/// never touched, and game time stands still while it plays (time scale 0): the pinsetter, the
/// count and the next ball wait for the replay while it plays and go on exactly where they were.
/// A press anywhere on the replay's screen or the back key ends it.
/// <para>
/// Order in a frame: the playback clock advances in the late update by the unscaled frame time
/// (times the slow-motion factor), then the look-alikes and the camera are posed, so the frame drawn
/// shows the recording at that clock.
/// </para>
/// </summary>
public class InstantReplay : Behaviour
{
    /// <summary>The recordings (set by the scene).</summary>
    public RollRecorder? recorder;

    /// <summary>One look-alike per recorded object, in the recorder's order (set by the scene).</summary>
    public GameObject?[] ghosts = Array.Empty<GameObject?>();

    /// <summary>The renderers of the recorded objects (hidden while their look-alikes play) and of anything else kept out of the replay's picture (set by the scene).</summary>
    public Renderer?[] hidden = Array.Empty<Renderer?>();

    /// <summary>The replay's own camera, off except while playing (set by the scene).</summary>
    public Camera? replayCamera;

    /// <summary>The lane's cameras, switched off while playing and put back as they were (set by the scene).</summary>
    public Camera?[] laneCameras = Array.Empty<Camera?>();

    /// <summary>The replay's screen over the view: a press on it ends the replay (set by the scene).</summary>
    public GameObject? overlay;

    /// <summary>Shown on the replay's screen while the playback is slowed.</summary>
    public GameObject? slowLabel;

    /// <summary>Panels that would cover the view, hidden while playing and put back as they were (set by the scene).</summary>
    public GameObject?[] coveringPanels = Array.Empty<GameObject?>();

    /// <summary>The game screen's "Replay" control, shown from a count until the next ball is ready (set by the scene).</summary>
    public GameObject? replayButton;

    /// <summary>One source per recorded sound source, playing the roll's sounds again (set by the scene).</summary>
    public AudioSource?[] sources = Array.Empty<AudioSource?>();

    /// <summary>Playback speed around the impact, and the stretch it covers (seconds of the roll before and after the first pin moves).</summary>
    public const float SlowSpeed = 0.3f, SlowBefore = 0.3f, SlowAfter = 1.1f;

    /// <summary>Seconds of the roll over which the camera moves from behind the ball to beside the pins, ending this long before the impact.</summary>
    public const float CameraBlend = 0.6f, SideBeforeImpact = 0.25f;

    /// <summary>The last poses stay on screen this long (real seconds) before the replay ends by itself.</summary>
    public const float Hold = 0.8f;

    /// <summary>The camera behind the ball: its offset from the ball and the point ahead of the ball it looks at.</summary>
    public static readonly Vector3 BehindOffset = new(0f, 0.42f, 1.45f), BehindLook = new(0f, -0.05f, -2.6f);

    /// <summary>The camera beside the pins: over the left channel, in front of the kickbacks, looking across the deck.</summary>
    public static readonly Vector3 SidePosition = new(-0.6f, 0.5f, 1.95f), SideLook = new(0.08f, 0.16f, -0.45f);

    private RollRecording? playing;
    private float clock, held, impact, sideAt;
    private float savedTimeScale = 1f;
    private int nextSound;
    private bool[] cameraWasOn = Array.Empty<bool>();
    private bool[] panelWasOn = Array.Empty<bool>();
    private bool[] rendererWasOn = Array.Empty<bool>();
    private Vector3[] positions = Array.Empty<Vector3>();
    private Quaternion[] rotations = Array.Empty<Quaternion>();

    /// <summary>A replay is playing.</summary>
    public bool IsPlaying => playing != null;

    /// <summary>The playback clock: seconds into the recording shown.</summary>
    public float Clock => clock;

    /// <summary>The recording playing, if any.</summary>
    public RollRecording? Playing => playing;

    /// <summary>Raised when a replay ends, by itself or by the player.</summary>
    public event Action? Ended;

    protected override void OnEnable()
    {
        EventManager.onBallReady += HideButton;
        EventManager.onRollStart += HideButton;
        EventManager.onGameStart += HideButton;
        EventManager.onGameLeaved += HideButton;
        if (recorder != null) recorder.Recorded += OnRecorded;
    }

    protected override void OnDisable()
    {
        EventManager.onBallReady -= HideButton;
        EventManager.onRollStart -= HideButton;
        EventManager.onGameStart -= HideButton;
        EventManager.onGameLeaved -= HideButton;
        if (recorder != null) recorder.Recorded -= OnRecorded;
        Stop();
    }

    private void HideButton()
    {
        if (replayButton != null && !replayButton.IsDestroyed) replayButton.SetActive(false);
    }

    private void OnRecorded(RollRecording recording)
    {
        // A count that ended the game leads to the result screen, which offers the best roll instead.
        if (replayButton != null && !replayButton.IsDestroyed && !GameManager.GAME_LEAVED && recording.Count > 1) replayButton.SetActive(true);
    }

    /// <summary>Plays the last roll; false when there is none.</summary>
    public bool PlayLast() => recorder?.Last is { } r && Play(r);

    /// <summary>Plays the best roll of the game; false when there is none.</summary>
    public bool PlayBest() => recorder?.Best is { } r && Play(r);

    /// <summary>Starts playing <paramref name="recording"/> (ending any replay under way); false for an empty recording.</summary>
    public bool Play(RollRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.Count == 0 || recording.Bodies > ghosts.Length) return false;
        if (playing != null) Stop();

        playing = recording;
        clock = 0f;
        held = 0f;
        nextSound = 0;
        // The impact: the first pin (objects 1 … 10) to move 1 cm; a ball that touched none is never slowed.
        impact = recording.FirstMove(1, 10, 0.01f) ?? float.PositiveInfinity;
        sideAt = float.IsPositiveInfinity(impact) ? recording.Duration * 0.7f : MathF.Max(0f, impact - SideBeforeImpact - CameraBlend);

        savedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        cameraWasOn = laneCameras.Select(c => c != null && c.GameObject.ActiveSelf).ToArray();
        foreach (var c in laneCameras) c?.GameObject.SetActive(false);
        replayCamera?.GameObject.SetActive(true);
        panelWasOn = coveringPanels.Select(p => p != null && p.ActiveSelf).ToArray();
        foreach (var p in coveringPanels) p?.SetActive(false);
        rendererWasOn = hidden.Select(r => r != null && r.Enabled).ToArray();
        foreach (var r in hidden) if (r != null) r.Enabled = false;
        foreach (var g in ghosts) g?.SetActive(true);
        overlay?.SetActive(true);
        Pose();
        return true;
    }

    /// <summary>Ends the replay: everything hidden comes back as it was and game time runs again.</summary>
    public void Stop()
    {
        if (playing == null) return;
        playing = null;
        foreach (var s in sources) s?.Stop();
        foreach (var g in ghosts) if (g != null && !g.IsDestroyed) g.SetActive(false);
        for (int i = 0; i < hidden.Length && i < rendererWasOn.Length; i++)
            if (hidden[i] is { IsDestroyed: false } r) r.Enabled = rendererWasOn[i];
        for (int i = 0; i < coveringPanels.Length && i < panelWasOn.Length; i++)
            if (coveringPanels[i] is { IsDestroyed: false } p) p.SetActive(panelWasOn[i]);
        if (replayCamera != null && !replayCamera.IsDestroyed) replayCamera.GameObject.SetActive(false);
        for (int i = 0; i < laneCameras.Length && i < cameraWasOn.Length; i++)
            if (laneCameras[i] is { IsDestroyed: false } c && cameraWasOn[i]) c.GameObject.SetActive(true);
        if (overlay != null && !overlay.IsDestroyed) overlay.SetActive(false);
        Time.TimeScale = savedTimeScale;
        Ended?.Invoke();
    }

    /// <summary>How fast the roll plays at <paramref name="rollTime"/>: slowed from just before the impact until a while after it.</summary>
    public float SpeedAt(float rollTime) =>
        rollTime >= impact - SlowBefore && rollTime <= impact + SlowAfter ? SlowSpeed : 1f;

    protected override void LateUpdate()
    {
        if (playing == null) return;
        KeepOutOfPicture();
        float dt = Time.UnscaledDeltaTime;
        if (clock >= playing.Duration)
        {
            held += dt;
            if (held >= Hold) { Stop(); return; }
        }
        else
        {
            clock = MathF.Min(playing.Duration, clock + dt * SpeedAt(clock));
        }
        Pose();
        PlaySoundsUpTo(clock);
    }

    // The game goes on by frames while its time stands still: the main camera's way home, for one,
    // shows the ball again when it arrives. What it switched on meanwhile is kept off until the end
    // of the replay and then left on, as the game meant.
    private void KeepOutOfPicture()
    {
        for (int i = 0; i < hidden.Length && i < rendererWasOn.Length; i++)
            if (hidden[i] is { IsDestroyed: false, Enabled: true } r) { rendererWasOn[i] = true; r.Enabled = false; }
        for (int i = 0; i < laneCameras.Length && i < cameraWasOn.Length; i++)
            if (laneCameras[i] is { IsDestroyed: false } c && c.GameObject.ActiveSelf)
            {
                for (int j = 0; j < cameraWasOn.Length; j++) cameraWasOn[j] = j == i;
                c.GameObject.SetActive(false);
            }
        for (int i = 0; i < coveringPanels.Length && i < panelWasOn.Length; i++)
            if (coveringPanels[i] is { IsDestroyed: false } p && p.ActiveSelf) { panelWasOn[i] = true; p.SetActive(false); }
    }

    private void Pose()
    {
        if (playing == null) return;
        int n = playing.Bodies;
        if (positions.Length != n) { positions = new Vector3[n]; rotations = new Quaternion[n]; }
        playing.PoseAt(clock, positions, rotations);
        for (int i = 0; i < n; i++)
            ghosts[i]?.Transform.SetPositionAndRotation(positions[i], rotations[i]);
        slowLabel?.SetActive(SpeedAt(clock) < 1f && clock < playing.Duration);
        PoseCamera(positions[0]);
    }

    private void PoseCamera(Vector3 ball)
    {
        if (replayCamera == null) return;
        float side = CameraBlend > 0f ? Math.Clamp((clock - sideAt) / CameraBlend, 0f, 1f) : (clock >= sideAt ? 1f : 0f);
        side = side * side * (3f - 2f * side);
        var behind = ball + BehindOffset;
        var behindLook = ball + BehindLook;
        var position = Vector3.Lerp(behind, SidePosition, side);
        var look = Vector3.Lerp(behindLook, SideLook, side);
        replayCamera.Transform.Position = position;
        replayCamera.Transform.LookAt(look, Vector3.UnitY);
    }

    private void PlaySoundsUpTo(float time)
    {
        if (playing == null) return;
        var list = playing.Sounds;
        while (nextSound < list.Count && list[nextSound].Time <= time)
        {
            var s = list[nextSound++];
            if (s.Source < 0 || s.Source >= sources.Length || sources[s.Source] is not { } source) continue;
            switch (s.Action)
            {
                case AudioSourceAction.PlayOneShot when s.Clip != null:
                    source.Volume = 1f;
                    source.PlayOneShot(s.Clip, s.Volume);
                    break;
                case AudioSourceAction.Play when s.Clip != null:
                    source.Clip = s.Clip;
                    source.Loop = s.Loop;
                    source.Volume = s.Volume;
                    source.Play();
                    break;
                case AudioSourceAction.Stop:
                    source.Stop();
                    break;
            }
        }
    }
}

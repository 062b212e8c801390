using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>
/// Records every roll for the instant replay: from the frame the ball starts to move after the pins
/// were set until the roll's count, late in every frame (after physics and animation), the poses of
/// <see cref="objects"/> and the sounds of <see cref="sounds"/>. The count's own frame adds the last
/// sample, so a recording ends on the poses the pins were counted in. Keeps the last roll and the
/// best roll of the game (the most pins; the earlier of equals).
/// </summary>
public class RollRecorder : Behaviour
{
    /// <summary>The ball first, then the ten pins in the order k1 … k10, then the pinsetter's deck (set by the scene).</summary>
    public GameObject?[] objects = Array.Empty<GameObject?>();

    /// <summary>The sources whose sounds belong to a roll: the ball's, the pins', the machine's, the calls (set by the scene).</summary>
    public AudioSource?[] sounds = Array.Empty<AudioSource?>();

    /// <summary>The ball's body, whose first movement starts a recording (set by the scene).</summary>
    public Rigidbody? ballBody;

    /// <summary>Speed in m/s at which the ball counts as thrown.</summary>
    public const float StartSpeed = 0.3f;

    private RollRecording? current;
    private float startTime;
    private bool armed;
    private Vector3[] positions = Array.Empty<Vector3>();
    private Quaternion[] rotations = Array.Empty<Quaternion>();
    private AudioSystem? audio;

    /// <summary>The last roll recorded to its count, if any.</summary>
    public RollRecording? Last { get; private set; }

    /// <summary>The best roll of the current (or last) game.</summary>
    public RollRecording? Best { get; private set; }

    /// <summary>A roll is being recorded now.</summary>
    public bool Recording => current != null;

    /// <summary>Raised when a roll's recording is complete (at its count).</summary>
    public event Action<RollRecording>? Recorded;

    protected override void OnEnable()
    {
        EventManager.onGameStart += EventManager_OnGameStart;
        EventManager.onPinSet += EventManager_OnPinSet;
        EventManager.onPinDownCalculated += EventManager_OnPinDownCalculated;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
        audio = EngineServices.Current.Find<AudioSystem>();
        if (audio != null) audio.SourceEvent += OnSound;
    }

    protected override void OnDisable()
    {
        EventManager.onGameStart -= EventManager_OnGameStart;
        EventManager.onPinSet -= EventManager_OnPinSet;
        EventManager.onPinDownCalculated -= EventManager_OnPinDownCalculated;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        if (audio != null) audio.SourceEvent -= OnSound;
        audio = null;
    }

    private void EventManager_OnGameStart()
    {
        Best = null;
        Last = null;
        current = null;
        armed = false;
    }

    private void EventManager_OnPinSet()
    {
        armed = true;
        current = null;
    }

    private void EventManager_OnGameLeaved()
    {
        armed = false;
        current = null;
    }

    private void EventManager_OnPinDownCalculated(int pins)
    {
        if (current == null) return;
        Sample();
        var done = current;
        current = null;
        armed = false;
        done.PinsDown = pins;
        done.Player = PlayersManager.ACTIVE_PLAYER;
        Last = done;
        if (Best == null || pins > Best.PinsDown) Best = done;
        Recorded?.Invoke(done);
    }

    protected override void LateUpdate()
    {
        if (current != null)
        {
            Sample();
            return;
        }
        if (!armed || ballBody == null || !ballBody.GameObject.ActiveInHierarchy || ballBody.IsKinematic) return;
        if (ballBody.Velocity.Length() < StartSpeed) return;
        current = new RollRecording(objects.Length);
        startTime = Time.GameTime;
        Sample();
    }

    private void Sample()
    {
        if (current == null) return;
        if (positions.Length != objects.Length)
        {
            positions = new Vector3[objects.Length];
            rotations = new Quaternion[objects.Length];
        }
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            positions[i] = o != null ? o.Transform.Position : Vector3.Zero;
            rotations[i] = o != null ? o.Transform.Rotation : Quaternion.Identity;
        }
        float t = Time.GameTime - startTime;
        // A frame in which game time stood still (the pause menu) adds nothing.
        if (current.Count > 0 && t <= current.Duration) return;
        current.Add(t, positions, rotations);
    }

    private void OnSound(AudioSourceEvent e)
    {
        if (current == null) return;
        int index = Array.IndexOf(sounds, e.Source);
        if (index < 0) return;
        current.AddSound(new RecordedSound(MathF.Max(0f, Time.GameTime - startTime), index, e.Action, e.Clip, e.Volume, e.Loop));
    }
}

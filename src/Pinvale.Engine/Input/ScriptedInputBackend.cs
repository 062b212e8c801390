namespace Pinvale.Engine.Input;

/// <summary>
/// Input fed by tests or simulations: queue whole frames, or set what the next frames report.
/// An empty queue reports nothing.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly Queue<Action<InputFrame>> frames = new();

    /// <summary>Queues one frame's input.</summary>
    public void Enqueue(Action<InputFrame> fill) => frames.Enqueue(fill);

    public int Pending => frames.Count;

    public void Poll(InputFrame frame, float unscaledDeltaTime)
    {
        if (frames.Count > 0) frames.Dequeue()(frame);
    }
}

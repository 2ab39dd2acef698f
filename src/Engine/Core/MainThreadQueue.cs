namespace Deckhand.Engine;

/// <summary>
/// Callbacks that outside services hand back to the game: each runs on the main thread at the next frame's
/// update phase, after every <c>Update</c>, never inside the call that queued it.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly Queue<(Action Action, int Frame)> _queue = new();
    private readonly Func<int> _frame;
    private readonly Action<Exception> _failed;

    public MainThreadQueue(Func<int> frame, Action<Exception> failed)
    {
        _frame = frame;
        _failed = failed;
    }

    public int Count => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue((action, _frame()));
    }

    /// <summary>Runs what was queued before this frame; what those actions queue waits for the next one.</summary>
    internal void RunDue()
    {
        int now = _frame();
        while (_queue.Count > 0 && _queue.Peek().Frame < now)
        {
            var (action, _) = _queue.Dequeue();
            try
            {
                action();
            }
            catch (Exception e)
            {
                _failed(e);
            }
        }
    }
}

namespace Deckhand.Sdk;

/// <summary>
/// The handlers of a service's event, called one by one. One that throws (a device that fails, a listener with a
/// fault) is said in one line the first time and passed over: the service, its other handlers and the game that
/// called it go on. Raising allocates nothing.
/// </summary>
public sealed class GuardedEvent<T>
{
    private readonly string _what;
    private readonly Action<string>? _error;
    // Replaced whole on every change, so a handler may come or go while the event is raised.
    private Action<T>[] _handlers = [];
    private bool _said;

    /// <param name="what">What fails, as the line names it ("the haptics device").</param>
    public GuardedEvent(string what, Action<string>? error)
    {
        _what = what;
        _error = error;
    }

    /// <summary>How many times a handler has thrown.</summary>
    public int Failures { get; private set; }

    public void Add(Action<T>? handler)
    {
        if (handler is not null) _handlers = [.. _handlers, handler];
    }

    public void Remove(Action<T>? handler)
    {
        int at = handler is null ? -1 : Array.LastIndexOf(_handlers, handler);
        if (at >= 0) _handlers = [.. _handlers[..at], .. _handlers[(at + 1)..]];
    }

    public void Raise(T value)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler(value);
            }
            catch (Exception e) // whatever an outside handler throws must not reach the game
            {
                Failures++;
                if (_said) continue;
                _said = true;
                _error?.Invoke($"{_what} failed ({e.GetType().Name}: {e.Message}); the game goes on without it");
            }
        }
    }
}

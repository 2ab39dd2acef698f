using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Deckhand.Engine;

// The application's focus and pause messages: the host tells the world when its window loses or regains the focus.
public sealed partial class World
{
    // Which component types listen, found once per type.
    private static readonly ConcurrentDictionary<Type, ApplicationMessages> Listeners = new();

    [Flags]
    private enum ApplicationMessages { None = 0, Pause = 1, Focus = 2 }

    /// <summary>Whether the game goes on while the window does not have the focus; the host honours it.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>Whether the window has the focus, as the host last said.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the application is paused (sent to the background).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// The window lost or regained the focus. Losing it sends the focus message, then the pause message; regaining it
    /// sends the pause message, then the focus message. Nothing is sent when the focus does not change.
    /// </summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        Recorder?.Focused(focused);
        if (focused)
        {
            RaiseApplicationPause(false);
            RaiseApplicationFocus(true);
        }
        else
        {
            RaiseApplicationFocus(false);
            RaiseApplicationPause(true);
        }
    }

    /// <summary>Calls <c>OnApplicationFocus</c> on every live, enabled component that overrides it.</summary>
    public void RaiseApplicationFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        Broadcast(ApplicationMessages.Focus, hasFocus);
    }

    /// <summary>Calls <c>OnApplicationPause</c> on every live, enabled component that overrides it.</summary>
    public void RaiseApplicationPause(bool paused)
    {
        IsPaused = paused;
        Broadcast(ApplicationMessages.Pause, paused);
    }

    private void Broadcast(ApplicationMessages message, bool value)
    {
        MakeCurrent();
        // A listener may create or destroy components; those made now do not hear this message.
        var listeners = new List<Component>();
        foreach (var c in _components)
            if ((ListensTo(c.GetType()) & message) != 0) listeners.Add(c);
        foreach (var c in listeners)
        {
            if (c._destroyed || !c._awoken || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            try
            {
                if (message == ApplicationMessages.Pause) c.OnApplicationPause(value);
                else c.OnApplicationFocus(value);
            }
            catch (Exception e)
            {
                ReportFailure(c, message == ApplicationMessages.Pause ? "OnApplicationPause" : "OnApplicationFocus", e);
            }
        }
    }

    private static ApplicationMessages ListensTo([DynamicallyAccessedMembers(CallbackFlagsCache.Looked)] Type type)
    {
        if (Listeners.TryGetValue(type, out var m)) return m;
        if (Overrides(type, nameof(Component.OnApplicationPause))) m |= ApplicationMessages.Pause;
        if (Overrides(type, nameof(Component.OnApplicationFocus))) m |= ApplicationMessages.Focus;
        return Listeners.GetOrAdd(type, m);
    }

    private static bool Overrides([DynamicallyAccessedMembers(CallbackFlagsCache.Looked)] Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(bool)]) is { } m &&
        m.DeclaringType != typeof(Component);
}

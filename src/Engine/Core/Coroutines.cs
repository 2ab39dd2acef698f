using System.Collections;

namespace Deckhand.Engine;

/// <summary>Something a timed routine can yield to wait.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits the given seconds of game time. One instance may be yielded again and again.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// Waits the seconds of game time it holds when it is yielded: a routine whose waits differ in length keeps one and sets
/// it before each, instead of making a new <see cref="WaitForSeconds"/> every time.
/// </summary>
public sealed class ReusableWait : YieldInstruction
{
    public float Seconds { get; set; }

    /// <summary>Sets the seconds and returns itself, to be yielded at once.</summary>
    public ReusableWait For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>Resumes once a condition holds, checked each frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Handle of a timed routine.</summary>
/// <remarks>
/// The scheduler reuses a routine's state once the routine has ended, so starting one allocates nothing: a handle
/// kept past the end reads as done, and stopping it stops nothing.
/// </remarks>
public readonly struct Coroutine
{
    internal Coroutine(RoutineState state)
    {
        State = state;
        Use = state.Use;
    }

    internal readonly RoutineState? State;
    internal readonly int Use;

    public bool IsDone => State is not { } s || s.Use != Use || s.IsDone;

    /// <summary>The state, while it still belongs to this routine and runs.</summary>
    internal RoutineState? Live => State is { } s && s.Use == Use && !s.IsDone ? s : null;
}

/// <summary>What the scheduler keeps of one routine; reused for a later one once it has ended.</summary>
internal sealed class RoutineState
{
    internal Component Owner = null!;
    internal IEnumerator? Body;
    /// <summary>A call made after a wait instead of a body (Invoke).</summary>
    internal Action? Call;
    internal WaitKind Wait;
    internal double Until;
    internal long YieldTick;
    internal Func<bool>? Condition;
    internal RoutineState? Child;
    internal RoutineState? Parent;
    internal bool Running;
    internal bool IsDone;
    /// <summary>Bumped at each reuse: a handle of an earlier routine no longer matches.</summary>
    internal int Use;
}

internal enum WaitKind { None, Frame, Scaled, Realtime, EndOfFrame, Fixed, Child, Until }

/// <summary>Runs the timed routines of every component, resuming each at the phase its wait belongs to.</summary>
internal sealed class RoutineScheduler
{
    private const double Epsilon = 1e-6;
    private readonly World _world;
    private readonly List<RoutineState> _active = new();
    // Ended routines' states, for the next ones to start.
    private readonly Stack<RoutineState> _free = new();

    public RoutineScheduler(World world) => _world = world;

    public int Count => _active.Count;

    public Coroutine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new Coroutine(StartState(owner, body));
    }

    private RoutineState StartState(Component owner, IEnumerator body)
    {
        var co = Take(owner);
        co.Body = body;
        if (owner.IsDestroyed)
        {
            co.IsDone = true;
            _free.Push(co);
            return co;
        }
        _active.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, as a routine of its owner would.</summary>
    public Coroutine Invoke(Component owner, Action call, float seconds)
    {
        ArgumentNullException.ThrowIfNull(call);
        var co = Take(owner);
        co.Call = call;
        if (owner.IsDestroyed)
        {
            co.IsDone = true;
            _free.Push(co);
            return new Coroutine(co);
        }
        _active.Add(co);
        // Where a routine that begins by waiting those seconds stands after its first step.
        co.YieldTick = _world.FrameCount;
        co.Wait = WaitKind.Scaled;
        co.Until = _world.GameTime + seconds;
        return new Coroutine(co);
    }

    private RoutineState Take(Component owner)
    {
        var co = _free.Count > 0 ? _free.Pop() : new RoutineState();
        co.Use++;
        co.Owner = owner;
        co.IsDone = false;
        co.Running = false;
        co.Wait = WaitKind.None;
        return co;
    }

    public void Stop(Coroutine handle)
    {
        if (handle.Live is { } co) Stop(co);
    }

    private void Stop(RoutineState co)
    {
        if (co.IsDone) return;
        Finish(co, resumeParent: false);
        if (co.Child is not null) Stop(co.Child);
    }

    // Stopping only marks routines done and resuming only appends new ones; the list shrinks in Compact alone, so
    // walking it by index up to the count at the start sees exactly the routines that were there.

    public void Stop(Component owner, IEnumerator body)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _active[i];
            if (co.Owner == owner && ReferenceEquals(co.Body, body)) Stop(co);
        }
    }

    public void StopAll(Component owner)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _active[i];
            if (ReferenceEquals(co.Owner, owner)) Stop(co);
        }
    }

    /// <summary>Stops the routines of every component that the destroy batch <paramref name="mark"/> has taken in.</summary>
    public void StopAllMarked(int mark)
    {
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _active[i];
            if (co.Owner._destroyMark == mark) Stop(co);
        }
    }

    /// <summary>Resumes routines whose wait has passed in the given phase.</summary>
    public void Resume(Phase phase)
    {
        // Routines started while resuming wait for a later frame or phase.
        int n = _active.Count;
        _resuming++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var co = _active[i];
                if (co.IsDone || co.Running) continue;
                if (Due(co, phase)) Advance(co);
            }
        }
        finally
        {
            _resuming--;
        }
        Compact();
    }

    private int _removed;
    private int _resuming;

    internal enum Phase { Fixed, Frame, EndOfFrame }

    private bool Due(RoutineState co, Phase phase)
    {
        switch (co.Wait)
        {
            case WaitKind.Fixed:
                return phase == Phase.Fixed && _world.FixedStepCount > co.YieldTick;
            case WaitKind.EndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitKind.Frame:
                return phase == Phase.Frame && _world.FrameCount > co.YieldTick;
            case WaitKind.Scaled:
                return phase == Phase.Frame && _world.FrameCount > co.YieldTick && _world.GameTime + Epsilon >= co.Until;
            case WaitKind.Realtime:
                return phase == Phase.Frame && _world.FrameCount > co.YieldTick && _world.UnscaledTime + Epsilon >= co.Until;
            case WaitKind.Until:
                return phase == Phase.Frame && _world.FrameCount > co.YieldTick && co.Condition!();
            default:
                return false;
        }
    }

    private void Advance(RoutineState co)
    {
        co.Running = true;
        bool moved;
        try
        {
            if (co.Body is { } body) moved = body.MoveNext();
            else
            {
                co.Call!();
                moved = false;
            }
        }
        catch (Exception e)
        {
            co.Running = false;
            _world.Failed(e, $"routine of {co.Owner.GetType().Name} on '{co.Owner.name}' failed: {e}");
            Finish(co, resumeParent: true);
            return;
        }
        co.Running = false;
        if (co.IsDone) return; // stopped from inside its own step
        if (!moved)
        {
            Finish(co, resumeParent: true);
            return;
        }

        co.YieldTick = _world.FrameCount;
        switch (co.Body!.Current)
        {
            case null:
                co.Wait = WaitKind.Frame;
                break;
            case WaitForSeconds w:
                co.Wait = WaitKind.Scaled;
                co.Until = _world.GameTime + w.Seconds;
                break;
            case ReusableWait w:
                co.Wait = WaitKind.Scaled;
                co.Until = _world.GameTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.Wait = WaitKind.Realtime;
                co.Until = _world.UnscaledTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                co.Wait = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                co.Wait = WaitKind.Fixed;
                co.YieldTick = _world.FixedStepCount;
                break;
            case WaitUntil u:
                co.Wait = WaitKind.Until;
                co.Condition = u.Condition;
                break;
            case IEnumerator nested:
                WaitFor(co, StartState(co.Owner, nested));
                break;
            case Coroutine other:
                WaitFor(co, other.Live);
                break;
            default:
                co.Wait = WaitKind.Frame;
                break;
        }
    }

    private void WaitFor(RoutineState parent, RoutineState? child)
    {
        if (child is null || child.IsDone)
        {
            // The nested routine finished at once; go on in the same frame.
            parent.Wait = WaitKind.None;
            Advance(parent);
            return;
        }
        parent.Wait = WaitKind.Child;
        parent.Child = child;
        child.Parent = parent;
    }

    private void Finish(RoutineState co, bool resumeParent)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        _removed++;
        var parent = co.Parent;
        co.Parent = null;
        if (parent is not null && !parent.IsDone)
        {
            parent.Child = null;
            if (resumeParent) { parent.Wait = WaitKind.None; Advance(parent); }
        }
    }

    public void Compact()
    {
        // Not while a resume walks the list by index (a routine that steps its own world from inside).
        if (_removed > 0 && _resuming == 0)
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_active);
            int kept = 0;
            for (int i = 0; i < span.Length; i++)
            {
                var co = span[i];
                if (!co.IsDone)
                {
                    span[kept++] = co;
                    continue;
                }
                // Nothing of the ended routine stays reachable from its state.
                (co.Owner, co.Body, co.Call, co.Condition, co.Child, co.Parent) = (null!, null, null, null, null, null);
                _free.Push(co);
            }
            _active.RemoveRange(kept, _active.Count - kept);
            _removed = 0;
        }
    }
}

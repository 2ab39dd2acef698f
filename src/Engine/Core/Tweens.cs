using System.Numerics;

namespace Deckhand.Engine;

public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack, InBounce, OutBounce, InOutBounce, InElastic, OutElastic,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Mathf.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack: { const float c = 1.70158f; return (c + 1f) * t * t * t - c * t * t; }
            case Ease.OutBack: { const float c = 1.70158f; float u = t - 1f; return 1f + (c + 1f) * u * u * u + c * u * u; }
            case Ease.InOutBack:
            {
                const float c = 1.70158f * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - Bounce(1f - 2f * t)) / 2f : (1f + Bounce(2f * t - 1f)) / 2f;
            case Ease.InElastic:
                return t is 0f or 1f ? t : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.OutElastic:
                return t is 0f or 1f ? t : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>
/// A running animation of one value over time, made by the TweenX extensions and <see cref="Tweens"/>: a handle to the
/// runner's tween. The runner reuses a tween's state once it has ended, so that tweens cost no allocation; a handle
/// kept past the end reads as ended (not active; complete if it ran to its end) and changes nothing.
/// </summary>
public readonly struct Tween
{
    private readonly TweenState? _state;
    private readonly int _use;

    internal Tween(TweenState state)
    {
        _state = state;
        _use = state.Use;
    }

    // The state while it still belongs to this handle's tween.
    private TweenState? Live => _state is { } s && s.Use == _use ? s : null;

    public object? Target => Live?.Target;
    public object? Id => Live?.Id;
    public float Duration => Live?.Duration ?? 0f;
    public Ease Ease => Live?.Ease ?? Ease.OutQuad;
    public bool IsUnscaled => Live?.IsUnscaled ?? false;
    public bool IsActive => Live?.IsActive ?? false;
    public bool IsComplete => _state is { } s && s.CompletedIn(_use);
    public float Progress => Live is { } s ? s.Progress : 1f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    public Tween SetId(object id)
    {
        Live?.SetId(id);
        return this;
    }

    public Tween SetTarget(object target)
    {
        Live?.SetTarget(target);
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.DelayLeft = seconds;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } s) s.IsUnscaled = unscaled;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        if (Live is { } s) s.OnCompleteAction += action;
        return this;
    }

    /// <summary>
    /// Calls <paramref name="action"/> with <paramref name="state"/> on completion: with a static lambda, a completion
    /// that allocates nothing.
    /// </summary>
    public Tween OnComplete<T>(Action<T> action, T state) where T : class
    {
        if (Live is { } s) s.AddCompletion(action, state);
        return this;
    }

    /// <summary>Treats the duration as a speed in units per second; the tween computes its duration from its distance.</summary>
    public Tween SetSpeedBased()
    {
        if (Live is { } s) s.Duration = s.Distance / MathF.Max(1e-6f, s.Speed);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);
}

internal enum TweenKind : byte { Value, Move, LocalMove, Jump, LocalJump, Rotate, LocalRotate, Scale }

/// <summary>What one tween animates and how far it has gone; reused by its runner for a later tween once it has ended.</summary>
internal sealed class TweenState
{
    /// <summary>Counts the tweens this state has served; a handle of an earlier one no longer reaches it.</summary>
    internal int Use;
    // Which of the last 64 uses ran to their end (bit Use % 64), for handles kept past their tween.
    private ulong _completed;
    internal TweenKind Kind;
    internal Transform? Transform;
    internal Vector3 From, To;
    internal Quaternion FromRotation, ToRotation;
    internal float FromValue, ToValue, Power;
    internal int Jumps;
    internal Action<float>? Setter;
    internal float Distance, Speed;
    internal Action? OnCompleteAction;
    // Completions with a state of their own (a list only once a second one is added).
    private Delegate? _stateAction;
    private object? _stateArgument;
    private Action<Delegate, object>? _stateCall;
    private List<(Delegate Action, object Argument, Action<Delegate, object> Call)>? _moreStateful;
    internal float Elapsed;
    internal float DelayLeft;
    /// <summary>The runner that indexes this tween by target and id; null once it has let go of it.</summary>
    internal TweenRunner? Runner;
    /// <summary>Creation order within the runner.</summary>
    internal long Seq;

    internal object? Target;
    internal object? Id;
    internal float Duration;
    internal Ease Ease;
    internal bool IsUnscaled;
    internal bool IsActive;
    internal bool IsComplete;

    internal float Progress => Duration <= 0f ? 1f : Mathf.Clamp01(Elapsed / Duration);

    internal bool CompletedIn(int use) =>
        use == Use ? IsComplete : Use - use < 64 && (_completed & (1UL << (use & 63))) != 0;

    /// <summary>Starts a new use: a fresh tween of <paramref name="duration"/> on <paramref name="target"/>.</summary>
    internal void Begin(TweenKind kind, object? target, float duration)
    {
        Use++;
        _completed &= ~(1UL << (Use & 63));
        Kind = kind;
        Target = target;
        Transform = target as Transform;
        Duration = duration;
        Id = null;
        Ease = Ease.OutQuad;
        IsUnscaled = false;
        IsActive = true;
        IsComplete = false;
        Elapsed = 0f;
        DelayLeft = 0f;
        Setter = null;
        OnCompleteAction = null;
        _stateAction = null;
        _stateArgument = null;
        _stateCall = null;
        _moreStateful?.Clear();
        Distance = 0f;
        Speed = duration;
    }

    /// <summary>Lets go of what this use referred to, so a state waiting for reuse keeps nothing alive.</summary>
    internal void Release()
    {
        Target = null;
        Transform = null;
        Id = null;
        Setter = null;
        OnCompleteAction = null;
        _stateAction = null;
        _stateArgument = null;
        _stateCall = null;
        _moreStateful?.Clear();
    }

    internal void SetId(object id)
    {
        Runner?.Unindex(this);
        Id = id;
        Runner?.Index(this);
    }

    internal void SetTarget(object target)
    {
        Runner?.Unindex(this);
        Target = target;
        Runner?.Index(this);
    }

    internal void AddCompletion<T>(Action<T> action, T argument) where T : class
    {
        if (_stateAction is null)
        {
            _stateAction = action;
            _stateArgument = argument;
            _stateCall = Caller<T>.Call;
        }
        else (_moreStateful ??= new List<(Delegate, object, Action<Delegate, object>)>()).Add((action, argument, Caller<T>.Call));
    }

    internal void Kill(bool complete)
    {
        if (!IsActive) return;
        IsActive = false;
        if (complete) Finish();
    }

    /// <summary>Moves the tween on; returns false once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return true;
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        Elapsed += dt;
        if (Duration <= 0f || Elapsed >= Duration)
        {
            IsActive = false;
            Finish();
            return false;
        }
        Apply(Easing.Apply(Ease, Elapsed / Duration));
        return true;
    }

    private void Apply(float p)
    {
        var t = Transform!;
        switch (Kind)
        {
            case TweenKind.Value: Setter!(FromValue + (ToValue - FromValue) * p); break;
            case TweenKind.Move: t.position = Exact.Lerp(From, To, p); break;
            case TweenKind.LocalMove: t.localPosition = Exact.Lerp(From, To, p); break;
            case TweenKind.Jump: t.position = TransformTweens.JumpPoint(From, To, Power, Jumps, p); break;
            case TweenKind.LocalJump: t.localPosition = TransformTweens.JumpPoint(From, To, Power, Jumps, p); break;
            case TweenKind.Rotate: t.rotation = Quaternion.Slerp(FromRotation, ToRotation, p); break;
            case TweenKind.LocalRotate: t.localRotation = Quaternion.Slerp(FromRotation, ToRotation, p); break;
            default: t.localScale = Exact.Lerp(From, To, p); break;
        }
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        _completed |= 1UL << (Use & 63);
        Apply(1f);
        OnCompleteAction?.Invoke();
        if (_stateAction is null) return;
        _stateCall!(_stateAction, _stateArgument!);
        if (_moreStateful is null) return;
        // By index: a completion may add another to this tween.
        for (int i = 0; i < _moreStateful.Count; i++) _moreStateful[i].Call(_moreStateful[i].Action, _moreStateful[i].Argument);
    }

    // One cached caller per argument type: a completion with a state is called without a closure.
    private static class Caller<T> where T : class
    {
        public static readonly Action<Delegate, object> Call = static (action, argument) => ((Action<T>)action)((T)argument);
    }
}

/// <summary>The tweens of one target or one id, oldest first.</summary>
internal sealed class TweenBucket
{
    public readonly List<TweenState> Tweens = new(4);
    public object Key = null!;
    public bool IsId;
    /// <summary>Some of its tweens have ended; the pass that found them compacts it once.</summary>
    public bool Stale;
}

/// <summary>The world's tweens, advanced once per frame in creation order.</summary>
/// <remarks>
/// Besides the list in creation order, the runner keeps the tweens of each target (the same object) and of each id
/// (an equal value), also in creation order, so that a kill or a look-up touches only the tweens it is about: a
/// money area that sends a thousand piles flying kills each pile's tweens without walking everyone else's. A target
/// that is an engine object keeps its bucket itself; other targets and ids are looked up by hash.
/// </remarks>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<TweenState> _tweens = new();
    // Ended tweens' states, for the next tweens.
    private readonly Stack<TweenState> _spare = new();
    private readonly Dictionary<object, TweenBucket> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, TweenBucket> _byId = new();
    private readonly List<TweenBucket> _stale = new();
    private readonly Stack<TweenBucket> _spareBuckets = new();
    // The lists kills gather their tweens into (kills may nest through completions).
    private readonly Stack<List<TweenState>> _spareLists = new();
    private long _nextSeq;

    internal TweenRunner(World world) => _world = world;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>A tween's state, reused from an ended one where there is one, begun but not yet running.</summary>
    internal TweenState Take(TweenKind kind, object? target, float duration)
    {
        var t = _spare.Count > 0 ? _spare.Pop() : new TweenState();
        t.Begin(kind, target, duration);
        return t;
    }

    internal Tween Add(TweenState t)
    {
        t.Seq = _nextSeq++;
        t.Runner = this;
        _tweens.Add(t);
        Index(t);
        return new Tween(t);
    }

    internal void Advance(float scaledDt, float unscaledDt)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (t.Target is EngineObject { IsDestroyed: true }) { t.IsActive = false; continue; }
            try
            {
                t.Advance(t.IsUnscaled ? unscaledDt : scaledDt);
            }
            catch (Exception e)
            {
                t.IsActive = false;
                _world.Failed(e, $"tween on '{t.Target}' failed: {e}");
            }
        }

        // Ended tweens leave the list and the buckets; the list only shrinks here. The buckets that lost tweens are
        // compacted once each, after the pass: many tweens of one target may end in the same frame.
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[kept++] = t;
                continue;
            }
            t.Runner = null;
            if (t.Target is { } target) MarkStale(TargetBucket(target));
            if (t.Id is { } id) MarkStale(_byId.GetValueOrDefault(id));
            // Its buckets drop it below (it has no runner now); its state serves the next tween.
            t.Release();
            _spare.Push(t);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);

        foreach (var bucket in _stale)
        {
            bucket.Stale = false;
            bucket.Tweens.RemoveAll(static t => t.Runner is null);
            if (bucket.Tweens.Count == 0) Drop(bucket);
        }
        _stale.Clear();
    }

    public int Kill(object targetOrId, bool complete = false)
    {
        var byTarget = TargetBucket(targetOrId)?.Tweens;
        var byId = _byId.GetValueOrDefault(targetOrId)?.Tweens;
        if (byTarget is null && byId is null) return 0;

        // Gathered first, in creation order: completions may start tweens (which this kill leaves alone) or re-index
        // old ones while the kill goes on.
        var victims = _spareLists.Count > 0 ? _spareLists.Pop() : new List<TweenState>();
        int a = 0, b = 0, na = byTarget?.Count ?? 0, nb = byId?.Count ?? 0;
        while (a < na || b < nb)
        {
            TweenState t;
            if (b >= nb || (a < na && byTarget![a].Seq <= byId![b].Seq))
            {
                t = byTarget![a++];
                // The same tween is listed under both when its target is its id.
                if (b < nb && ReferenceEquals(byId![b], t)) b++;
            }
            else
            {
                t = byId![b++];
            }
            if (t.IsActive) victims.Add(t);
        }

        int killed = 0;
        try
        {
            foreach (var t in victims)
            {
                if (!t.IsActive) continue;
                t.Kill(complete);
                killed++;
            }
        }
        finally
        {
            victims.Clear();
            _spareLists.Push(victims);
        }
        return killed;
    }

    /// <summary>Ends, without completing, every tween of these targets (objects being destroyed).</summary>
    internal void KillTargets<T>(List<T> targets) where T : EngineObject
    {
        foreach (var target in targets)
        {
            if (target._tweens is not { } bucket) continue;
            foreach (var t in bucket.Tweens) t.IsActive = false;
        }
    }

    public bool IsTweening(object targetOrId) => AnyActive(TargetBucket(targetOrId)) || AnyActive(_byId.GetValueOrDefault(targetOrId));

    private static bool AnyActive(TweenBucket? bucket)
    {
        if (bucket is null) return false;
        foreach (var t in bucket.Tweens)
            if (t.IsActive) return true;
        return false;
    }

    internal void Index(TweenState t)
    {
        if (t.Target is { } target) Insert(TargetBucket(target) ?? NewBucket(target, isId: false), t);
        if (t.Id is { } id) Insert(_byId.GetValueOrDefault(id) ?? NewBucket(id, isId: true), t);
    }

    /// <summary>Takes a tween out of its buckets before its target or id changes.</summary>
    internal void Unindex(TweenState t)
    {
        if (t.Target is { } target) Remove(TargetBucket(target), t);
        if (t.Id is { } id) Remove(_byId.GetValueOrDefault(id), t);
    }

    private TweenBucket? TargetBucket(object target) =>
        target is EngineObject o ? o._tweens : _byTarget.GetValueOrDefault(target);

    private TweenBucket NewBucket(object key, bool isId)
    {
        var bucket = _spareBuckets.Count > 0 ? _spareBuckets.Pop() : new TweenBucket();
        bucket.Key = key;
        bucket.IsId = isId;
        if (isId) _byId.Add(key, bucket);
        else if (key is EngineObject o) o._tweens = bucket;
        else _byTarget.Add(key, bucket);
        return bucket;
    }

    private static void Insert(TweenBucket bucket, TweenState t)
    {
        // New tweens go last; only a target or id set on an older tween lands further in.
        var list = bucket.Tweens;
        int i = list.Count;
        while (i > 0 && list[i - 1].Seq > t.Seq) i--;
        list.Insert(i, t);
    }

    private void Remove(TweenBucket? bucket, TweenState t)
    {
        if (bucket is null || !bucket.Tweens.Remove(t)) return;
        // A bucket waiting for its compaction is dropped there.
        if (bucket.Tweens.Count == 0 && !bucket.Stale) Drop(bucket);
    }

    private void MarkStale(TweenBucket? bucket)
    {
        if (bucket is null || bucket.Stale) return;
        bucket.Stale = true;
        _stale.Add(bucket);
    }

    private void Drop(TweenBucket bucket)
    {
        if (bucket.IsId) _byId.Remove(bucket.Key);
        else if (bucket.Key is EngineObject o) o._tweens = null;
        else _byTarget.Remove(bucket.Key);
        bucket.Key = null!;
        _spareBuckets.Push(bucket);
    }
}

/// <summary>Value tweens and kills by target or id.</summary>
public static class Tweens
{
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        var runner = World.Current.Tweens;
        var tw = runner.Take(TweenKind.Value, null, duration);
        tw.FromValue = from;
        tw.ToValue = to;
        tw.Setter = setter;
        tw.Distance = MathF.Abs(to - from);
        return runner.Add(tw);
    }

    /// <summary>Ends every tween of a target or with an id, without completing unless asked.</summary>
    public static int Kill(object targetOrId, bool complete = false) => World.Current.Tweens.Kill(targetOrId, complete);

    public static bool IsTweening(object targetOrId) => World.Current.Tweens.IsTweening(targetOrId);
}

/// <summary>Tweens of a transform. Start values are taken when the tween is made.</summary>
public static class TransformTweens
{
    private static Tween Add(Transform target, TweenKind kind, float duration, Vector3 from, Vector3 to)
    {
        var runner = World.Current.Tweens;
        var tw = runner.Take(kind, target, duration);
        tw.From = from;
        tw.To = to;
        tw.Distance = Vector3.Distance(from, to);
        return runner.Add(tw);
    }

    private static Tween Add(Transform target, TweenKind kind, float duration, Quaternion from, Quaternion to)
    {
        var runner = World.Current.Tweens;
        var tw = runner.Take(kind, target, duration);
        tw.FromRotation = from;
        tw.ToRotation = to;
        tw.Distance = Degrees(from, to);
        return runner.Add(tw);
    }

    private static Tween AddJump(Transform target, TweenKind kind, float duration, Vector3 from, Vector3 to, float power, int jumps)
    {
        var runner = World.Current.Tweens;
        var tw = runner.Take(kind, target, duration);
        tw.From = from;
        tw.To = to;
        tw.Power = power;
        tw.Jumps = jumps;
        tw.Distance = Vector3.Distance(from, to);
        return runner.Add(tw);
    }

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => Add(t, TweenKind.Move, duration, t.position, to);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Add(t, TweenKind.LocalMove, duration, t.localPosition, to);

    /// <summary>Moves in <paramref name="numJumps"/> arcs that rise <paramref name="jumpPower"/> above the straight path.</summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration) =>
        AddJump(t, TweenKind.Jump, duration, t.position, to, jumpPower, numJumps);

    public static Tween TweenLocalJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration) =>
        AddJump(t, TweenKind.LocalJump, duration, t.localPosition, to, jumpPower, numJumps);

    /// <summary>A point of a jump path: the straight path plus a parabolic rise per jump.</summary>
    public static Vector3 JumpPoint(Vector3 from, Vector3 to, float power, int jumps, float p)
    {
        jumps = Math.Max(1, jumps);
        float f = p * jumps;
        f -= MathF.Floor(f);
        if (p >= 1f) f = 0f;
        return Exact.Lerp(from, to, p) + Vector3.UnitY * (power * 4f * f * (1f - f));
    }

    public static Tween TweenRotate(this Transform t, Vector3 euler, float duration) =>
        TweenRotate(t, Mathf.Euler(euler), duration);

    public static Tween TweenRotate(this Transform t, Quaternion to, float duration) =>
        Add(t, TweenKind.Rotate, duration, t.rotation, to);

    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        TweenLocalRotate(t, Mathf.Euler(euler), duration);

    public static Tween TweenLocalRotate(this Transform t, Quaternion to, float duration) =>
        Add(t, TweenKind.LocalRotate, duration, t.localRotation, to);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => Add(t, TweenKind.Scale, duration, t.localScale, to);

    public static Tween TweenScale(this Transform t, float to, float duration) => TweenScale(t, new Vector3(to), duration);

    public static Tween TweenLookAt(this Transform t, Vector3 worldTarget, float duration)
    {
        var from = t.rotation;
        var to = Mathf.LookRotation(worldTarget - t.position);
        return Add(t, TweenKind.Rotate, duration, from, to);
    }

    /// <summary>The angle of the shortest turn between two rotations, in degrees (a turn's speed is in degrees a second).</summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Mathf.Rad2Deg;

    /// <summary>Kills every tween of this transform, without completing unless asked.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => World.Current.Tweens.Kill(t, complete);
}

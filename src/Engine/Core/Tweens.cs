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

/// <summary>A running animation of one value over time. Made by the TweenX extensions and <see cref="Tweens"/>.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private Action? _onComplete;
    internal float Elapsed;
    internal float DelayLeft;
    private Func<float>? _speedDuration;
    /// <summary>The runner that indexes this tween by target and id; null once it has let go of it.</summary>
    internal TweenRunner? Runner;
    /// <summary>Creation order within the runner.</summary>
    internal long Seq;

    internal Tween(object? target, float duration, Action<float> apply)
    {
        Target = target;
        Duration = duration;
        _apply = apply;
    }

    public object? Target { get; private set; }
    public object? Id { get; private set; }
    public float Duration { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsUnscaled { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public float Progress => Duration <= 0f ? 1f : Mathf.Clamp01(Elapsed / Duration);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetId(object id)
    {
        Runner?.Unindex(this);
        Id = id;
        Runner?.Index(this);
        return this;
    }

    public Tween SetTarget(object target)
    {
        Runner?.Unindex(this);
        Target = target;
        Runner?.Index(this);
        return this;
    }

    public Tween SetDelay(float seconds) { DelayLeft = seconds; return this; }

    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool unscaled) { IsUnscaled = unscaled; return this; }

    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Treats the duration as a speed in units per second; the tween computes its duration from its distance.</summary>
    public Tween SetSpeedBased()
    {
        if (_speedDuration is not null) Duration = _speedDuration();
        return this;
    }

    /// <summary>Lets <see cref="SetSpeedBased"/> read <paramref name="speed"/> as units of <paramref name="distance"/> a second.</summary>
    internal Tween WithDistance(float distance, float speed)
    {
        _speedDuration = () => distance / MathF.Max(1e-6f, speed);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls its completion.</summary>
    public void Kill(bool complete = false)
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
        _apply(Easing.Apply(Ease, Elapsed / Duration));
        return true;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        _apply(1f);
        _onComplete?.Invoke();
    }
}

/// <summary>The tweens of one target or one id, oldest first.</summary>
internal sealed class TweenBucket
{
    public readonly List<Tween> Tweens = new(4);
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
    private readonly List<Tween> _tweens = new();
    private readonly Dictionary<object, TweenBucket> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, TweenBucket> _byId = new();
    private readonly List<TweenBucket> _stale = new();
    private readonly Stack<TweenBucket> _spareBuckets = new();
    // The lists kills gather their tweens into (kills may nest through completions).
    private readonly Stack<List<Tween>> _spareLists = new();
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

    internal Tween Add(Tween t)
    {
        t.Seq = _nextSeq++;
        t.Runner = this;
        _tweens.Add(t);
        Index(t);
        return t;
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
                _world.Log.Write(LogLevel.Error, $"tween on '{t.Target}' failed: {e}");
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
        var victims = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Tween>();
        int a = 0, b = 0, na = byTarget?.Count ?? 0, nb = byId?.Count ?? 0;
        while (a < na || b < nb)
        {
            Tween t;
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

    internal void Index(Tween t)
    {
        if (t.Target is { } target) Insert(TargetBucket(target) ?? NewBucket(target, isId: false), t);
        if (t.Id is { } id) Insert(_byId.GetValueOrDefault(id) ?? NewBucket(id, isId: true), t);
    }

    /// <summary>Takes a tween out of its buckets before its target or id changes.</summary>
    internal void Unindex(Tween t)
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

    private static void Insert(TweenBucket bucket, Tween t)
    {
        // New tweens go last; only a target or id set on an older tween lands further in.
        var list = bucket.Tweens;
        int i = list.Count;
        while (i > 0 && list[i - 1].Seq > t.Seq) i--;
        list.Insert(i, t);
    }

    private void Remove(TweenBucket? bucket, Tween t)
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
        var tw = new Tween(null, duration, p => setter(from + (to - from) * p));
        return World.Current.Tweens.Add(tw).WithDistance(MathF.Abs(to - from), duration);
    }

    /// <summary>Ends every tween of a target or with an id, without completing unless asked.</summary>
    public static int Kill(object targetOrId, bool complete = false) => World.Current.Tweens.Kill(targetOrId, complete);

    public static bool IsTweening(object targetOrId) => World.Current.Tweens.IsTweening(targetOrId);
}

/// <summary>Tweens of a transform. Start values are taken when the tween is made.</summary>
public static class TransformTweens
{
    private static Tween Add(Transform target, float duration, Action<float> apply) =>
        World.Current.Tweens.Add(new Tween(target, duration, apply));

    public static Tween TweenMove(this Transform t, Vector3 to, float duration)
    {
        var from = t.position;
        return Add(t, duration, p => t.position = Exact.Lerp(from, to, p)).WithDistance(Vector3.Distance(from, to), duration);
    }

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration)
    {
        var from = t.localPosition;
        return Add(t, duration, p => t.localPosition = Exact.Lerp(from, to, p)).WithDistance(Vector3.Distance(from, to), duration);
    }

    /// <summary>Moves in <paramref name="numJumps"/> arcs that rise <paramref name="jumpPower"/> above the straight path.</summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration)
    {
        var from = t.position;
        return Add(t, duration, p => t.position = JumpPoint(from, to, jumpPower, numJumps, p))
            .WithDistance(Vector3.Distance(from, to), duration);
    }

    public static Tween TweenLocalJump(this Transform t, Vector3 to, float jumpPower, int numJumps, float duration)
    {
        var from = t.localPosition;
        return Add(t, duration, p => t.localPosition = JumpPoint(from, to, jumpPower, numJumps, p))
            .WithDistance(Vector3.Distance(from, to), duration);
    }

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

    public static Tween TweenRotate(this Transform t, Quaternion to, float duration)
    {
        var from = t.rotation;
        return Add(t, duration, p => t.rotation = Quaternion.Slerp(from, to, p)).WithDistance(Degrees(from, to), duration);
    }

    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        TweenLocalRotate(t, Mathf.Euler(euler), duration);

    public static Tween TweenLocalRotate(this Transform t, Quaternion to, float duration)
    {
        var from = t.localRotation;
        return Add(t, duration, p => t.localRotation = Quaternion.Slerp(from, to, p)).WithDistance(Degrees(from, to), duration);
    }

    public static Tween TweenScale(this Transform t, Vector3 to, float duration)
    {
        var from = t.localScale;
        return Add(t, duration, p => t.localScale = Exact.Lerp(from, to, p)).WithDistance(Vector3.Distance(from, to), duration);
    }

    public static Tween TweenScale(this Transform t, float to, float duration) => TweenScale(t, new Vector3(to), duration);

    public static Tween TweenLookAt(this Transform t, Vector3 worldTarget, float duration)
    {
        var from = t.rotation;
        var to = Mathf.LookRotation(worldTarget - t.position);
        return Add(t, duration, p => t.rotation = Quaternion.Slerp(from, to, p)).WithDistance(Degrees(from, to), duration);
    }

    /// <summary>The angle of the shortest turn between two rotations, in degrees (a turn's speed is in degrees a second).</summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Mathf.Rad2Deg;

    /// <summary>Kills every tween of this transform, without completing unless asked.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => World.Current.Tweens.Kill(t, complete);
}

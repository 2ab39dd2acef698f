using System.Numerics;

namespace Deckhand.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
/// <remarks>
/// A destroyed object compares equal to null, so game code can keep plain references
/// and test them the way it would test an absent one.
/// </remarks>
public abstract class EngineObject
{
    internal bool _destroyed { get; private set; }
    /// <summary>The destroy batch that has taken this object in (see World.ProcessDestroys); 0 for none.</summary>
    internal int _destroyMark;
    /// <summary>The tweens whose target this is, kept on the object so that finding them takes no hashing.</summary>
    internal TweenBucket? _tweens;
    /// <summary>Bumped each time a pool takes the object in: a destroy asked with a delay before that does not reach it.</summary>
    internal int _life;

    /// <summary>Back from a pool: no longer destroyed.</summary>
    internal void ReviveObject()
    {
        _destroyed = false;
        _destroyMark = 0;
    }

    public virtual string name { get; set; } = "";

    public bool IsDestroyed => _destroyed;

    /// <summary>Ends the object for good; only the world's destroy step calls it.</summary>
    internal virtual void MarkDestroyed() => _destroyed = true;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;
    public override string ToString() => name;

    // ---- world-wide operations, in the style game code expects ----

    /// <summary>Destroys an object at the end of the frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.Destroy(obj, delay);
    }

    public static GameObject Instantiate(Template template) => World.Current.Instantiate(template, null, null, null, false);

    public static GameObject Instantiate(Template template, Transform? parent, bool worldPositionStays = false) =>
        World.Current.Instantiate(template, null, null, parent, worldPositionStays);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.FindObjectsOfType<T>(includeInactive);
    public static void DontDestroyOnLoad(EngineObject obj) => World.Current.DontDestroyOnLoad(obj);
}

namespace Deckhand.Engine;

// Colliders and bodies of pooled objects, tracked again when their object comes back (World.Pools.cs).
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Takes the old entries of these components out, so that they can be tracked again as new ones; false when that
    /// has to wait (in the middle of a step, which walks the entries).
    /// </summary>
    public bool ReadyToTrackAgain(Component[] components, bool inStep)
    {
        bool listed = false;
        foreach (var c in components)
            if (c is Collider { _physicsRemoved: true } or Rigidbody { _physicsRemoved: true }) listed = true;
        if (!listed) return true;
        if (_needsCompact)
        {
            if (inStep) return false;
            Compact();
        }
        foreach (var c in components)
        {
            switch (c)
            {
                case Collider col:
                    col._physicsRemoved = false;
                    ForgetLastPairs(col);
                    break;
                case Rigidbody body:
                    body._physicsRemoved = false;
                    break;
            }
        }
        return true;
    }

    // The last step's overlaps of a collider that went: its next life must not hear them end.
    private void ForgetLastPairs(Collider col)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_previous);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var p = span[i];
            if (ReferenceEquals(p.A, col) || ReferenceEquals(p.B, col))
            {
                _previousKeys.Remove(p.Key);
                continue;
            }
            span[kept++] = p;
        }
        if (kept < _previous.Count) _previous.RemoveRange(kept, _previous.Count - kept);
    }
}

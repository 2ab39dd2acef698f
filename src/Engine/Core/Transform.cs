using System.Numerics;

namespace Deckhand.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform : Component
{
    internal override bool Reusable => true;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Kept in the transform rather than in a list object of its own (see InlineList); most have none.
    private InlineList<Transform> _children = new(0);
    private ChildView? _childView;

    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>Bumped on every change of this transform or an ancestor; the renderer uses it to cache.</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => _childView ??= new ChildView(this);

    /// <summary>The children now; a change of children afterwards may move what the span shows.</summary>
    internal ReadOnlySpan<Transform> ChildSpan => _children.AsSpan();
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    private sealed class ChildView(Transform t) : InlineListView<Transform>
    {
        protected override ref readonly InlineList<Transform> List => ref t._children;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent is null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>World scale, ignoring any skew that rotated parents with uneven scale would add.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    /// <summary>
    /// What the <see cref="position"/>, <see cref="rotation"/>, <see cref="localPosition"/> and <see cref="localRotation"/>
    /// setters do, unless the local placement would stay bit for bit as it is: a rig that sets its pose every frame keeps
    /// its <see cref="Version"/> while it stands still, so what is worked out from its pose is not worked out again.
    /// </summary>
    public void SetPositionIfMoved(Vector3 value) =>
        SetLocalPositionIfMoved(_parent is null ? value : _parent.InverseTransformPoint(value));

    /// <inheritdoc cref="SetPositionIfMoved"/>
    public void SetRotationIfMoved(Quaternion value) =>
        SetLocalRotationIfMoved(_parent is null ? value : Quaternion.Inverse(_parent.rotation) * value);

    /// <inheritdoc cref="SetPositionIfMoved"/>
    public void SetLocalPositionIfMoved(Vector3 value)
    {
        if (!SameBits(value, _localPosition)) localPosition = value;
    }

    /// <inheritdoc cref="SetPositionIfMoved"/>
    public void SetLocalRotationIfMoved(Quaternion value)
    {
        var q = Quaternion.Normalize(value);
        if (SameBits(q.X, _localRotation.X) && SameBits(q.Y, _localRotation.Y) && SameBits(q.Z, _localRotation.Z) &&
            SameBits(q.W, _localRotation.W))
            return;
        _localRotation = q;
        MarkDirty();
    }

    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Exact.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Exact.Invert(localToWorldMatrix, out var inv) ? Exact.Transform(world, inv) : world - position;
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vector3 worldDelta) => position += worldDelta;

    public void LookAt(Vector3 worldTarget) => rotation = Mathf.LookRotation(worldTarget - position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        bool wasActive = gameObject?.activeInHierarchy ?? true;
        _parent?.RemoveChild(this);
        _parent = newParent;
        newParent?._children.Add(this);
        gameObject?.RefreshActivity();
        gameObject?._world.HierarchyChanged();

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();

        if (gameObject is not null)
        {
            gameObject._world.OnReparented(gameObject);
            bool nowActive = gameObject.activeInHierarchy;
            if (wasActive != nowActive) gameObject._world.OnActiveChanged(gameObject, nowActive);
        }
    }

    /// <summary>The local placement a pooled object was built with, put back on its way out of the pool.</summary>
    internal void RestorePose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        // The version goes on counting: what was worked out from the old placement is worked out again.
        MarkDirty();
    }

    /// <summary>Unlinks from the parent without keeping placement or telling anyone; for destruction.</summary>
    internal void SetParentRaw(Transform? newParent)
    {
        _parent?.RemoveChild(this);
        _parent = newParent;
        newParent?._children.Add(this);
        gameObject?.RefreshActivity();
        gameObject?._world.HierarchyChanged();
        MarkDirty();
    }

    /// <summary>
    /// Forgets the parent without leaving its list of children; for destruction, which then takes every destroyed
    /// child out of that list in one pass (<see cref="ForgetDestroyedChildren"/>).
    /// </summary>
    internal void UnlinkFromParentRaw()
    {
        _parent = null;
        gameObject?.RefreshActivity();
        gameObject?._world.HierarchyChanged();
        MarkDirty();
    }

    /// <summary>Some children were unlinked by a destroy and are still listed.</summary>
    internal bool _losingChildren;

    internal void ForgetDestroyedChildren()
    {
        _losingChildren = false;
        _children.RemoveWhere(static c => c._destroyed);
    }

    // From the end: the child leaving is most often the latest to arrive (piles taken newest first).
    private void RemoveChild(Transform child) => _children.RemoveLast(child);

    public void DetachChildren()
    {
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private void MarkDirty()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyFromParent();
    }

    private void MarkDirtyFromParent()
    {
        Version++;
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Exact.Multiply(Exact.Multiply(Matrix4x4.CreateScale(_localScale), Matrix4x4.CreateFromQuaternion(_localRotation)),
            Matrix4x4.CreateTranslation(_localPosition));
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = Exact.Multiply(local, _parent.localToWorldMatrix);
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            _lossyScale = _parent.lossyScale * _localScale;
        }
        _dirty = false;
    }
}

using System.Numerics;

namespace Deckhand.Engine;

/// <summary>
/// A one-shot burst: each child shape is thrown outwards from the object's origin, falls, shrinks and fades over
/// <see cref="lifetime"/>, then hides. The burst does not destroy itself; whoever made it does.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    public float lifetime = 0.6f;
    /// <summary>Outward speed in local units per second.</summary>
    public float speed = 2.5f;
    /// <summary>Upward speed at the start, in local units per second.</summary>
    public float rise = 3f;
    public float gravity = 9f;

    private readonly List<Particle> _particles = new();
    private float _age;

    public float Age => _age;
    public bool IsFinished => _age >= lifetime;

    private sealed class Particle
    {
        public Transform Transform = null!;
        public ShapeRenderer? Shape;
        public Vector3 Velocity;
        public Vector3 StartScale;
        public byte StartAlpha;
    }

    // A burst that comes back from its pool throws its drops again with the particles it had.
    private int _thrown;

    internal override bool Reusable => true;

    private sealed record Built(float Lifetime, float Speed, float Rise, float Gravity);

    internal override object? KeepBuilt() => new Built(lifetime, speed, rise, gravity);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (lifetime, speed, rise, gravity) = (b.Lifetime, b.Speed, b.Rise, b.Gravity);
        _age = 0f;
        _thrown = 0;
    }

    protected internal override void Start()
    {
        int n = transform.childCount;
        for (int i = 0; i < n; i++)
        {
            var t = transform.GetChild(i);
            // Evenly round the circle, every other one a little higher, so a burst looks the same on every run.
            float angle = 2f * MathF.PI * i / Math.Max(1, n);
            float lift = i % 2 == 0 ? 1f : 0.7f;
            var outward = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * speed * (i % 2 == 0 ? 1f : 0.75f);
            var shape = t.gameObject.GetComponent<ShapeRenderer>();
            t.localPosition = Vector3.Zero;
            if (_thrown == _particles.Count) _particles.Add(new Particle());
            var p = _particles[_thrown++];
            p.Transform = t;
            p.Shape = shape;
            p.Velocity = outward + Vector3.UnitY * rise * lift;
            p.StartScale = t.localScale;
            p.StartAlpha = shape?.color.A ?? 255;
        }
    }

    protected internal override void Update()
    {
        if (IsFinished) return;
        float dt = Time.deltaTime;
        _age += dt;
        float left = Math.Clamp(1f - _age / MathF.Max(1e-4f, lifetime), 0f, 1f);
        for (int i = 0; i < _thrown; i++)
        {
            var p = _particles[i];
            if (p.Transform.IsDestroyed) continue;
            p.Velocity -= Vector3.UnitY * gravity * dt;
            p.Transform.localPosition += p.Velocity * dt;
            p.Transform.localScale = p.StartScale * left;
            if (p.Shape is not null) p.Shape.color = p.Shape.color.WithAlpha((byte)(p.StartAlpha * left));
            if (left <= 0f) p.Transform.gameObject.SetActive(false);
        }
    }
}

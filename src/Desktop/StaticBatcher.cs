using System.Numerics;
using System.Runtime.CompilerServices;
using Deckhand.Engine;
using Transform = Deckhand.Engine.Transform;

namespace Deckhand.Desktop;

/// <summary>
/// Merges the static shapes under each root object into one mesh, colours per corner: on the software renderer every
/// draw costs, and a ship's hull, deck and rails never move once built.
/// </summary>
/// <remarks>
/// A group is rebuilt when its shapes' placements (transform versions), looks or membership change and then stay
/// still for a couple of frames; until then its shapes are drawn with the moving ones, so a "static" shape that keeps
/// moving costs corners but never a rebuild per frame.
/// </remarks>
internal sealed class StaticBatcher : IDisposable
{
    private const int SettleFrames = 2;

    internal sealed class Group
    {
        public readonly List<ShapeRenderer> Shapes = new();
        public readonly ShapeBatch Batch = new(dynamic: false);
        public Transform Root = null!;
        public int Hash, LastHash, BuiltHash;
        public int StableSince;
        public int SeenFrame;
        public bool Built;
        /// <summary>A sphere round everything in the group, in drawing space.</summary>
        public Vector3 Centre;
        public float Radius;
    }

    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _gone = new();
    private readonly List<Group> _merged = new();
    private readonly ShapePart[] _parts = new ShapePart[MeshLibrary.MaxParts];
    private int _frame;

    /// <summary>The groups drawn merged this frame.</summary>
    public List<Group> Merged => _merged;
    public int Rebuilds { get; private set; }

    public void BeginFrame(int frame)
    {
        _frame = frame;
        foreach (var g in _groups.Values)
        {
            g.Shapes.Clear();
            g.Hash = 17;
        }
    }

    public void Add(ShapeRenderer shape)
    {
        var root = shape.transform.root;
        if (!_groups.TryGetValue(root, out var g)) _groups[root] = g = new Group { StableSince = _frame, Root = root };
        g.SeenFrame = _frame;
        g.Shapes.Add(shape);
        g.Hash = HashCode.Combine(g.Hash, RuntimeHelpers.GetHashCode(shape), shape.transform.Version, shape.color, shape.kind,
            shape.size, shape.offset);
    }

    /// <summary>Decides per group: draw merged, or hand its shapes to <paramref name="oneByOne"/> this frame.</summary>
    public void EndFrame(List<ShapeRenderer> oneByOne)
    {
        _merged.Clear();
        _gone.Clear();
        foreach (var (root, g) in _groups)
        {
            if (g.SeenFrame != _frame)
            {
                g.Batch.Dispose();
                _gone.Add(root);
                continue;
            }
            if (g.Hash != g.LastHash)
            {
                g.LastHash = g.Hash;
                g.StableSince = _frame;
            }
            if (!g.Built || g.BuiltHash != g.Hash)
            {
                if (_frame - g.StableSince < SettleFrames)
                {
                    oneByOne.AddRange(g.Shapes);
                    continue;
                }
                Rebuild(g);
            }
            _merged.Add(g);
        }
        foreach (var root in _gone) _groups.Remove(root);
    }

    private void Rebuild(Group g)
    {
        g.Batch.Dispose();
        foreach (var shape in g.Shapes)
        {
            var place = Matrix4x4.CreateTranslation(shape.offset) * shape.transform.localToWorldMatrix * CameraView.Mirror;
            int n = MeshLibrary.Parts(shape.kind, shape.size, _parts);
            for (int p = 0; p < n; p++) g.Batch.Add(MeshLibrary.Get(_parts[p].Mesh), _parts[p].Local * place, shape.color);
        }
        g.Batch.Upload();
        g.Centre = (g.Batch.Min + g.Batch.Max) / 2f;
        g.Radius = Vector3.Distance(g.Batch.Min, g.Batch.Max) / 2f;
        g.Built = true;
        g.BuiltHash = g.Hash;
        Rebuilds++;
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) g.Batch.Dispose();
        _groups.Clear();
    }
}

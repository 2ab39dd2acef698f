using System.Numerics;
using System.Runtime.CompilerServices;
using Deckhand.Engine;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;
using Transform = Deckhand.Engine.Transform;

namespace Deckhand.Desktop;

/// <summary>
/// Merges the static shapes under each root object into one mesh per colour: on the software renderer every draw
/// costs, and a ship's hull, deck and rails never move once built.
/// </summary>
/// <remarks>
/// A group is rebuilt when its shapes' placements (transform versions), looks or membership change and then stay
/// still for a couple of frames; until then its shapes are drawn one by one, so a "static" shape that keeps moving
/// costs draws but never a rebuild per frame.
/// </remarks>
internal sealed class StaticBatcher : IDisposable
{
    private const int SettleFrames = 2;

    private sealed class Group
    {
        public readonly List<ShapeRenderer> Shapes = new();
        public readonly List<(Mesh Mesh, EColor Color)> Meshes = new();
        public int Hash, LastHash, BuiltHash;
        public int StableSince;
        public int SeenFrame;
        public bool Built;
    }

    private readonly MeshLibrary _meshes;
    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _gone = new();
    private readonly List<(Mesh Mesh, EColor Color)> _merged = new();
    private readonly ShapePart[] _parts = new ShapePart[MeshLibrary.MaxParts];
    private int _frame;

    public StaticBatcher(MeshLibrary meshes) => _meshes = meshes;

    public IReadOnlyList<(Mesh Mesh, EColor Color)> Merged => _merged;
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
        if (!_groups.TryGetValue(root, out var g)) _groups[root] = g = new Group { StableSince = _frame };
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
                Unload(g);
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
            _merged.AddRange(g.Meshes);
        }
        foreach (var root in _gone) _groups.Remove(root);
    }

    private void Rebuild(Group g)
    {
        Unload(g);
        var byColor = new Dictionary<EColor, (List<Vector3> P, List<Vector3> N)>();
        foreach (var shape in g.Shapes)
        {
            if (!byColor.TryGetValue(shape.color, out var lists)) byColor[shape.color] = lists = (new(), new());
            var place = Matrix4x4.CreateTranslation(shape.offset) * shape.transform.localToWorldMatrix * CameraView.Mirror;
            int n = MeshLibrary.Parts(shape.kind, shape.size, _parts);
            for (int p = 0; p < n; p++)
            {
                var m = _parts[p].Local * place;
                var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
                var positions = _meshes.Positions(_parts[p].Mesh);
                var normals = _meshes.Normals(_parts[p].Mesh);
                for (int c = 0; c < positions.Length; c++)
                {
                    lists.P.Add(Vector3.Transform(positions[c], m));
                    var nn = Vector3.TransformNormal(normals[c], normalMatrix);
                    lists.N.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                }
            }
        }
        foreach (var (color, lists) in byColor)
            if (lists.P.Count > 0) g.Meshes.Add((MeshLibrary.Upload(lists.P, lists.N), color));
        g.Built = true;
        g.BuiltHash = g.Hash;
        Rebuilds++;
    }

    private static void Unload(Group g)
    {
        foreach (var (mesh, _) in g.Meshes) Raylib.UnloadMesh(mesh);
        g.Meshes.Clear();
        g.Built = false;
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) Unload(g);
        _groups.Clear();
    }
}

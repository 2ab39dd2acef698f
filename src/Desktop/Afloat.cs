using System.Numerics;
using Deckhand.Engine;
using EColor = Deckhand.Engine.Color;
using Transform = Deckhand.Engine.Transform;

namespace Deckhand.Desktop;

/// <summary>
/// What the sea does to a frame: the rocking of every floater, the foam round each waterline and its wake, and the soft
/// shadows things cast on the deck or the water. All for the eye: the scene is never moved.
/// </summary>
/// <remarks>
/// The camera rides the floater that carries the view, so that floater is drawn where it is and everything else moves
/// by the inverse of its rocking: the sea, its foam and shadows (<see cref="SeaMotion"/>), and other floaters (their own
/// rocking after it). Foam, wake and shadows are flat, blended triangles in one batch; shadows falling on one spot
/// (a carried stack, piles on piles) merge instead of darkening.
/// </remarks>
internal sealed class Afloat
{
    private const int BlobSlices = 12;
    private const float BlobCore = 0.5f;
    private const byte ShadowAlpha = 125;
    /// <summary>Above this height a shadow has faded to its faintest.</summary>
    private const float ShadowFade = 3.5f;
    private const float MergeCell = 0.3f;
    /// <summary>
    /// How far above the calm sea foam and shadows lie: over the highest crest (the sea's four swells add up to 0.13),
    /// which would otherwise hide them.
    /// </summary>
    public const float AboveWater = 0.15f;
    private const float DeckLift = 0.012f;
    private const float FoamStep = 0.6f;
    private const int WakeRows = 14, WakeColumns = 7;

    private static readonly EColor Foam = new(250, 253, 253, 255);
    private static readonly EColor PaleWater = new(190, 236, 232, 255);

    private readonly List<(Transform Root, Matrix4x4 Extra)> _rocked = new();
    private readonly List<Surface> _decks = new();
    private readonly List<Blob> _blobs = new();
    private readonly Dictionary<long, int> _merged = new();
    private Vector3[] _positions = new Vector3[1024];
    private EColor[] _colors = new EColor[1024];
    private ushort[] _indices = new ushort[4096];
    private readonly List<Vector2> _ring = new();
    private readonly List<Vector2> _normals = new();
    private readonly List<float> _arc = new();

    private readonly record struct Surface(Matrix4x4 WorldToLocal, Floating Floater, Matrix4x4 Draw);

    private struct Blob
    {
        public Vector3 Centre;
        public Vector2 AxisX, AxisZ;
        public float Exponent;
        public byte Alpha;
        public bool OnWater;
        public int Deck;
    }

    /// <summary>The sea's rocking this frame, in drawing space: the inverse of the camera's floater's.</summary>
    public Matrix4x4 SeaMotion { get; private set; } = Matrix4x4.Identity;

    /// <summary>Shadows cast and drawn in the last frame (after merging).</summary>
    public int Shadows => _blobs.Count;

    public void Begin(World world, double time)
    {
        _rocked.Clear();
        _decks.Clear();
        _blobs.Clear();
        _merged.Clear();
        var floaters = Floating.All(world);
        Floating? view = null;
        for (int i = 0; i < floaters.Count; i++)
            if (floaters[i].carriesView && floaters[i].isActiveAndEnabled)
            {
                view = floaters[i];
                break;
            }
        var inverse = Matrix4x4.Identity;
        if (view is not null && !Matrix4x4.Invert(view.Motion(time), out inverse)) inverse = Matrix4x4.Identity;
        SeaMotion = ToDrawing(inverse);
        for (int i = 0; i < floaters.Count; i++)
        {
            var f = floaters[i];
            if (!f.isActiveAndEnabled) continue;
            var extra = f == view ? Matrix4x4.Identity : ToDrawing(f.Motion(time) * inverse);
            if (!extra.IsIdentity) _rocked.Add((f.transform.root, extra));
            if (f.deck.Length >= 3 && Matrix4x4.Invert(f.transform.localToWorldMatrix, out var toLocal))
                _decks.Add(new Surface(toLocal, f, extra));
        }
    }

    /// <summary>How the shapes under <paramref name="root"/> are moved this frame, if at all (drawing space).</summary>
    public bool Rocks(Transform root, out Matrix4x4 extra)
    {
        for (int i = 0; i < _rocked.Count; i++)
            if (ReferenceEquals(_rocked[i].Root, root))
            {
                extra = _rocked[i].Extra;
                return true;
            }
        extra = Matrix4x4.Identity;
        return false;
    }

    /// <summary>Casts the shadow of a shape straight down onto the deck below it, or the sea.</summary>
    public void Cast(ShapeRenderer shape, in Frustum frustum)
    {
        var place = Matrix4x4.CreateTranslation(shape.offset) * shape.transform.localToWorldMatrix;
        var at = place.Translation;
        float surface = SceneRenderer.WaterLevel + AboveWater;
        int deck = -1;
        for (int i = 0; i < _decks.Count; i++)
        {
            var d = _decks[i];
            var local = Vector3.Transform(at, d.WorldToLocal);
            if (local.Y < d.Floater.deckHeight - 0.3f || !Inside(d.Floater.deck, new Vector2(local.X, local.Z))) continue;
            surface = Vector3.Transform(new Vector3(local.X, d.Floater.deckHeight, local.Z), d.Floater.transform.localToWorldMatrix).Y
                + DeckLift;
            deck = i;
            break;
        }
        float height = MathF.Max(0f, at.Y - surface);
        float grow = 1f + 0.08f * height;
        var axisX = new Vector2(place.M11, place.M13) * (shape.shadow.X * grow);
        var axisZ = new Vector2(place.M31, place.M33) * (shape.shadow.Y * grow);
        float reach = MathF.Max(axisX.Length(), axisZ.Length());
        if (reach < 1e-3f || !frustum.Sees(CameraView.MirrorPoint(new Vector3(at.X, surface, at.Z)), reach)) return;
        byte alpha = (byte)(ShadowAlpha * Math.Clamp(1f - height / ShadowFade, 0.25f, 1f));

        long key = ((long)(int)MathF.Floor(at.X / MergeCell) << 32) ^ (uint)(int)MathF.Floor(at.Z / MergeCell);
        if (_merged.TryGetValue(key, out int found))
        {
            var b = _blobs[found];
            if (reach > MathF.Max(b.AxisX.Length(), b.AxisZ.Length()))
            {
                b.AxisX = axisX;
                b.AxisZ = axisZ;
            }
            b.Alpha = Math.Max(b.Alpha, alpha);
            _blobs[found] = b;
            return;
        }
        _merged[key] = _blobs.Count;
        _blobs.Add(new Blob
        {
            Centre = new Vector3(at.X, surface, at.Z), AxisX = axisX, AxisZ = axisZ,
            Exponent = shape.kind == ShapeKind.Box ? 4f : 2f, Alpha = alpha, OnWater = deck < 0, Deck = deck,
        });
    }

    /// <summary>Fills <paramref name="batch"/> with this frame's foam, wakes and shadows.</summary>
    public void Fill(ShapeBatch batch, World world, float time, bool foam = true)
    {
        batch.Clear();
        var floaters = Floating.All(world);
        for (int i = 0; foam && i < floaters.Count; i++)
        {
            var f = floaters[i];
            if (!f.isActiveAndEnabled || f.waterline.Length < 3) continue;
            Waterline(batch, f, time);
            if (f.wake > 0f) Wake(batch, f, time);
        }
        for (int i = 0; i < _blobs.Count; i++) Shadow(batch, _blobs[i]);
        batch.Upload();
    }

    private void Shadow(ShapeBatch batch, in Blob b)
    {
        var place = b.OnWater ? SeaMotion : b.Deck >= 0 ? _decks[b.Deck].Draw : Matrix4x4.Identity;
        int n = 0;
        Vertex(ref n, b.Centre, new EColor(0, 0, 0, b.Alpha), place);
        for (int ring = 0; ring < 2; ring++)
        {
            float scale = ring == 0 ? BlobCore : 1f;
            var color = new EColor(0, 0, 0, ring == 0 ? b.Alpha : (byte)0);
            for (int s = 0; s < BlobSlices; s++)
            {
                float angle = s * 2f * MathF.PI / BlobSlices;
                float c = Round(MathF.Cos(angle), b.Exponent), d = Round(MathF.Sin(angle), b.Exponent);
                var offset = (b.AxisX * c + b.AxisZ * d) * scale;
                Vertex(ref n, b.Centre + new Vector3(offset.X, 0f, offset.Y), color, place);
            }
        }
        int k = 0;
        for (int s = 0; s < BlobSlices; s++)
        {
            int next = (s + 1) % BlobSlices;
            Triangle(ref k, 0, 1 + s, 1 + next);
            Quad(ref k, 1 + s, 1 + BlobSlices + s, 1 + BlobSlices + next, 1 + next);
        }
        batch.AddFlat(_positions.AsSpan(0, n), _colors.AsSpan(0, n), _indices.AsSpan(0, k));
    }

    /// <summary>A foam band hugging the waterline and a paler band of water beyond it.</summary>
    private void Waterline(ShapeBatch batch, Floating f, float time)
    {
        Outline(f);
        var world = f.transform.localToWorldMatrix;
        float y = SceneRenderer.WaterLevel + AboveWater;
        int count = _ring.Count;
        Grow(count * 4, count * 18);
        int n = 0;
        // Rows outward: inside the hull, the thick of the foam, its broken edge, the pale water's edge.
        Span<float> reach = stackalloc float[4];
        (reach[0], reach[1], reach[2], reach[3]) = (-0.2f, 0.2f, f.foam, f.foam + 1.6f);
        for (int row = 0; row < reach.Length; row++)
            for (int i = 0; i < count; i++)
            {
                var p = _ring[i] + _normals[i] * reach[row];
                var w = Vector3.Transform(new Vector3(p.X, 0f, p.Y), world) with { Y = y };
                float froth = 0.78f + 0.22f * MathF.Sin(_arc[i] * 1.3f + time * 1.3f) * MathF.Sin(_arc[i] * 0.45f - time * 0.8f);
                var color = row switch
                {
                    0 => Foam with { A = (byte)(245 * froth) },
                    1 => Foam with { A = (byte)(215 * froth) },
                    2 => PaleWater with { A = (byte)(120 * froth) },
                    _ => PaleWater with { A = 0 },
                };
                Vertex(ref n, w, color, SeaMotion);
            }
        int k = 0;
        for (int row = 0; row < reach.Length - 1; row++)
            for (int i = 0; i < count; i++)
            {
                int next = (i + 1) % count;
                Quad(ref k, row * count + i, (row + 1) * count + i, (row + 1) * count + next, row * count + next);
            }
        batch.AddFlat(_positions.AsSpan(0, n), _colors.AsSpan(0, n), _indices.AsSpan(0, k));
    }

    /// <summary>A short trail of foam behind the stern, widening and fading, its froth drifting aft.</summary>
    private void Wake(ShapeBatch batch, Floating f, float time)
    {
        float minX = float.MaxValue, maxX = float.MinValue, stern = float.MaxValue;
        foreach (var p in f.waterline) stern = MathF.Min(stern, p.Y);
        foreach (var p in f.waterline)
            if (p.Y < stern + 0.5f)
            {
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
            }
        float half = (maxX - minX) / 2f * 0.8f, middle = (maxX + minX) / 2f;
        var world = f.transform.localToWorldMatrix;
        float y = SceneRenderer.WaterLevel + AboveWater + 0.01f;
        Grow(WakeRows * WakeColumns, WakeRows * WakeColumns * 6);
        int n = 0;
        for (int r = 0; r < WakeRows; r++)
        {
            float t = r / (WakeRows - 1f);
            float z = stern + 0.3f - t * f.wake;
            float width = half * (1f + 0.7f * t);
            for (int c = 0; c < WakeColumns; c++)
            {
                float u = c / (WakeColumns - 1f) * 2f - 1f;
                float x = middle + u * width;
                // Two arms of froth at the quarters, churned water between, all fading aft.
                float arm = 1f - MathF.Min(1f, MathF.Abs(MathF.Abs(u) - 0.55f) * 3f);
                float churn = 0.45f + 0.35f * MathF.Sin(z * 2.3f + time * 2.4f + u * 3f);
                float edge = 1f - MathF.Abs(u) * MathF.Abs(u);
                float a = (0.5f * churn + 0.6f * arm) * edge * MathF.Pow(1f - t, 1.4f);
                if (r == 0) a *= 0.6f;
                var w = Vector3.Transform(new Vector3(x, 0f, z), world) with { Y = y };
                Vertex(ref n, w, Foam with { A = (byte)(230 * Math.Clamp(a, 0f, 1f)) }, SeaMotion);
            }
        }
        int k = 0;
        for (int r = 0; r < WakeRows - 1; r++)
            for (int c = 0; c < WakeColumns - 1; c++)
            {
                int a = r * WakeColumns + c;
                Quad(ref k, a, a + WakeColumns, a + WakeColumns + 1, a + 1);
            }
        batch.AddFlat(_positions.AsSpan(0, n), _colors.AsSpan(0, n), _indices.AsSpan(0, k));
    }

    /// <summary>The waterline cut into short steps, with the outward direction and the distance round at each.</summary>
    private void Outline(Floating f)
    {
        _ring.Clear();
        _normals.Clear();
        _arc.Clear();
        var line = f.waterline;
        float area = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // Outward is to the right of a line run counter-clockwise in x, z.
        float turn = area >= 0f ? 1f : -1f;
        float arc = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            var a = line[i];
            var b = line[(i + 1) % line.Length];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / FoamStep));
            for (int s = 0; s < steps; s++)
            {
                _ring.Add(Vector2.Lerp(a, b, s / (float)steps));
                _arc.Add(arc + Vector2.Distance(a, b) * s / steps);
            }
            arc += Vector2.Distance(a, b);
        }
        int count = _ring.Count;
        for (int i = 0; i < count; i++)
        {
            var before = _ring[(i + count - 1) % count];
            var after = _ring[(i + 1) % count];
            var along = Vector2.Normalize(after - before);
            _normals.Add(new Vector2(along.Y, -along.X) * turn);
        }
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    // A superellipse's corner: 2 is round, 4 a rounded square.
    private static float Round(float v, float exponent) =>
        exponent == 2f ? v : MathF.CopySign(MathF.Pow(MathF.Abs(v), 2f / exponent), v);

    private static Matrix4x4 ToDrawing(in Matrix4x4 engine) =>
        engine.IsIdentity ? Matrix4x4.Identity : CameraView.Mirror * engine * CameraView.Mirror;

    private void Vertex(ref int n, Vector3 engine, EColor color, in Matrix4x4 draw)
    {
        if (n >= _positions.Length)
        {
            Array.Resize(ref _positions, n * 2);
            Array.Resize(ref _colors, n * 2);
        }
        var d = CameraView.MirrorPoint(engine);
        _positions[n] = draw.IsIdentity ? d : Vector3.Transform(d, draw);
        _colors[n] = color;
        n++;
    }

    private void Grow(int corners, int indices)
    {
        if (_positions.Length < corners)
        {
            Array.Resize(ref _positions, corners);
            Array.Resize(ref _colors, corners);
        }
        if (_indices.Length < indices) Array.Resize(ref _indices, indices);
    }

    private void Triangle(ref int k, int a, int b, int c)
    {
        if (k + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[k++] = (ushort)a;
        _indices[k++] = (ushort)b;
        _indices[k++] = (ushort)c;
    }

    private void Quad(ref int k, int a, int b, int c, int d)
    {
        Triangle(ref k, a, b, c);
        Triangle(ref k, a, c, d);
    }
}

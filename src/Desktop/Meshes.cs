using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Desktop;

internal enum UnitMesh { Cube, Cylinder, Sphere, Cone }

/// <summary>A part of a shape: which unit mesh, placed how inside the shape's local space.</summary>
internal readonly record struct ShapePart(UnitMesh Mesh, Matrix4x4 Local);

/// <summary>An indexed triangle mesh on the CPU: corners with smooth normals, triangles wound outward (counter-clockwise).</summary>
internal sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
}

/// <summary>
/// The unit meshes every shape is drawn from: cube and sphere centred on the origin, cylinder and cone standing on it.
/// Indexed, so each corner is lit once however many triangles share it, and no finer than they look.
/// </summary>
internal static class MeshLibrary
{
    public const int MaxParts = 3;

    /// <summary>Levels of detail: the round meshes get coarser as they get smaller on screen.</summary>
    public const int Details = 3;

    // Finest first. The finest are as raylib's own generators made them (20 slices; 12 rings of 18).
    private static readonly int[] RoundSlices = [20, 12, 8];
    private static readonly (int Rings, int Slices)[] SphereGrid = [(12, 18), (8, 12), (6, 8)];

    /// <summary>Screen radius in pixels below which each coarser level is used: the facets stay under a pixel deep.</summary>
    private static readonly float[] DetailBelow = [24f, 8f];

    private static readonly MeshData[][] All = Enumerable.Range(0, Details).Select(d => new[]
    {
        Cube(), Cylinder(RoundSlices[d]), Sphere(SphereGrid[d].Rings, SphereGrid[d].Slices), Cone(RoundSlices[d]),
    }).ToArray();

    public static MeshData Get(UnitMesh m, int detail = 0) => All[detail][(int)m];

    /// <summary>The level of detail for a shape whose bounding sphere shows this many pixels in radius.</summary>
    public static int DetailFor(float radiusPixels)
    {
        int d = 0;
        while (d < DetailBelow.Length && radiusPixels < DetailBelow[d]) d++;
        return d;
    }

    /// <summary>The parts of a shape of the given kind and full size, in its local space (before its offset).</summary>
    public static int Parts(ShapeKind kind, Vector3 size, Span<ShapePart> into)
    {
        // The cylinder and cone stand on y = 0; centre them.
        var lift = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        switch (kind)
        {
            case ShapeKind.Box:
                into[0] = new ShapePart(UnitMesh.Cube, Matrix4x4.CreateScale(size));
                return 1;
            case ShapeKind.Sphere:
                into[0] = new ShapePart(UnitMesh.Sphere, Matrix4x4.CreateScale(size));
                return 1;
            case ShapeKind.Cylinder:
                into[0] = new ShapePart(UnitMesh.Cylinder, lift * Matrix4x4.CreateScale(size));
                return 1;
            case ShapeKind.Cone:
                into[0] = new ShapePart(UnitMesh.Cone, lift * Matrix4x4.CreateScale(size));
                return 1;
            case ShapeKind.Capsule:
            {
                float r = MathF.Min(size.X, size.Z) / 2f;
                float h = MathF.Max(size.Y, 2f * r);
                float middle = h - 2f * r;
                int n = 0;
                if (middle > 1e-4f)
                    into[n++] = new ShapePart(UnitMesh.Cylinder, lift * Matrix4x4.CreateScale(size.X, middle, size.Z));
                var cap = Matrix4x4.CreateScale(size.X, 2f * r, size.Z);
                into[n++] = new ShapePart(UnitMesh.Sphere, cap * Matrix4x4.CreateTranslation(0f, middle / 2f, 0f));
                into[n++] = new ShapePart(UnitMesh.Sphere, cap * Matrix4x4.CreateTranslation(0f, -middle / 2f, 0f));
                return n;
            }
            default:
                return 0;
        }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<ushort> I = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            P.Add(p);
            N.Add(Vector3.Normalize(n));
            return P.Count - 1;
        }

        /// <summary>A triangle, turned to face the way its corners' normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0f) (b, c) = (c, b);
            I.Add((ushort)a);
            I.Add((ushort)b);
            I.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Done() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    private static MeshData Cube()
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two directions across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = b.Vertex(c - u * 0.5f - v * 0.5f, n), q = b.Vertex(c + u * 0.5f - v * 0.5f, n);
            int r = b.Vertex(c + u * 0.5f + v * 0.5f, n), s = b.Vertex(c - u * 0.5f + v * 0.5f, n);
            b.Quad(a, q, r, s);
        }
        return b.Done();
    }

    private static Vector3 Around(int i, int slices) =>
        new(MathF.Cos(i * 2f * MathF.PI / slices), 0f, MathF.Sin(i * 2f * MathF.PI / slices));

    private static void Disc(Builder b, float y, Vector3 normal, int slices)
    {
        int centre = b.Vertex(new Vector3(0f, y, 0f), normal);
        int first = b.P.Count;
        for (int i = 0; i < slices; i++) b.Vertex(Around(i, slices) * 0.5f + new Vector3(0f, y, 0f), normal);
        for (int i = 0; i < slices; i++) b.Triangle(centre, first + i, first + (i + 1) % slices);
    }

    private static MeshData Cylinder(int slices)
    {
        var b = new Builder();
        int first = b.P.Count;
        for (int i = 0; i <= slices; i++)
        {
            var d = Around(i, slices);
            b.Vertex(d * 0.5f, d);
            b.Vertex(d * 0.5f + Vector3.UnitY, d);
        }
        for (int i = 0; i < slices; i++)
        {
            int k = first + i * 2;
            b.Quad(k, k + 2, k + 3, k + 1);
        }
        Disc(b, 0f, -Vector3.UnitY, slices);
        Disc(b, 1f, Vector3.UnitY, slices);
        return b.Done();
    }

    private static MeshData Cone(int slices)
    {
        var b = new Builder();
        int first = b.P.Count;
        for (int i = 0; i <= slices; i++)
        {
            // The side leans in: its normal rises by the radius over the height.
            var d = Around(i, slices);
            var mid = Around(2 * i + 1, 2 * slices);
            b.Vertex(d * 0.5f, d + new Vector3(0f, 0.5f, 0f));
            b.Vertex(Vector3.UnitY, mid + new Vector3(0f, 0.5f, 0f));
        }
        for (int i = 0; i < slices; i++)
        {
            int k = first + i * 2;
            b.Triangle(k, k + 2, k + 1);
        }
        Disc(b, 0f, -Vector3.UnitY, slices);
        return b.Done();
    }

    private static MeshData Sphere(int rings, int slices)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float lat = MathF.PI * r / rings - MathF.PI / 2f;
            for (int s = 0; s <= slices; s++)
            {
                var d = Around(s, slices) * MathF.Cos(lat) + new Vector3(0f, MathF.Sin(lat), 0f);
                b.Vertex(d * 0.5f, d);
            }
        }
        int row = slices + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * row + s, c = (r + 1) * row + s;
                // The poles' rows meet in a point: one triangle there, not two.
                if (r > 0) b.Triangle(a, a + 1, c + 1);
                if (r < rings - 1) b.Triangle(a, c + 1, c);
            }
        return b.Done();
    }
}

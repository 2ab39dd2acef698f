using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;

namespace Deckhand.Desktop;

internal enum UnitMesh { Cube, Cylinder, Sphere, Cone }

/// <summary>A part of a shape: which unit mesh, placed how inside the shape's local space.</summary>
internal readonly record struct ShapePart(UnitMesh Mesh, Matrix4x4 Local);

/// <summary>The unit meshes, made once: cube and sphere centred on the origin, cylinder and cone standing on it.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[4];
    // Triangle soup copies (position, normal per corner) for merging static shapes on the CPU.
    private readonly Vector3[][] _positions = new Vector3[4][];
    private readonly Vector3[][] _normals = new Vector3[4][];

    public MeshLibrary()
    {
        _meshes[(int)UnitMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)UnitMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _meshes[(int)UnitMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        _meshes[(int)UnitMesh.Cone] = Raylib.GenMeshCone(0.5f, 1f, 20);
        for (int i = 0; i < 4; i++) (_positions[i], _normals[i]) = Soup(_meshes[i]);
    }

    public Mesh this[UnitMesh m] => _meshes[(int)m];
    public ReadOnlySpan<Vector3> Positions(UnitMesh m) => _positions[(int)m];
    public ReadOnlySpan<Vector3> Normals(UnitMesh m) => _normals[(int)m];

    /// <summary>The parts of a shape of the given kind and full size, in its local space (before its offset).</summary>
    public static int Parts(ShapeKind kind, Vector3 size, Span<ShapePart> into)
    {
        // Raylib's cylinder and cone stand on y = 0; centre them.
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

    public const int MaxParts = 3;

    /// <summary>Builds and uploads a mesh from a triangle soup; the caller unloads it.</summary>
    public static Mesh Upload(List<Vector3> positions, List<Vector3> normals)
    {
        var mesh = new Mesh { VertexCount = positions.Count, TriangleCount = positions.Count / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(normals.Count * 3 * sizeof(float)));
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            var n = normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[i * 3 + 1] = n.Y;
            mesh.Normals[i * 3 + 2] = n.Z;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static (Vector3[], Vector3[]) Soup(Mesh mesh)
    {
        int corners = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        var pos = new Vector3[corners];
        var nor = new Vector3[corners];
        for (int c = 0; c < corners; c++)
        {
            int v = mesh.Indices != null ? mesh.Indices[c] : c;
            pos[c] = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]);
            nor[c] = mesh.Normals != null
                ? new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2])
                : Vector3.UnitY;
        }
        return (pos, nor);
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}

using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;

namespace Deckhand.Desktop;

/// <summary>
/// Many shapes in few meshes: each part's corners placed in drawing space, with its colour per corner, so one draw
/// call covers what were hundreds. On the software renderer every draw call costs, on or off screen.
/// </summary>
/// <remarks>
/// A mesh holds at most 65 535 corners (16-bit indices); more shapes start another. A dynamic batch is refilled every
/// frame into the same meshes, which grow only when a frame needs more than they hold.
/// </remarks>
internal sealed unsafe class ShapeBatch : IDisposable
{
    private const int MaxCorners = ushort.MaxValue;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int CornerCapacity, IndexCapacity;
        public int Corners, Indices;
        public bool Uploaded;
    }

    private readonly bool _dynamic;
    private readonly List<Chunk> _chunks = new();
    private int _used;

    /// <param name="dynamic">Refilled every frame (moving shapes), rather than built once (a ship's hull and deck).</param>
    public ShapeBatch(bool dynamic) => _dynamic = dynamic;

    /// <summary>The meshes in use, for the draw-call count.</summary>
    public int MeshCount { get; private set; }

    /// <summary>Bounds of everything added since <see cref="Clear"/>, in drawing space.</summary>
    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public void Clear()
    {
        for (int i = 0; i < _used; i++)
        {
            _chunks[i].Corners = 0;
            _chunks[i].Indices = 0;
        }
        _used = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    /// <summary>Adds one unit mesh placed by <paramref name="place"/> (drawing space) in one colour.</summary>
    public void Add(MeshData mesh, in Matrix4x4 place, EColor color)
    {
        var chunk = Room(mesh.Positions.Length, mesh.Indices.Length);
        // Normals go through the inverse transpose, so squashed shapes still light as they look.
        var normalMatrix = Matrix4x4.Invert(place, out var inverse) ? Matrix4x4.Transpose(inverse) : place;
        var p = chunk.Mesh.Vertices + chunk.Corners * 3;
        var n = chunk.Mesh.Normals + chunk.Corners * 3;
        var c = chunk.Mesh.Colors + chunk.Corners * 4;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        Vector3 min = Min, max = Max;
        for (int i = 0; i < positions.Length; i++)
        {
            var v = Vector3.Transform(positions[i], place);
            var w = Vector3.TransformNormal(normals[i], normalMatrix);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            p[0] = v.X;
            p[1] = v.Y;
            p[2] = v.Z;
            n[0] = w.X;
            n[1] = w.Y;
            n[2] = w.Z;
            c[0] = color.R;
            c[1] = color.G;
            c[2] = color.B;
            c[3] = color.A;
            p += 3;
            n += 3;
            c += 4;
        }
        Min = min;
        Max = max;
        var indices = mesh.Indices;
        var target = chunk.Mesh.Indices + chunk.Indices;
        ushort baseCorner = (ushort)chunk.Corners;
        for (int i = 0; i < indices.Length; i++) target[i] = (ushort)(indices[i] + baseCorner);
        chunk.Corners += positions.Length;
        chunk.Indices += indices.Length;
    }

    /// <summary>
    /// Adds flat triangles lying face up (shadows, foam), already in drawing space, with a colour per corner; the
    /// indices count from the first of <paramref name="positions"/>.
    /// </summary>
    public void AddFlat(ReadOnlySpan<Vector3> positions, ReadOnlySpan<EColor> colors, ReadOnlySpan<ushort> indices)
    {
        var chunk = Room(positions.Length, indices.Length);
        var p = chunk.Mesh.Vertices + chunk.Corners * 3;
        var n = chunk.Mesh.Normals + chunk.Corners * 3;
        var c = chunk.Mesh.Colors + chunk.Corners * 4;
        Vector3 min = Min, max = Max;
        for (int i = 0; i < positions.Length; i++)
        {
            var v = positions[i];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            p[0] = v.X;
            p[1] = v.Y;
            p[2] = v.Z;
            n[0] = 0f;
            n[1] = 1f;
            n[2] = 0f;
            var color = colors[i];
            c[0] = color.R;
            c[1] = color.G;
            c[2] = color.B;
            c[3] = color.A;
            p += 3;
            n += 3;
            c += 4;
        }
        Min = min;
        Max = max;
        var target = chunk.Mesh.Indices + chunk.Indices;
        ushort baseCorner = (ushort)chunk.Corners;
        for (int i = 0; i < indices.Length; i++) target[i] = (ushort)(indices[i] + baseCorner);
        chunk.Corners += positions.Length;
        chunk.Indices += indices.Length;
    }

    /// <summary>Sends what was added to the GPU: the changed part of each mesh, or new meshes where they grew.</summary>
    public void Upload()
    {
        MeshCount = 0;
        for (int i = 0; i < _used; i++)
        {
            var chunk = _chunks[i];
            if (chunk.Indices == 0) continue;
            MeshCount++;
            if (!chunk.Uploaded)
            {
                chunk.Mesh.VertexCount = chunk.CornerCapacity;
                chunk.Mesh.TriangleCount = chunk.IndexCapacity / 3;
                Raylib.UploadMesh(ref chunk.Mesh, _dynamic);
                chunk.Uploaded = true;
                continue;
            }
            Raylib.UpdateMeshBuffer(chunk.Mesh, Mesh.VboIdIndexVertices, chunk.Mesh.Vertices, chunk.Corners * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(chunk.Mesh, Mesh.VboIdIndexNormals, chunk.Mesh.Normals, chunk.Corners * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(chunk.Mesh, Mesh.VboIdIndexColors, chunk.Mesh.Colors, chunk.Corners * 4, 0);
            Raylib.UpdateMeshBuffer(chunk.Mesh, Mesh.VboIdIndexIndices, chunk.Mesh.Indices, chunk.Indices * sizeof(ushort), 0);
        }
    }

    /// <summary>Draws every mesh in use; colours come from the corners.</summary>
    public void Draw(Material material) => Draw(material, Matrix4x4.Identity);

    /// <summary>Draws every mesh in use moved by <paramref name="place"/> (drawing space, row-vector form).</summary>
    public void Draw(Material material, in Matrix4x4 place)
    {
        var transform = Matrix4x4.Transpose(place);
        for (int i = 0; i < _used; i++)
        {
            var chunk = _chunks[i];
            if (chunk.Indices == 0 || !chunk.Uploaded) continue;
            var mesh = chunk.Mesh;
            mesh.TriangleCount = chunk.Indices / 3;
            Raylib.DrawMesh(mesh, material, transform);
        }
    }

    private Chunk Room(int corners, int indices)
    {
        if (_used > 0)
        {
            var last = _chunks[_used - 1];
            if (last.Corners + corners <= MaxCorners)
            {
                if (last.Corners + corners <= last.CornerCapacity && last.Indices + indices <= last.IndexCapacity) return last;
                // Still room for the corners, but not in this mesh as made: make it larger, keeping what it holds.
                Grow(last, last.Corners + corners, last.Indices + indices);
                return last;
            }
        }
        if (_used == _chunks.Count) _chunks.Add(new Chunk());
        var chunk = _chunks[_used++];
        chunk.Corners = chunk.Indices = 0;
        if (chunk.CornerCapacity < corners || chunk.IndexCapacity < indices) Grow(chunk, corners, indices);
        return chunk;
    }

    private void Grow(Chunk chunk, int corners, int indices)
    {
        // A dynamic batch grows with room to spare, so that a frame with a few more shapes does not grow it again.
        int cornerCapacity = _dynamic ? Math.Min(MaxCorners, Math.Max(corners * 3 / 2, 4096)) : corners;
        int indexCapacity = _dynamic ? Math.Max(indices * 3 / 2, 8192) : indices;
        var old = chunk.Mesh;
        var mesh = new Mesh
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(cornerCapacity * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(cornerCapacity * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(cornerCapacity * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * sizeof(ushort))),
        };
        if (old.Vertices != null)
        {
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, cornerCapacity * 3 * sizeof(float), chunk.Corners * 3 * sizeof(float));
            Buffer.MemoryCopy(old.Normals, mesh.Normals, cornerCapacity * 3 * sizeof(float), chunk.Corners * 3 * sizeof(float));
            Buffer.MemoryCopy(old.Colors, mesh.Colors, cornerCapacity * 4, chunk.Corners * 4);
            Buffer.MemoryCopy(old.Indices, mesh.Indices, indexCapacity * sizeof(ushort), chunk.Indices * sizeof(ushort));
            Unload(chunk);
        }
        chunk.Mesh = mesh;
        chunk.CornerCapacity = cornerCapacity;
        chunk.IndexCapacity = indexCapacity;
        chunk.Uploaded = false;
    }

    private static void Unload(Chunk chunk)
    {
        if (chunk.Uploaded)
        {
            // Frees the corner arrays with the GPU buffers.
            Raylib.UnloadMesh(chunk.Mesh);
        }
        else if (chunk.Mesh.Vertices != null)
        {
            Raylib.MemFree(chunk.Mesh.Vertices);
            Raylib.MemFree(chunk.Mesh.Normals);
            Raylib.MemFree(chunk.Mesh.Colors);
            Raylib.MemFree(chunk.Mesh.Indices);
        }
        chunk.Mesh = default;
        chunk.Uploaded = false;
    }

    /// <summary>Frees every mesh; the batch can be filled again afterwards.</summary>
    public void Dispose()
    {
        foreach (var chunk in _chunks) Unload(chunk);
        _chunks.Clear();
        _used = 0;
        Clear();
    }
}

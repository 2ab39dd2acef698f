using System.Numerics;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>
/// The sea's mesh: a square grid out to the far plane, fine near its middle (where the camera looks) and coarse at its
/// edges, so that its corners can carry the sea's slow swells while a pixel works out only the ripples.
/// </summary>
internal sealed unsafe class SeaGrid : IDisposable
{
    /// <summary>Cells along each side.</summary>
    public const int Cells = 96;

    /// <summary>How much of the grid's reach goes to even cells; the rest stretches them outwards.</summary>
    private const float Even = 0.3f;

    public SeaGrid()
    {
        int side = Cells + 1;
        var mesh = new Mesh { VertexCount = side * side, TriangleCount = Cells * Cells * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
        for (int j = 0; j < side; j++)
            for (int i = 0; i < side; i++)
            {
                int k = (j * side + i) * 3;
                mesh.Vertices[k] = Warp(i);
                mesh.Vertices[k + 1] = 0f;
                mesh.Vertices[k + 2] = Warp(j);
            }
        int n = 0;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                ushort a = (ushort)(j * side + i), b = (ushort)(a + 1), c = (ushort)(a + side), d = (ushort)(c + 1);
                // Counter-clockwise seen from above, as every mesh before its mirroring.
                mesh.Indices[n++] = a;
                mesh.Indices[n++] = c;
                mesh.Indices[n++] = b;
                mesh.Indices[n++] = b;
                mesh.Indices[n++] = c;
                mesh.Indices[n++] = d;
            }
        Raylib.UploadMesh(ref mesh, false);
        Mesh = mesh;
    }

    public Mesh Mesh { get; }

    /// <summary>The width of the cells in the middle, as a share of the grid's reach.</summary>
    public static float InnerCell => Even * 2f / Cells;

    // From a corner's column to where it lies, −1 to 1.
    private static float Warp(int i)
    {
        float u = i * 2f / Cells - 1f;
        return u * (Even + (1f - Even) * MathF.Abs(u));
    }

    /// <summary>The grid's placement for this view: reaching the far plane, centred where the camera looks at the water.</summary>
    public Matrix4x4 Place(in CameraView view, float waterLevel)
    {
        float reach = view.Far;
        var centre = new Vector3(view.Position.X, waterLevel, view.Position.Z);
        float drop = view.Position.Y - waterLevel;
        if (view.Forward.Y < -1e-3f && drop > 0f)
        {
            // Where the view's centre meets the water, unless that is far off (a camera looking at the horizon).
            float along = MathF.Min(drop / -view.Forward.Y, reach * 0.25f);
            centre = view.Position + view.Forward * along;
        }
        // On whole inner cells, so the corners stay where they were while the camera moves a little.
        float cell = reach * InnerCell;
        centre = new Vector3(MathF.Round(centre.X / cell) * cell, waterLevel, MathF.Round(centre.Z / cell) * cell);
        return Matrix4x4.CreateScale(reach, 1f, reach) * Matrix4x4.CreateTranslation(centre) * CameraView.Mirror;
    }

    public void Dispose() => Raylib.UnloadMesh(Mesh);
}

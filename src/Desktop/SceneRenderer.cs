using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>Draws every active shape of the world as lit, flat-coloured unit meshes over a teal sea.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly EColor Water = EColor.FromHex(0x2A9AA0);
    public const float WaterLevel = -0.75f;

    // Towards the sun in engine space: high, from behind the usual camera and a little to the left.
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));

    private readonly MeshLibrary _meshes = new();
    private readonly Mesh _water;
    private readonly Shader _shader;
    private Material _material;
    private readonly int _locLight, _locView, _locHaze, _locHazeRange, _locHazeSquare, _locWater, _locTime;
    private readonly StaticBatcher _statics;
    private readonly List<ShapeRenderer> _moving = new();
    private readonly List<ShapeRenderer> _translucent = new();
    private readonly ShapePart[] _parts = new ShapePart[MeshLibrary.MaxParts];

    public SceneRenderer()
    {
        _water = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLight = Raylib.GetShaderLocation(_shader, "lightDir");
        _locView = Raylib.GetShaderLocation(_shader, "viewPos");
        _locHaze = Raylib.GetShaderLocation(_shader, "hazeColor");
        _locHazeRange = Raylib.GetShaderLocation(_shader, "hazeRange");
        _locHazeSquare = Raylib.GetShaderLocation(_shader, "hazeSquare");
        _locWater = Raylib.GetShaderLocation(_shader, "water");
        _locTime = Raylib.GetShaderLocation(_shader, "time");
        _statics = new StaticBatcher(_meshes);
    }

    public bool ShaderReady => Raylib.IsShaderValid(_shader) && _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] >= 0;

    /// <summary>Static shapes merged this frame and draws issued, for the debug line.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(World world, in CameraView view)
    {
        DrawCalls = 0;
        Raylib.SetShaderValue(_shader, _locLight, CameraView.MirrorPoint(SunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locView, view.DrawEye, ShaderUniformDataType.Vec3);
        SetFog(world, view);
        Raylib.SetShaderValue(_shader, _locTime, (float)(world.UnscaledTime % 10_000.0), ShaderUniformDataType.Float);

        var camera = new Camera3D(view.DrawEye, view.DrawEye + CameraView.MirrorPoint(view.Forward), Vector3.UnitY, 45f,
            CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        // Mirroring turns every triangle's winding round.
        Rlgl.SetCullFace(0);

        // The sea follows the camera so it always reaches the horizon.
        float extent = view.Far * 2f;
        var sea = Matrix4x4.CreateScale(extent, 1f, extent) *
                  Matrix4x4.CreateTranslation(view.Position.X, WaterLevel, view.Position.Z) * CameraView.Mirror;
        Raylib.SetShaderValue(_shader, _locWater, 1f, ShaderUniformDataType.Float);
        DrawMesh(_water, Water, sea);
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _locWater, 0f, ShaderUniformDataType.Float);

        _moving.Clear();
        _translucent.Clear();
        _statics.BeginFrame(world.FrameCount);
        var shapes = world.ShapeRenderers;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape.color.A == 0 || !shape.isActiveAndEnabled) continue;
            if (shape.color.A < 255) _translucent.Add(shape);
            else if (shape.isStatic) _statics.Add(shape);
            else _moving.Add(shape);
        }
        _statics.EndFrame(_moving);
        foreach (var (mesh, color) in _statics.Merged) DrawMesh(mesh, color, Matrix4x4.Identity);
        foreach (var shape in _moving) DrawShape(shape);
        // Fading things (particles) blend over what is already drawn.
        foreach (var shape in _translucent) DrawShape(shape);

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Shapes and the sea fade into the fog colour with distance from the camera, the distances stretched with the
    /// camera's height above the sea (<see cref="World.FogReferenceHeight"/>); without fog, into the sky far off.
    /// </summary>
    private void SetFog(World world, in CameraView view)
    {
        bool fog = world.Fog && world.FogEndDistance > world.FogStartDistance;
        var color = fog ? world.FogColor : world.SkyColor;
        float stretch = MathF.Max(1f, view.Position.Y - WaterLevel) / World.FogReferenceHeight;
        var range = fog
            ? new Vector2(world.FogStartDistance, world.FogEndDistance) * stretch
            : new Vector2(view.Far * 0.2f, view.Far * 0.9f);
        Raylib.SetShaderValue(_shader, _locHaze, new Vector3(color.R / 255f, color.G / 255f, color.B / 255f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locHazeRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locHazeSquare, fog ? 0f : 1f, ShaderUniformDataType.Float);
    }

    private void DrawShape(ShapeRenderer shape)
    {
        var place = Matrix4x4.CreateTranslation(shape.offset) * shape.transform.localToWorldMatrix * CameraView.Mirror;
        int n = MeshLibrary.Parts(shape.kind, shape.size, _parts);
        for (int p = 0; p < n; p++) DrawMesh(_meshes[_parts[p].Mesh], shape.color, _parts[p].Local * place);
    }

    private void DrawMesh(Mesh mesh, EColor color, Matrix4x4 model)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(color.R, color.G, color.B, color.A);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(model));
        DrawCalls++;
    }

    public void Dispose()
    {
        _statics.Dispose();
        _meshes.Dispose();
        Raylib.UnloadMesh(_water);
        // Frees our shader with the material's maps.
        Raylib.UnloadMaterial(_material);
    }
}

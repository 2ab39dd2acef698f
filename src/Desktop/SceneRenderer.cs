using System.Numerics;
using Deckhand.Engine;
using Raylib_cs;
using EColor = Deckhand.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>Draws every active shape of the world as lit, flat-coloured meshes over a teal sea.</summary>
/// <remarks>
/// Built for the software renderer, where a frame's cost is the pixels it shades and the draw calls it makes: shapes
/// are merged into a few meshes (the still ones once, the moving ones every frame) and skipped when out of view;
/// opaque things are drawn without blending, and the sea last, so that it shades only the pixels nothing covers.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly EColor Water = EColor.FromHex(0x2A9AA0);
    public const float WaterLevel = -0.75f;

    // Towards the sun in engine space: high, from behind the usual camera and a little to the left.
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));

    private readonly LitShader _shapes, _sea;
    private readonly SeaGrid _grid = new();
    private readonly StaticBatcher _statics = new();
    private readonly ShapeBatch _opaque = new(dynamic: true);
    private readonly ShapeBatch _translucent = new(dynamic: true);
    private readonly ShapeBatch _afloatBatch = new(dynamic: true);
    private readonly Afloat _afloat = new();
    private readonly List<ShapeRenderer> _moving = new();
    private readonly List<ShapeRenderer> _fading = new();
    private readonly List<ShapeRenderer> _casters = new();
    private readonly ShapePart[] _parts = new ShapePart[MeshLibrary.MaxParts];

    public SceneRenderer()
    {
        _shapes = new LitShader(Shaders.ShapeVertex, Shaders.ShapeFragment);
        _sea = new LitShader(Shaders.SeaVertex, Shaders.SeaFragment);
    }

    public bool ShaderReady => _shapes.Ready && _sea.Ready;

    /// <summary>When set, each part of the frame is waited for and timed (the render benchmark).</summary>
    public GpuPhases? Phases { get; set; }

    /// <summary>Draw calls of the last frame, for the debug overlay.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Shapes drawn and shapes skipped as out of view in the last frame.</summary>
    public int ShapesDrawn { get; private set; }
    public int ShapesCulled { get; private set; }

    /// <summary>Shadows drawn in the last frame.</summary>
    public int ShadowsDrawn => _afloat.Shadows;

    /// <summary>Whether shadows, and the foam and wakes, are drawn (the render benchmark weighs each).</summary>
    public bool Shadows { get; set; } = true;
    public bool Foam { get; set; } = true;

    public void Draw(World world, in CameraView view)
    {
        DrawCalls = ShapesDrawn = ShapesCulled = 0;
        var fog = Fog.Of(world, view);
        float time = (float)(world.UnscaledTime % 10_000.0);
        var sun = CameraView.MirrorPoint(SunDirection);
        _shapes.Set(sun, view.DrawEye, fog, time);
        _sea.Set(sun, view.DrawEye, fog, time);
        _afloat.Begin(world, world.UnscaledTime);

        var frustum = new Frustum(view.ViewProjection);
        _moving.Clear();
        _fading.Clear();
        _casters.Clear();
        _statics.BeginFrame(world.FrameCount);
        var shapes = world.ShapeRenderers;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!shape.isActiveAndEnabled) continue;
            // An unseen shape may still cast a shadow (a station's footprint).
            if (shape.shadow != Vector2.Zero) _casters.Add(shape);
            if (shape.color.A == 0) continue;
            if (shape.color.A < 255) _fading.Add(shape);
            else if (shape.isStatic) _statics.Add(shape);
            else _moving.Add(shape);
        }
        _statics.EndFrame(_moving);
        // Pixels a unit of size spans at unit distance in front of the camera.
        float pixels = view.Projection.M22 * view.Height / 2f;
        Fill(_opaque, _moving, frustum, view, pixels);
        // Fading things (particles) blend over what is already drawn, in the order they were made.
        Fill(_translucent, _fading, frustum, view, pixels);
        if (Shadows)
            foreach (var caster in _casters) _afloat.Cast(caster, frustum);
        _afloat.Fill(_afloatBatch, world, time, Foam);
        Phases?.End("batching");

        Sky.Draw(view, fog.Color, world.SkyColor, _afloat.SeaMotion);
        Phases?.End("sky");

        var camera = new Camera3D(view.DrawEye, view.DrawEye + CameraView.MirrorPoint(view.Forward), Vector3.UnitY, 45f,
            CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        // Mirroring turns every triangle's winding round.
        Rlgl.SetCullFace(0);

        // Opaque first and unblended: blending reads every pixel back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var g in _statics.Merged)
        {
            // A rocking floater's group moves a little from where it was merged.
            bool rocks = _afloat.Rocks(g.Root, out var extra);
            if (!frustum.Sees(g.Centre, g.Radius + (rocks ? 1f : 0f)))
            {
                ShapesCulled += g.Shapes.Count;
                continue;
            }
            ShapesDrawn += g.Shapes.Count;
            g.Batch.Draw(_shapes.Material, extra);
            DrawCalls += g.Batch.MeshCount;
        }
        _opaque.Draw(_shapes.Material);
        DrawCalls += _opaque.MeshCount;

        Phases?.End("shapes");
        // The sea follows the camera so it always reaches the horizon; drawn after the ship, it shades only what shows.
        // The waves are worked out where the grid lies; the sea's rocking only moves what is drawn.
        var place = _grid.Place(view, WaterLevel);
        _sea.SetPlace(place);
        Raylib.DrawMesh(_grid.Mesh, _sea.Material, Matrix4x4.Transpose(place * _afloat.SeaMotion));
        DrawCalls++;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Phases?.End("sea");

        // Foam, wakes and shadows lie on the deck and the sea: blended, and none hides another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _afloatBatch.Draw(_shapes.Material);
        DrawCalls += _afloatBatch.MeshCount;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Phases?.End("afloat");

        _translucent.Draw(_shapes.Material);
        DrawCalls += _translucent.MeshCount;
        Phases?.End("particles");

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Refills a batch with the parts of the shapes the camera can see, round ones as fine as their size on screen needs.
    /// </summary>
    private void Fill(ShapeBatch batch, List<ShapeRenderer> shapes, in Frustum frustum, in CameraView view, float pixels)
    {
        batch.Clear();
        var eye = view.DrawEye;
        var forward = CameraView.MirrorPoint(view.Forward);
        foreach (var shape in shapes)
        {
            var place = Matrix4x4.CreateTranslation(shape.offset) * shape.transform.localToWorldMatrix * CameraView.Mirror;
            if (_afloat.Rocks(shape.transform.root, out var extra)) place *= extra;
            float reach = Reach(shape.size, place);
            if (!frustum.Sees(place.Translation, reach))
            {
                ShapesCulled++;
                continue;
            }
            ShapesDrawn++;
            float depth = MathF.Max(view.Near, Vector3.Dot(place.Translation - eye, forward));
            int detail = MeshLibrary.DetailFor(reach * pixels / depth);
            int n = MeshLibrary.Parts(shape.kind, shape.size, _parts);
            for (int p = 0; p < n; p++) batch.Add(MeshLibrary.Get(_parts[p].Mesh, detail), _parts[p].Local * place, shape.color);
        }
        batch.Upload();
    }

    /// <summary>The radius of a sphere round a shape of this size placed so (its parts all lie within half its size).</summary>
    private static float Reach(Vector3 size, in Matrix4x4 place)
    {
        float sx = new Vector3(place.M11, place.M12, place.M13).LengthSquared();
        float sy = new Vector3(place.M21, place.M22, place.M23).LengthSquared();
        float sz = new Vector3(place.M31, place.M32, place.M33).LengthSquared();
        return size.Length() * 0.5f * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>
    /// Shapes and the sea fade into the fog colour with distance from the camera, the distances stretched with the
    /// camera's height above the sea (<see cref="World.FogReferenceHeight"/>); without fog, into the sky far off.
    /// </summary>
    private readonly record struct Fog(Vector3 Color, Vector2 Range, float Square)
    {
        public static Fog Of(World world, in CameraView view)
        {
            bool fog = world.Fog && world.FogEndDistance > world.FogStartDistance;
            var color = fog ? world.FogColor : world.SkyColor;
            float stretch = MathF.Max(1f, view.Position.Y - WaterLevel) / World.FogReferenceHeight;
            var range = fog
                ? new Vector2(world.FogStartDistance, world.FogEndDistance) * stretch
                : new Vector2(view.Far * 0.2f, view.Far * 0.9f);
            // The sea ends at the far plane: it must have faded into the sky before it does.
            range.Y = MathF.Min(range.Y, view.Far * 0.85f);
            range.X = MathF.Min(range.X, range.Y * 0.9f);
            return new Fog(new Vector3(color.R / 255f, color.G / 255f, color.B / 255f), range, fog ? 0f : 1f);
        }
    }

    public void Dispose()
    {
        _opaque.Dispose();
        _translucent.Dispose();
        _afloatBatch.Dispose();
        _statics.Dispose();
        _grid.Dispose();
        _shapes.Dispose();
        _sea.Dispose();
    }

    /// <summary>One of the lit shaders with its material and the places of its settings.</summary>
    private sealed class LitShader : IDisposable
    {
        private readonly Shader _shader;
        private Material _material;
        private readonly int _light, _view, _haze, _hazeRange, _hazeSquare, _time, _place;

        public LitShader(string vertex, string fragment)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            // Colours come from the corners (shapes) or are set here once (the sea).
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = vertex == Shaders.SeaVertex
                ? new RColor(Water.R, Water.G, Water.B, Water.A)
                : new RColor(255, 255, 255, 255);
            _light = Raylib.GetShaderLocation(_shader, "lightDir");
            _view = Raylib.GetShaderLocation(_shader, "viewPos");
            _haze = Raylib.GetShaderLocation(_shader, "hazeColor");
            _hazeRange = Raylib.GetShaderLocation(_shader, "hazeRange");
            _hazeSquare = Raylib.GetShaderLocation(_shader, "hazeSquare");
            _time = Raylib.GetShaderLocation(_shader, "time");
            _place = Raylib.GetShaderLocation(_shader, "seaPlace");
        }

        public Material Material => _material;

        public bool Ready => Raylib.IsShaderValid(_shader) && _light >= 0;

        public void Set(Vector3 light, Vector3 eye, in Fog fog, float time)
        {
            Raylib.SetShaderValue(_shader, _light, light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _view, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _haze, fog.Color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _hazeRange, fog.Range, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, _hazeSquare, fog.Square, ShaderUniformDataType.Float);
            if (_time >= 0) Raylib.SetShaderValue(_shader, _time, time, ShaderUniformDataType.Float);
        }

        /// <summary>Where the sea's grid lies before it is rocked (drawing space).</summary>
        public void SetPlace(in Matrix4x4 place)
        {
            if (_place >= 0) Raylib.SetShaderValueMatrix(_shader, _place, Matrix4x4.Transpose(place));
        }

        public void Dispose() =>
            // Frees the shader with the material's maps.
            Raylib.UnloadMaterial(_material);
    }
}

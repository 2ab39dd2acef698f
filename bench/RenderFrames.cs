using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Deckhand.Desktop;
using Deckhand.Engine;
using Raylib_cs;

namespace Deckhand.Bench;

/// <summary>
/// The busy last ship drawn in a real window by the game's renderer (<c>--render [frames] [rounds]</c>), side by side
/// with a bare window that only clears and draws the sea, so the ratio of the two carries over to other machines.
/// </summary>
/// <remarks>
/// Each round draws the bare window, then the busy ship (its crew at work) three ways, each for the same number of
/// frames, so all see the same load on a shared machine: the whole ship in view (nothing can be skipped as off
/// screen), the game's own camera following the player, and the whole ship with five more figures like the player's
/// standing by the rods (headroom for more characters). Then one pass of the whole ship is timed part by part. The
/// window is set up as the game's (heap tunables, log, flags) and paces nothing.
/// </remarks>
internal static class RenderFrames
{
    public const int Lookalikes = 5;

    private readonly record struct Sample(double Fps, double MedianMs, double P95Ms, double CpuMs);

    /// <param name="shot">Where to save a picture of the whole ship as measured, if anywhere.</param>
    public static void Run(int frames, int rounds, string? shot = null)
    {
        DesktopApp.OpenWindow("Deckhand render bench");
        RaylibLog.SetLevel(TraceLogLevel.Warning);
        try
        {
            using var ship = new BusyShip();
            ship.WarmUp();
            var figures = ship.AddLookalikes(Lookalikes);
            var world = ship.Host.World;
            var frame = new WindowFrame(m => Console.Error.WriteLine("warning: " + m));
            using var bare = new BareSea();
            long drawBytes = 0, firstBytes = 0, largest = 0;
            int drawFrames = 0, allocating = 0;
            Action render = () =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                frame.Draw(world, default);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                drawBytes += bytes;
                drawFrames++;
                // The first frame builds the renderer's buffers and atlases; the rest is what drawing costs as it goes.
                if (drawFrames == 1) firstBytes = bytes;
                else if (bytes > 0)
                {
                    allocating++;
                    largest = Math.Max(largest, bytes);
                }
            };
            try
            {
                var views = new (string Name, bool Whole, bool Figures, bool Shadows, bool Foam)[]
                {
                    ("busy ship 6, whole ship", true, false, true, true),
                    ("busy ship 6, game camera", false, false, true, true),
                    ($"whole ship, {Lookalikes} more figures", true, true, true, true),
                    ("whole ship, no shadows", true, false, false, true),
                    ("whole ship, no foam or wakes", true, false, true, false),
                };
                var samples = views.Select(_ => new List<Sample>()).ToArray();
                var bareSamples = new List<Sample>();
                string[] described = new string[views.Length];
                for (int r = 0; r < rounds; r++)
                {
                    bareSamples.Add(Measure(() => bare.Draw(world), frames));
                    for (int v = 0; v < views.Length; v++)
                    {
                        // Headless: the stand-ins' walk is not what is measured.
                        world.Render = null;
                        ship.Replenish();
                        world.Render = render;
                        Show(ship, figures, views[v].Whole, views[v].Figures);
                        frame.Scene.Shadows = views[v].Shadows;
                        frame.Scene.Foam = views[v].Foam;
                        // Settle: the camera reaches the player, the merged meshes are rebuilt where they moved.
                        Measure(ship.Frame, 30);
                        samples[v].Add(Measure(ship.Frame, frames));
                        described[v] = $"{frame.Scene.DrawCalls} draw calls, {frame.Scene.ShapesDrawn} shapes drawn, " +
                            $"{frame.Scene.ShapesCulled} off screen, {frame.Scene.ShadowsDrawn} shadows";
                    }
                }

                var c = CultureInfo.InvariantCulture;
                Console.WriteLine("busy ship: " + ship.Describe());
                Console.WriteLine(string.Create(c,
                    $"drawing allocated {drawBytes / (double)Math.Max(1, drawFrames):0} bytes a frame on the main thread: " +
                    $"{firstBytes} in the first frame, then {allocating} of {drawFrames - 1} frames allocate (the largest {largest} B)"));
                Console.WriteLine(string.Create(c,
                    $"{rounds} rounds of {frames} frames each, {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}, " +
                    $"{Environment.ProcessorCount} usable cores"));
                Report("bare window (clear and sea)", bareSamples, null);
                double bareFps = Median(bareSamples, s => s.Fps);
                for (int v = 0; v < views.Length; v++)
                {
                    Report(views[v].Name, samples[v], bareFps);
                    Console.WriteLine($"    {described[v]}");
                }

                Show(ship, figures, whole: true, withFigures: false);
                frame.Scene.Shadows = frame.Scene.Foam = true;
                Measure(ship.Frame, 30);
                var phases = frame.Scene.Phases = new GpuPhases();
                Measure(ship.Frame, frames);
                frame.Scene.Phases = null;
                Console.WriteLine("the whole ship part by part (each part waited for, so the sum is more than a frame):");
                foreach (var (part, ms) in phases.Totals)
                    Console.WriteLine(string.Create(c, $"  {part,-10} {ms / phases.Frames,6:0.00} ms"));
                if (shot is not null)
                {
                    world.Render = () => frame.Draw(world, default, () => Save(shot));
                    ship.Frame();
                    Console.WriteLine("the whole ship as measured: " + shot);
                }
            }
            finally
            {
                world.Render = null;
                frame.Dispose();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private static void Show(BusyShip ship, List<GameObject> figures, bool whole, bool withFigures)
    {
        ship.Host.World.MakeCurrent();
        ship.FrameWholeShip(whole);
        foreach (var f in figures) f.SetActive(withFigures);
    }

    private static Sample Measure(Action frame, int frames)
    {
        var times = new double[frames];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        Array.Sort(times);
        return new Sample(frames / wall, times[frames / 2], times[(int)(frames * 0.95)], cpuMs);
    }

    private static double Median(List<Sample> samples, Func<Sample, double> of)
    {
        var v = samples.Select(of).Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    private static void Report(string what, List<Sample> s, double? bareFps)
    {
        var c = CultureInfo.InvariantCulture;
        double fps = Median(s, x => x.Fps);
        string ratio = bareFps is double b ? string.Create(c, $", {fps / b:0.00} of the bare window's") : "";
        Console.WriteLine(string.Create(c,
            $"  {what,-30} {fps,6:0.0} fps (rounds {s.Min(x => x.Fps):0.0}–{s.Max(x => x.Fps):0.0}){ratio}; frame median " +
            $"{Median(s, x => x.MedianMs):0.00} ms, p95 {Median(s, x => x.P95Ms):0.00} ms, " +
            $"processor {Median(s, x => x.CpuMs):0.0} ms a frame (all threads)"));
    }

    /// <summary>The baseline: clear to the sky, one sea plane under the game's camera with raylib's default shader.</summary>
    private sealed class BareSea : IDisposable
    {
        private readonly Mesh _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        private Material _material = Raylib.LoadMaterialDefault();

        public void Draw(World world)
        {
            world.MakeCurrent();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var view = CameraView.From(Camera.main, w, h);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(207, 232, 242, 255));
            var camera = new Camera3D(view.DrawEye, view.DrawEye + CameraView.MirrorPoint(view.Forward), Vector3.UnitY, 45f,
                CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            float extent = view.Far * 2f;
            var sea = Matrix4x4.CreateScale(extent, 1f, extent)
                * Matrix4x4.CreateTranslation(view.Position.X, SceneRenderer.WaterLevel, view.Position.Z);
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(42, 154, 160, 255);
            }
            Raylib.DrawMesh(_plane, _material, Matrix4x4.Transpose(sea));
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_plane);
            Raylib.UnloadMaterial(_material);
        }
    }
}

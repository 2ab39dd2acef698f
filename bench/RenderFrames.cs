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
/// Rounds alternate: the bare window for some frames, then the busy ship for as many, so both see the same load on
/// a shared machine. The window is set up as the game's (heap tunables, log, flags) and paces nothing.
/// </remarks>
internal static class RenderFrames
{
    public static void Run(int frames, int rounds)
    {
        DesktopApp.OpenWindow("Deckhand render bench");
        RaylibLog.SetLevel(TraceLogLevel.Warning);
        try
        {
            using var ship = new BusyShip(ads: new Deckhand.Sdk.AdSettings { Fill = Deckhand.Sdk.AdFill.Instant });
            ship.WarmUp();
            if (Environment.GetEnvironmentVariable("GAMECAM") is null) ship.FrameWholeShip();
            var world = ship.Host.World;
            var frame = new WindowFrame(m => Console.Error.WriteLine("warning: " + m));
            using var bare = new BareSea();
            Action render = () => frame.Draw(world, default);
            world.Render = render;
            try
            {
                // A first pass of each, not counted: shaders compile and the ship's static meshes are merged.
                Measure(() => bare.Draw(world), 60);
                Measure(ship.Frame, 60);
                Console.WriteLine("busy ship: " + ship.Describe() + $", {frame.Scene.DrawCalls} draw calls");
                Console.WriteLine(frame.Scene.Stats());
                if (Environment.GetEnvironmentVariable("SHOT") is { } shotPath)
                {
                    world.Render = () => frame.Draw(world, default, () => { Rlgl.DrawRenderBatchActive(); var im = Raylib.LoadImageFromScreen(); Raylib.ExportImage(im, shotPath); Raylib.UnloadImage(im); });
                    ship.Frame();
                    world.Render = render;
                }
                if (Environment.GetEnvironmentVariable("CENSUS") is not null) { Census.Print(world); return; }
                if (Environment.GetEnvironmentVariable("PHASES") is not null)
                {
                    frame.Scene.Phases = new GpuPhases();
                    Measure(ship.Frame, frames);
                    var ph = frame.Scene.Phases;
                    foreach (var (k, v) in ph.Totals) Console.WriteLine($"phase {k,-12} {v / ph.Frames,7:0.00} ms");
                    Console.WriteLine($"phase total {ph.Totals.Values.Sum() / ph.Frames:0.00} ms");
                    return;
                }

                var bareRounds = new List<Sample>();
                var busyRounds = new List<Sample>();
                for (int r = 0; r < rounds; r++)
                {
                    bareRounds.Add(Measure(() => bare.Draw(world), frames));
                    // Headless: the stand-ins' walk is not what is measured.
                    world.Render = null;
                    ship.Replenish();
                    world.Render = render;
                    busyRounds.Add(Measure(ship.Frame, frames));
                }
                var c = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Create(c, $"{rounds} rounds of {frames} frames each, 1280×720, {Environment.ProcessorCount} usable cores"));
                Report("bare window (clear and sea)", bareRounds);
                Report("busy ship 6", busyRounds);
                double ratio = Median(busyRounds, s => s.Fps) / Median(bareRounds, s => s.Fps);
                Console.WriteLine(string.Create(c, $"busy ship / bare window: {ratio:0.000} of the bare window's frame rate"));
                Console.WriteLine("busy ship at the end: " + ship.Describe() + $", {frame.Scene.DrawCalls} draw calls");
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

    private readonly record struct Sample(double Fps, double MedianMs, double P95Ms, double CpuMs);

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

    private static void Report(string what, List<Sample> s)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"  {what,-28} {Median(s, x => x.Fps),7:0.0} fps (rounds {s.Min(x => x.Fps):0.0}–{s.Max(x => x.Fps):0.0}), " +
            $"frame median {Median(s, x => x.MedianMs):0.00} ms, p95 {Median(s, x => x.P95Ms):0.00} ms, " +
            $"processor {Median(s, x => x.CpuMs):0.00} ms a frame (all threads)"));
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
            var camera = new Camera3D(view.DrawEye, view.DrawEye + CameraView.MirrorPoint(view.Forward), Vector3.UnitY, 45f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            float extent = view.Far * 2f;
            var sea = Matrix4x4.CreateScale(extent, 1f, extent) * Matrix4x4.CreateTranslation(view.Position.X, SceneRenderer.WaterLevel, view.Position.Z);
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

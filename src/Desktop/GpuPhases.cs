using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>
/// Where a frame's drawing time goes, for the render benchmark: at the end of each part the renderer's work is sent
/// and waited for (glFinish), and the time since the last mark goes to that part. Waiting makes the whole frame
/// slower than it is when the parts overlap, so the shares matter more than the sum.
/// </summary>
internal sealed unsafe class GpuPhases
{
    private readonly delegate* unmanaged<void> _finish;
    private long _mark;

    /// <summary>Milliseconds spent in each part, over <see cref="Frames"/> frames, in the order the parts came.</summary>
    public readonly Dictionary<string, double> Totals = new();
    public int Frames;

    public GpuPhases()
    {
        if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFinish", out var f)) _finish = (delegate* unmanaged<void>)f;
    }

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
        _mark = Stopwatch.GetTimestamp();
    }

    public void End(string phase)
    {
        Rlgl.DrawRenderBatchActive();
        if (_finish != null) _finish();
        long now = Stopwatch.GetTimestamp();
        Totals[phase] = Totals.GetValueOrDefault(phase) + (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _mark = now;
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Deckhand.Engine;

namespace Deckhand.Bench;

/// <summary>A frame's changes to the SQLite store: what <c>Commit</c> costs the main thread.</summary>
/// <remarks>
/// A frame changes 20 keys (ten ints, five floats, five 600-character texts), as a busy frame of the game does; the
/// store holds 200 keys besides. One operation is one commit; the sets before it are not measured. The baseline
/// waits for the write as well, which is what a commit cost while it wrote on the main thread (plus the hand-over).
/// Before each operation the writer has finished the previous frame, as it has at 60 frames a second.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
[IterationCount(300)]
[WarmupCount(20)]
public class StoreCommit
{
    public const int KeysPerFrame = 20;
    private StoreFrames _frames = null!;

    [GlobalSetup]
    public void SetUp() => _frames = new StoreFrames();

    [IterationSetup]
    public void Change()
    {
        _frames.Store.Flush();
        _frames.Change();
    }

    [Benchmark(Baseline = true, Description = "20-key commit, waiting for the write")]
    public void CommitAndWrite()
    {
        _frames.Store.Commit();
        _frames.Store.Flush();
    }

    [Benchmark(Description = "20-key commit")]
    public void Commit() => _frames.Store.Commit();

    [GlobalCleanup]
    public void TearDown() => _frames.Dispose();

    /// <summary>
    /// <c>--store [frames]</c>: frames paced at 60 Hz, as the game commits; median, p99 and max of the commit alone,
    /// first waiting for each write as the main thread did, then with the writer thread.
    /// The pacing matters: a frame's commit may leave work behind for the time until the next frame.
    /// </summary>
    public static void RunPaced(int frames)
    {
        Report("written on the main thread", Paced(frames, wait: true));
        Report("writer thread", Paced(frames, wait: false));
    }

    private static double[] Paced(int frames, bool wait)
    {
        using var f = new StoreFrames();
        var times = new double[frames];
        var clock = new Stopwatch();
        long period = Stopwatch.Frequency / 60, next = Stopwatch.GetTimestamp(), allocated = 0;
        for (int i = 0; i < frames; i++)
        {
            f.Change();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            f.Store.Commit();
            if (wait) f.Store.Flush();
            times[i] = clock.Elapsed.TotalMicroseconds;
            if (i >= 100) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            next += period;
            while (Stopwatch.GetTimestamp() < next)
            {
                long left = (next - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (left > 1) Thread.Sleep((int)left - 1);
            }
        }
        Console.WriteLine($"// {(wait ? "written on the main thread" : "writer thread")}: " +
            $"{allocated} B allocated by the main thread's commits after the first 100");
        return times;
    }

    private static void Report(string what, double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        int over2ms = sorted.Count(t => t > 2000);
        Console.WriteLine($"{what}: {times.Length} frames at 60 Hz: median {sorted[sorted.Length / 2]:0.0} µs, " +
                          $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.0} µs, max {sorted[^1]:0.0} µs, {over2ms} frames above 2 ms");
    }
}

/// <summary>A store in a temporary folder with 200 keys, and the 20 changes of one frame.</summary>
internal sealed class StoreFrames : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "deckhand-bench-store-" + Guid.NewGuid().ToString("N"));
    private readonly string[] _texts = new string[64];
    private readonly string[] _keys = new string[StoreCommit.KeysPerFrame];
    private int _frame;

    public StoreFrames()
    {
        Store = SqlitePreferenceStore.Open(_dir, e => Console.WriteLine("// store: " + e));
        for (int i = 0; i < 200; i++) Store.SetString($"other.{i}", new string('o', 300));
        Store.Commit();
        for (int i = 0; i < _texts.Length; i++) _texts[i] = string.Concat(Enumerable.Repeat($"{{\"$type\":\"doc {i}\"}}", 40))[..600];
        for (int i = 0; i < _keys.Length; i++) _keys[i] = $"key.{i}";
    }

    public SqlitePreferenceStore Store { get; }

    /// <summary>Sets the frame's 20 keys to new values.</summary>
    public void Change()
    {
        int n = ++_frame;
        for (int i = 0; i < 10; i++) Store.SetInt(_keys[i], n + i);
        for (int i = 10; i < 15; i++) Store.SetFloat(_keys[i], n * 0.5f + i);
        for (int i = 15; i < 20; i++) Store.SetString(_keys[i], _texts[(n + i) % _texts.Length]);
    }

    public void Dispose()
    {
        Store.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

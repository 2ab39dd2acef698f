using BenchmarkDotNet.Attributes;
using Deckhand.Engine;

namespace Deckhand.Bench;

/// <summary>Steady play's 60 frames as <see cref="SteadyPlayFrames"/> plays them, with the run recorded into a file
/// (as <c>--record</c> does) and without: what a record costs a frame in time and in allocation.</summary>
[MemoryDiagnoser]
[WarmupCount(10)]
[IterationCount(80)]
public class RecordedFrames
{
    private SteadyPlay _play = null!;
    private RunRecorder? _recorder;
    private string _file = "";
    private int _iteration;

    [Params(false, true)]
    public bool Recorded { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _play = new SteadyPlay();
        _play.WarmUp();
        if (!Recorded) return;
        _file = Path.Combine(Path.GetTempPath(), $"deckhand-bench-{Environment.ProcessId}.rec");
        var stream = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        _recorder = RunRecorder.Start(_play.Host.World, stream, _file, [new("bench", "steady play")]);
    }

    [IterationSetup]
    public void Replenish()
    {
        if (++_iteration % 8 == 0) _play.Replenish();
    }

    [Benchmark(Description = "60 frames of steady play")]
    public void SixtyFrames()
    {
        for (int i = 0; i < SteadyPlayFrames.Frames; i++) _play.Frame();
    }

    [GlobalCleanup]
    public void TearDown()
    {
        if (_recorder is not null)
        {
            Console.WriteLine($"// record: {_recorder.Frames} frames, {new FileInfo(_file).Length} bytes so far");
            _recorder.End();
            File.Delete(_file);
        }
        _play.Dispose();
    }
}

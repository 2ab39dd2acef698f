using BenchmarkDotNet.Attributes;
using Deckhand.Engine;

namespace Deckhand.Bench;

/// <summary>The busy ship's 60 frames as <see cref="BusyShipFrames"/> plays them, with the run recorded into a file
/// (as <c>--record</c> does) and without: what a record costs a frame in time and in allocation.</summary>
[MemoryDiagnoser]
[WarmupCount(10)]
[IterationCount(40)]
public class RecordedFrames
{
    private BusyShip _ship = null!;
    private RunRecorder? _recorder;
    private string _file = "";

    [Params(false, true)]
    public bool Recorded { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        _ship = new BusyShip();
        _ship.WarmUp();
        if (!Recorded) return;
        _file = Path.Combine(Path.GetTempPath(), $"deckhand-bench-{Environment.ProcessId}.rec");
        var stream = new FileStream(_file, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        _recorder = RunRecorder.Start(_ship.Host.World, stream, _file, [new("bench", "busy ship")]);
    }

    [IterationSetup]
    public void Replenish() => _ship.Replenish();

    [Benchmark(Description = "60 busy headless frames")]
    public void SixtyFrames()
    {
        for (int i = 0; i < BusyShipFrames.Frames; i++) _ship.Frame();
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
        _ship.Dispose();
    }
}

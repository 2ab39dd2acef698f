using BenchmarkDotNet.Attributes;

namespace Deckhand.Bench;

/// <summary>
/// The player walks into a money area where many piles lie (see <see cref="MoneyField"/>): the frame that sends them
/// all flying, and the later frame in which they all arrive and pay.
/// </summary>
/// <remarks>
/// Every iteration is one frame after the game scene has been loaded again with the piles stored, so the iterations
/// are few and long to set up. The global setup first plays the whole collection <see cref="WarmUpRounds"/> times, so
/// that the JIT has settled, and prints every frame of it (medians of the second half of the rounds), to show the
/// worst frame of the whole collection and the frames after it.
/// </remarks>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
[InvocationCount(1, 1)]
public class MoneyCollection
{
    public const int WarmUpRounds = 20;
    private static readonly TimeSpan JitPause = TimeSpan.FromMilliseconds(250);
    private MoneyField _field = null!;
    private int _framesToPay;

    [Params(100, 1600)]
    public int Piles;

    [GlobalSetup]
    public void SetUp()
    {
        _field = new MoneyField(Piles);
        Console.WriteLine(Rounds(_field, WarmUpRounds, out _framesToPay));
    }

    /// <summary>
    /// Plays the collection <paramref name="rounds"/> times, timing every frame, and describes the medians of the
    /// second half of the rounds (<c>--money [piles] [rounds]</c> prints it without BenchmarkDotNet).
    /// </summary>
    /// <param name="collect">A generation to collect, blocking, inside the collection frame and the pay frame.</param>
    /// <param name="settle">
    /// Collect before each round, as the piles of a real game have lain through collections before the player comes
    /// (without it, the scene the reload just built is still young and the first collection moves all of it).
    /// </param>
    public static string Rounds(MoneyField field, int rounds, out int framesToPay, int? collect = null, bool settle = true)
    {
        field.Reset();
        int payFrame = field.FramesToPay();
        var times = new List<double[]>();
        for (int i = 0; i < rounds; i++)
        {
            field.Reset();
            if (settle) Settle();
            times.Add(field.TimeEveryFrame(collect, payFrame));
            // The runtime optimises a method only after a pause in fresh compilation, and a headless round is much
            // shorter than that pause: the first half of the rounds wait for it, as frames of the real game would.
            if (i < rounds / 2) Thread.Sleep(JitPause);
        }
        var settled = times.Skip(rounds / 2).ToList();
        int frames = settled.Min(r => r.Length);
        var medians = Enumerable.Range(0, frames).Select(f => settled.Select(r => r[f]).Order().ElementAt(settled.Count / 2)).ToArray();
        int worst = Enumerable.Range(1, frames - 1).MaxBy(f => medians[f]);
        field.Reset();
        string lying = field.Describe();
        framesToPay = field.FramesToPay();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string forced = (collect is { } g ? $" (a gen-{g} collection forced in the collection frame and the pay frame)" : "") +
                        (settle ? "" : " (fresh from the reload)");
        return $"// money piles{forced}: {lying}: collection frame {medians[0].ToString("0.000", inv)} ms; worst later frame " +
               $"{medians[worst].ToString("0.000", inv)} ms (frame {worst}; the piles pay in frame {framesToPay}); every frame (ms): " +
               string.Join(" ", medians.Select(m => m.ToString("0.000", inv)));
    }

    [IterationSetup(Target = nameof(CollectionFrame))]
    public void BeforeCollection()
    {
        _field.Reset();
        Settle();
    }

    [Benchmark(Description = "the frame the player walks into the piles")]
    public void CollectionFrame() => _field.Collect();

    [IterationSetup(Target = nameof(PayFrame))]
    public void BeforePayment()
    {
        _field.Reset();
        _field.Collect();
        _field.Host.Step(_framesToPay - 1);
        Settle();
    }

    [Benchmark(Description = "the frame the piles arrive and pay")]
    public void PayFrame()
    {
        _field.Host.Step();
        if (!_field.AllPaid) throw new InvalidOperationException("the piles did not pay in the measured frame");
    }

    [GlobalCleanup]
    public void TearDown() => _field.Dispose();

    // The reload leaves garbage behind; collect it here so that the measured frame pays only for its own.
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Deckhand.Bench;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;

if (args.Length > 0 && args[0] == "--profile")
{
    Profile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20000);
    return;
}
if (args.Length > 0 && args[0] == "--steady")
{
    Profile.Steady(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20000);
    return;
}
if (args.Length > 0 && args[0] == "--money")
{
    using var field = new MoneyField(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1600);
    // --money [piles] [rounds] [generation] [fresh]: a collection of that generation forced in the collection frame and the
    // pay frame; "fresh" measures the piles as the reload left them, without a collection before each round.
    int? generation = args.Length > 3 && args[3] != "none" ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : null;
    Console.WriteLine(MoneyCollection.Rounds(field,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : MoneyCollection.WarmUpRounds, out _,
        generation, settle: !(args.Length > 4 && args[4] == "fresh")));
    return;
}
if (args.Length > 0 && args[0] == "--render")
{
    RenderFrames.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5,
        args.Length > 3 ? Path.GetFullPath(args[3]) : null);
    return;
}
if (args.Length > 1 && args[0] == "--ship-change")
{
    ShipChange.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture),
        args.Length > 2 ? Path.GetFullPath(args[2]) : null);
    return;
}
if (args.Length > 1 && args[0] == "--busy-data")
{
    // A data folder as late in the game as the busy ship's, for the desktop's own --frames runs.
    using (var ship = new BusyShip(store: SqlitePreferenceStore.Open(Path.GetFullPath(args[1]), m => Console.Error.WriteLine(m))))
        Console.WriteLine("seeded " + Path.GetFullPath(args[1]) + ": " + ship.Describe());
    return;
}
if (args.Length > 0 && args[0] == "--store")
{
    StoreCommit.RunPaced(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10000);
    return;
}
// In process: the generated-project toolchain looks for a project named like the assembly. Passed on the command
// line rather than per class, so that a --job given there runs in process too.
if (!args.Contains("--inProcess") && !args.Contains("-i")) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(SampleSceneFrames).Assembly).Run(args);

/// <summary>Headless frames of the sample deck with the character walking.</summary>
[MemoryDiagnoser]
public class SampleSceneFrames
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new HeadlessHost(seed: 1);
        GameSetup.Configure(_host.World, new GameOptions { Seed = 1, FirstScene = ScenesContent.SampleSceneIndex });
        _host.SetJoystick(0.6f, 0.8f);
        _host.Step(10);
    }

    [Benchmark(Description = "60 headless frames")]
    public void SixtyFrames() => _host.Step(60);

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();
}

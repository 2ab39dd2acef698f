using System.Diagnostics;
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Bench;

/// <summary>
/// The real game on the first ship with many unsold money piles lying in the money area (stored as a player's store
/// would hold them), and the player just outside it.
/// </summary>
/// <remarks>
/// <see cref="Collect"/> puts the player in the middle of the area and runs one frame of 0.02 s, so that a physics
/// step reports the entry and every pile leaves in that frame. The piles then fly for the area's transfer delay and
/// all pay in one later frame (<see cref="FramesToPay"/> frames after the collection frame). <see cref="Reset"/>
/// loads the game scene again with the piles stored, in the same world, so that a benchmark measures code the JIT
/// has settled on rather than a fresh launch's.
/// </remarks>
public sealed class MoneyField : IDisposable
{
    private static readonly Vector3 Aside = new(0f, 0f, -4f);
    /// <summary>Frames timed after the last payment: the counter's pulse and what else follows the piles.</summary>
    public const int FramesAfterPayment = 30;
    private readonly SdkServices _services;
    private readonly int _piles;

    public MoneyField(int piles, int seed = 1)
    {
        _piles = piles;
        Host = new HeadlessHost(seed, new MemoryPreferenceStore());
        Host.World.SceneLoading += index =>
        {
            if (index != ScenesContent.GameSceneIndex) return;
            var money = new List<MoneyData>(piles);
            for (int i = 0; i < piles; i++) money.Add(new MoneyData(10f + i % 7));
            new StorageManager().SaveData(StorageAreaKey.MoneyData, money);
        };
        _services = GameSetup.Configure(Host.World, new GameOptions { Seed = seed, FirstScene = ScenesContent.LoadingSceneIndex });
        if (!Host.StepUntil(() => Host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, 60 * 20))
            throw new InvalidOperationException("the game scene never loaded");
        Settle();
    }

    /// <summary>The game scene again, with the piles stored and the player beside the area.</summary>
    public void Reset()
    {
        // Piles still in the air would pay as the scene goes, and their stand would store what is left after them
        // over the piles stored for the new scene.
        if (!Host.StepUntil(() => Stand.MoneyValues.Count == Area.Piles.Count, 600))
            throw new InvalidOperationException("the piles never paid");
        Host.LoadScene(ScenesContent.GameSceneIndex);
        Settle();
    }

    private void Settle()
    {
        Host.Step(2);
        var w = Host.World;
        Player = w.FindWithTag("Player")!.transform;
        Area = w.FindObjectOfType<CollectMoneyArea>(false)!;
        Stand = w.FindObjectOfType<FishSellStand>(false)!;
        Player.position = Aside;
        Host.Step(3);
        if (Area.Piles.Count != _piles) throw new InvalidOperationException($"expected {_piles} piles, found {Area.Piles.Count}");
    }

    public HeadlessHost Host { get; }
    public Transform Player { get; private set; } = null!;
    public CollectMoneyArea Area { get; private set; } = null!;
    public FishSellStand Stand { get; private set; } = null!;

    /// <summary>The frame in which the player walks in and every pile takes off.</summary>
    public void Collect()
    {
        Host.World.MakeCurrent();
        var box = Area.GetComponent<BoxCollider>()!;
        Player.position = Area.transform.TransformPoint(box.center);
        Host.FrameTime = 0.02f;
        Host.Step();
        Host.FrameTime = HeadlessHost.DefaultFrameTime;
        if (Area.Piles.Count != 0) throw new InvalidOperationException("the piles did not leave in the collection frame");
    }

    public bool AllPaid => Stand.MoneyValues.Count == 0;

    /// <summary>Frames after the collection frame until the one in which the piles have paid (counted once).</summary>
    public int FramesToPay()
    {
        Collect();
        int frames = 0;
        while (!AllPaid)
        {
            if (++frames > 600) throw new InvalidOperationException("the piles never paid");
            Host.Step();
        }
        return frames;
    }

    /// <summary>
    /// Times the collection frame, every frame after it until the piles have paid, and
    /// <see cref="FramesAfterPayment"/> frames more, in milliseconds.
    /// </summary>
    /// <remarks>
    /// With <paramref name="collect"/> (a generation, 0 to 2), a blocking collection of that generation is forced
    /// inside the collection frame and inside the frame the piles pay in (<paramref name="payFrame"/> frames later),
    /// at the end of the frame, where the game's own last work of the frame runs.
    /// </remarks>
    public double[] TimeEveryFrame(int? collect = null, int payFrame = -1)
    {
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        if (collect is { } g) ForceIn(g);
        Collect();
        times.Add(clock.Elapsed.TotalMilliseconds);
        int after = 0;
        while (after < FramesAfterPayment)
        {
            if (times.Count > 600) throw new InvalidOperationException("the piles never paid");
            if (AllPaid) after++;
            clock.Restart();
            if (collect is { } gen && times.Count == payFrame) ForceIn(gen);
            Host.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return times.ToArray();
    }

    /// <summary>A blocking collection of <paramref name="generation"/> at the end of the next frame.</summary>
    public void ForceIn(int generation) =>
        Host.World.BeforeCommit(() => GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: false));

    public string Describe() =>
        $"{_piles} piles: {Host.World.Objects.Count} objects, {Host.World.ComponentCount} components, {Host.World.Tweens.Count} tweens, " +
        $"{GC.GetTotalMemory(forceFullCollection: true) / 1e6:0.0} MB live on the heap";

    public void Dispose()
    {
        _services.Dispose();
        Host.Dispose();
    }
}

using System.Globalization;
using System.Text;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Storage;

namespace Deckhand.Game.Tests;

/// <summary>Each run owns its game: two games in one process, on two threads, do not hear or change each other.</summary>
public class RunIsolationTests
{
    private const float PlaySeconds = 60f;

    private sealed record Outcome(string Placement, string Events, int Errors);

    /// <summary>
    /// A launch on the given ship with three species to catch (so the seed decides what each rod lands), then a minute
    /// of the demo pilot playing with the stick. Every event carries the ship's level, so a run that read the other's
    /// ship would show in its log.
    /// </summary>
    private static Outcome Play(int seed, int ship)
    {
        var (host, sdk) = Launch.ToGameScene(seed, before: () =>
        {
            var storage = new StorageManager();
            var fish = BuiltInData.Fish();
            for (int id = 0; id < 3; id++) fish.fishDataObjects[id].isActive = true;
            storage.SaveData(StorageAreaKey.FishData, fish);
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == ship;
            storage.SaveData(StorageAreaKey.ShipsData, ships);
        });
        using var _ = host;
        using var __ = sdk;
        host.World.Input.Source = new DemoPilot(host.World);
        host.StepSeconds(PlaySeconds);
        return new Outcome(host.PlacementHash(), EventLog(sdk.Events), host.World.Log.Errors.Count());
    }

    private static string EventLog(AnalyticsEventLog events)
    {
        var sb = new StringBuilder();
        foreach (var r in events.Records)
        {
            sb.Append(r.Time.ToString("O", CultureInfo.InvariantCulture)).Append(' ').Append(r.Kind).Append(' ').Append(r.Name)
              .Append(' ').Append(r.Level);
            foreach (var p in r.Parameters)
                sb.Append(' ').Append(p.Name).Append('=').Append(Convert.ToString(p.Value, CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void Two_games_side_by_side_on_two_threads_end_as_each_does_alone()
    {
        var aloneA = Play(seed: 11, ship: 1);
        var aloneB = Play(seed: 23, ship: 2);
        // Different seeds and ships play different games, so a run that heard the other would show.
        Assert.NotEqual(aloneA.Placement, aloneB.Placement);

        Outcome? sideA = null, sideB = null;
        using var start = new Barrier(2);
        var a = new Thread(() => { start.SignalAndWait(); sideA = Play(seed: 11, ship: 1); });
        var b = new Thread(() => { start.SignalAndWait(); sideB = Play(seed: 23, ship: 2); });
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.Equal(aloneA, sideA);
        Assert.Equal(aloneB, sideB);
        Assert.Equal(0, aloneA.Errors);
        Assert.Contains("cash_earned", aloneA.Events);
    }
}

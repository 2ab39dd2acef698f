/*
 * Runs the autopilot on one chosen ship and prints each change in what it is doing, then the log's
 * tail; it asserts nothing, so only an exception fails it.
 */
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;
using Xunit.Abstractions;

namespace Deckhand.Game.Tests.Autopilots;

public class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        // Unset means ship 5; text that is not a whole number throws before the game launches.
        int level = int.Parse(Environment.GetEnvironmentVariable("SCRATCH_SHIP") ?? "5");
        var (host, sdk) = Launch.ToGameScene(seed: 2, before: () =>
        {
            var ships = BuiltInData.Ships();
            // A level no ship has would leave every ship inactive in the store.
            foreach (var s in ships.shipDataList) s.isActive = s.level == level;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        using var _ = host;
        using var __ = sdk;
        var ap = new Autopilot(host.World);
        host.World.Input.Source = ap;
        string last = "";
        for (int f = 0; f < 60 * 120; f++)
        {
            host.Step();
            // Printed only on a change, with seconds counted at 60 frames each: frame 90 shows as
            // 1.50.
            if (ap.Doing != last) { last = ap.Doing; output.WriteLine($"{f / 60f:0.00} {last} bal={ap.Sight.Balance} carried={ap.Sight.Carried} pos={ap.Sight.Player!.transform.position}"); }
        }
        foreach (var l in host.World.Log.Lines.TakeLast(20)) output.WriteLine(l.Text);
    }
}

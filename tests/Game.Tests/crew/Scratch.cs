/*
 * Prints how many components are still waiting to be started ten frames after launching with ship
 * 6, and the ten commonest types among them. It has no assertions of its own, so it is read for
 * its output.
 */
using Deckhand.Engine;
using Deckhand.Game.Tests.Upgrades;
using Xunit.Abstractions;

namespace Deckhand.Game.Tests.Crew;

public class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Look()
    {
        using var rig = UpgradeRig.Launch(ship: 6);
        rig.Host.Step(10);
        // Found by name through reflection: if the private field is renamed, GetField returns null
        // and the next line throws.
        var f = typeof(World).GetField("_unstarted", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var list = (System.Collections.IList)f.GetValue(rig.World)!;
        output.WriteLine($"unstarted {list.Count} of {rig.World.ComponentCount}");
        var byType = list.Cast<Component>().GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Take(10);
        foreach (var g in byType) output.WriteLine($"{g.Key} {g.Count()}");
    }
}

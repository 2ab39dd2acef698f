using System.Reflection;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Deckhand.Sdk;
using Player;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The autopilot finds the game by the names the content exports, not by names of its own.</summary>
public class SceneNamesTests
{
    /// <summary>A copy of the content's names with every one of them changed.</summary>
    private static SceneNames Renamed()
    {
        var names = SceneNames.Default with { };
        foreach (var p in typeof(SceneNames).GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType == typeof(string) && p.CanWrite) p.SetValue(names, "Renamed " + p.GetValue(names));
        return names;
    }

    private static (List<string> Purchases, World World) PlayToShipTwo(SceneNames names)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 1, options: new GameOptions
        {
            Ads = new AdSettings { Fill = AdFill.Instant },
            Names = names,
        });
        using var _ = sdk;
        var w = host.World;
        var autopilot = new Autopilot(w, new AutopilotOptions { Boosters = true });
        w.Input.Source = autopilot;
        var ships = w.FindWithTag(SceneNames.PlayerTag)!.GetComponent<PlayerUpgradeShipController>()!;
        Assert.True(host.StepUntil(() => ships.CurrentShipData?.level == 2, maxFrames: 60 * 60 * 30),
            $"still on ship 1 after 30 game minutes, doing: {autopilot.Doing}");
        var purchases = sdk.Events.OfKind(EventKind.Custom)
            .Where(r => r.Name is "item_unlocked" or "upgrade_used" or "level_completed")
            .Select(r => $"{r.Name} {r["item_name"]} {r["source"]}").ToList();
        return (purchases, w);
    }

    [Fact]
    public void Content_with_every_name_changed_is_played_to_ship_two_the_same_way()
    {
        var renamed = Renamed();
        var (expected, plain) = PlayToShipTwo(SceneNames.Default);
        var (actual, world) = PlayToShipTwo(renamed);

        // The content named its objects from the copy: the panels and buttons the autopilot uses bear the new names.
        static bool Holds(World w, string name) => w.Objects.Any(o => !o.IsDestroyed && o.name == name);
        Assert.True(Holds(world, renamed.UpgradePanel));
        Assert.False(Holds(world, SceneNames.Default.UpgradePanel));
        Assert.True(Holds(plain, SceneNames.Default.UpgradePanel));
        Assert.Contains(world.FindObjectsOfType<Button>(true), b => b.name == renamed.RodUpgradeMoneyButton);
        Assert.DoesNotContain(world.FindObjectsOfType<Button>(true), b => b.name == SceneNames.Default.RodUpgradeMoneyButton);
        // A rod level, a hire and the pads were bought through the renamed buttons and tags, as with the built-in names.
        Assert.Contains(actual, p => p.StartsWith("upgrade_used", StringComparison.Ordinal));
        Assert.Contains(actual, p => p.StartsWith("item_unlocked Crew", StringComparison.Ordinal));
        Assert.Equal(expected, actual);
    }
}

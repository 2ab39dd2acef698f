using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Deckhand.Players;
using Deckhand.Sdk;
using Player;

namespace Deckhand.Game.Tests.Autopilots;

/// <summary>The person-like player: it clicks by position, walks to any point of what a station draws, and gets on.</summary>
public class PersonPlayerTests
{
    [Fact]
    public void A_click_lands_on_what_is_drawn_on_top_so_an_interstitial_swallows_a_click_meant_for_a_button_under_it()
    {
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        var w = rig.World;
        rig.Host.SetScreen(1280, 720);
        rig.Host.Step();
        var open = w.FindByName(UpgradePanelLayout.OpenButtonName)!.GetComponent<Button>()!;
        Assert.True(ScreenHitTest.PixelRect(w, open.GetComponent<RectTransform>()!, out var rect));
        var middle = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        Assert.True(ScreenHitTest.Under(w, middle, out var under));
        Assert.Same(open, under);
        // Off every widget the press reaches the deck (the stick), not a button.
        Assert.False(ScreenHitTest.Under(w, new Vector2(640f, 400f), out _));

        rig.Worker.ShowInterstitial();
        rig.Host.Step();
        Assert.True(ScreenHitTest.Under(w, middle, out var cover));
        Assert.NotSame(open, cover);
    }

    [Fact]
    public void Footprints_are_what_a_station_draws_on_the_deck_apart_from_the_stations_inside_it()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var sight = new AutopilotSight(w);
        sight.Refresh();
        float deck = w.FindWithTag(SceneNames.PlayerTag)!.transform.position.Y;
        var rod = sight.CatchAreas[0];
        var tray = Footprint.Of(rod.gameObject, deck);
        var pail = Footprint.Of(rod.GetComponentInChildren<Fishing.Collectable.FishBaitBucket>()!.gameObject, deck);
        Assert.False(tray.IsEmpty);
        Assert.False(pail.IsEmpty);
        // The pail is a station of its own: none of it is the tray's.
        foreach (var (lo, hi) in pail.Boxes) Assert.False(tray.Contains((lo + hi) / 2f));
        // The signs over a station are not on the deck: the footprint stays within a couple of metres of its place.
        var at = new Vector2(rod.transform.position.X, rod.transform.position.Z);
        Assert.All(tray.Boxes, b => Assert.True(Vector2.Distance((b.Min + b.Max) / 2f, at) < 2f));
        var random = new RandomSource(5);
        for (int i = 0; i < 50; i++) Assert.True(tray.Contains(tray.RandomPoint(random)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void From_a_fresh_store_it_follows_the_tutorial_to_ship_two_pausing_on_the_way(int seed)
    {
        var (host, sdk) = Launch.ToGameScene(seed, options: new GameOptions { Ads = new AdSettings { Fill = AdFill.Instant } });
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        host.SetScreen(1280, 720);
        var person = new PersonPlayer(w, new PersonOptions { Seed = seed });
        w.Input.Source = person;
        var ships = w.FindWithTag(SceneNames.PlayerTag)!.GetComponent<PlayerUpgradeShipController>()!;
        var stops = new HashSet<(int, int)>();
        var player = w.FindWithTag(SceneNames.PlayerTag)!.transform;

        bool reached = host.StepUntil(() =>
        {
            if (person.Stick == Vector2.Zero)
                stops.Add(((int)MathF.Round(player.position.X * 10f), (int)MathF.Round(player.position.Z * 10f)));
            return ships.CurrentShipData?.level == 2;
        }, maxFrames: 60 * 60 * 25);
        Assert.True(reached, $"still on ship 1 after 25 game minutes, doing: {person.Doing}");
        // Once a minute or so it stood still wherever it was.
        Assert.InRange(person.Pauses, (int)(w.GameTime / 90f), (int)(w.GameTime / 40f) + 1);
        // It stopped at many different spots, not at a few trigger middles.
        Assert.True(stops.Count > 40, $"{stops.Count} places it stood");
        Assert.True(person.GiveUps == 0, person.LastGiveUp);
        var custom = sdk.Events.OfKind(EventKind.Custom).ToList();
        Assert.Contains(custom, r => r.Name == "item_unlocked" && (string?)r["source"] == "Money");
    }
}

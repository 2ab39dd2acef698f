/*
 * Builds each ship template in a headless host and measures it against the deck outline held by
 * its Floating component, then instantiates character, item and fish templates and looks for a
 * shadow on each. ScenesContent is registered with the host's world before any template is built.
 * The ship test runs once per level from 1 to BuiltInData.ShipCount, with Inside doing its point
 * checks.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;

namespace Deckhand.Game.Tests.Ship;

/// <summary>How the ships lie in the sea for the eye: what casts a shadow, and the deck the shadows fall on.</summary>
public class AfloatTests
{
    public static TheoryData<int> Ships()
    {
        var levels = new TheoryData<int>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++) levels.Add(level);
        return levels;
    }

    /// <summary>
    /// Takes the sign of the cross product of each edge with the line to p; p is inside while the
    /// signs agree, whichever way round the corners run. This holds for convex outlines only. A
    /// zero, for a point in line with an edge, is skipped, so points on the border count as inside.
    /// </summary>
    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void Every_station_casts_a_shadow_round_its_body_onto_a_deck_that_covers_all_a_player_can_walk(int level)
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var ship = ShipTemplates.Build(level);
        var afloat = ship.GetComponent<Floating>()!;
        Assert.True(afloat.carriesView);
        Assert.True(afloat.Moves);
        Assert.True(afloat.waterline.Length >= 3 && afloat.wake > 0f);

        var deck = ShipTemplates.DeckSize(level);
        // The corners are drawn in by a thousandth, so an outline passing exactly through them
        // does not fail on rounding.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            Assert.True(Inside(afloat.deck, new Vector2(x * deck.X / 2f * 0.999f, z * deck.Y / 2f * 0.999f)), $"deck corner {x}, {z}");

        // Each station's trigger stands round its body; the body's shadow lies within it, on the deck.
        var stations = ship.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Where(b => b.isTrigger && b.gameObject.transform.Find("Shadow") is not null).ToList();
        Assert.True(stations.Count >= 5, $"ship {level}: {stations.Count} stations cast a shadow");
        foreach (var trigger in stations)
        {
            var shadow = trigger.transform.Find("Shadow")!.GetComponent<ShapeRenderer>()!;
            // Each shadow number is held against half the body's size: a body 2 wide needs more
            // than 1, and exactly 1 fails.
            Assert.True(shadow.shadow.X > shadow.size.X / 2f && shadow.shadow.Y > shadow.size.Z / 2f, trigger.gameObject.name);
            // Brought into the ship's own space, where the deck outline is given as X and Z.
            var at = ship.transform.InverseTransformPoint(shadow.transform.position);
            Assert.True(Inside(afloat.deck, new Vector2(at.X, at.Z)), $"{trigger.gameObject.name}'s shadow falls off the deck");
        }
    }

    [Fact]
    public void Characters_items_and_every_fish_cast_a_shadow()
    {
        using var host = new HeadlessHost();
        ScenesContent.Register(host.World);
        var templates = new List<Template>
        {
            CrewCharacter.Template, ItemTemplates.FishBait, ItemTemplates.MoneyPile, ItemTemplates.Wood, ItemTemplates.MoneyBill,
        };
        foreach (var record in BuiltInData.Fish().fishDataObjects)
            templates.Add(FishTemplates.Template(record, "Shadow Test " + record.id));
        foreach (var template in templates)
        {
            var made = EngineObject.Instantiate(template);
            // One renderer with a non-zero shadow is enough, inactive children included.
            Assert.Contains(made.GetComponentsInChildren<ShapeRenderer>(includeInactive: true), s => s.shadow != Vector2.Zero);
        }
    }
}

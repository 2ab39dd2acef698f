/*
 * Walks a real player around a launched ship and checks that world-space labels stay off its drawn
 * body. `Deck` launches a given ship with its stations open, for the station and rod tests; the
 * unlock pad test launches directly, leaving the stations unbought so that there are pads to stand
 * on. The tests share a pattern: carry the player to a spot, step long enough for the labels to
 * settle, then compare rectangles from `Drawn`. `AssertNoLabelCovers` does the sweep over the
 * world's canvases for the station and pad tests.
 */
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Deckhand.Sdk;
using Player;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>What the camera shows of a player at work: no label floating over a station is drawn over the player.</summary>
public class LabelClearanceTests
{
    private const int FullStack = 15;

    /// <summary>A launch on the given ship with every station open.</summary>
    private sealed class Deck : IDisposable
    {
        private readonly SdkServices _sdk;

        public Deck(int level)
        {
            (Host, _sdk) = Launch.ToGameScene(seed: 3, before: () =>
            {
                // Both settings are made in the callback rather than after the launch, so that the
                // scene is built from them.
                Launch.OpenEveryStation();
                AdsRig.StoreShip(level);
            });
            Player = Host.World.FindWithTag("Player")!;
            Holder = Player.GetComponent<CollectableHolder>()!;
        }

        public HeadlessHost Host { get; }
        public GameObject Player { get; }
        public CollectableHolder Holder { get; }

        public void Dispose()
        {
            // The services go first, while the host they were started on still exists.
            _sdk.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// These names are matched against area names in the scene, so renaming a station there means
    /// changing it here too. Rods count from 1: a ship with two manual rods adds "Rod 1" and "Rod
    /// 2", each with a catch area and a bait bucket, while an auto rod adds a bucket alone.
    /// </summary>
    public static TheoryData<int, string> Stations()
    {
        var data = new TheoryData<int, string>();
        foreach (int level in new[] { 1, 4 })
        {
            foreach (var name in new[] { "Bait Machine", "Sell Stand", "Fish Bucket", "Wood Machine", "Upgrade Box" })
                data.Add(level, name);
            for (int n = 1; n <= BuiltInData.ManualRodCount(level); n++)
            {
                data.Add(level, $"Rod {n} Catch Area");
                data.Add(level, $"Rod {n} Bait Bucket");
            }
            for (int n = 1; n <= BuiltInData.AutoRodCount(level); n++) data.Add(level, $"Auto Rod {n} Bait Bucket");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Stations))]
    public void A_player_with_a_full_stack_at_a_station_is_covered_by_no_label_from_any_side(int level, string station)
    {
        using var deck = new Deck(level);
        var (host, world, player, holder) = (deck.Host, deck.Host.World, deck.Player, deck.Holder);
        // A full stack of plain crates: no station takes or gives them, so it stays full wherever the player stands.
        holder.UpdateStackCount(FullStack);
        for (int i = 0; i < FullStack; i++) holder.AddCollectables(new GameObject($"Crate {i + 1}"), "Test", 0f);
        var alert = player.GetComponent<UICollectableHolder>()!.maximumStackAlert!;
        host.Step();
        // Confirms that the stack really counts as full. The tag is measured at each spot below,
        // and a hidden one would have no rectangle.
        Assert.True(alert.activeInHierarchy);

        // `Single` throws when no active area or more than one bears the name, so a misspelt
        // station fails here instead of passing unchecked.
        var area = world.FindObjectsOfType<CollectableTransferBase>(false).Single(a => a.name == station);
        var trigger = area.GetComponent<BoxCollider>()!;
        var camera = Camera.main!;
        // Half the size reaches from the centre to an edge. A trigger 2 wide and 3 deep gives
        // spots 1 to either side in X and 1.5 in Z, in the area's own space.
        var half = trigger.size / 2f;
        // Where the player stands to use it: the middle of its area, and on each side of the area.
        foreach (var at in new[] { Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var local = trigger.center + new Vector3(at.X * half.X, 0f, at.Z * half.Z);
            // The offset is turned into world space with the area's rotation and scale, and only
            // then is the height replaced, so the player stands on the deck whatever height the
            // trigger's centre has.
            var spot = area.transform.TransformPoint(local) with { Y = PlayerCharacter.FootClearance };
            Launch.Carry(host, player.transform, spot);
            // Facing the station, as a player walking up to it does: the stack on the far side.
            var toStation = area.transform.position - spot;
            // Standing almost on the station's own position leaves no usable direction to face, so
            // the player keeps its last rotation. Height is left out of both the distance and the
            // direction, which keeps the player upright.
            if (new Vector2(toStation.X, toStation.Z).Length() > 0.05f)
                player.transform.rotation = Mathf.LookRotation(toStation with { Y = 0f });
            host.StepSeconds(1f);
            // A spot inside the station's body: the player was put on top of it, where no one walks.
            if (player.transform.position.Y > 0.1f) continue;

            var body = Drawn.Body(camera, player, holder);
            // Reading the value straight away makes a tag that is not drawn an error, so the
            // overlap checks below cannot pass on an empty result.
            var tag = Drawn.Canvas(camera, alert.GetComponentInParent<Canvas>()!)!.Value;
            string where = $"{station} on ship {level}, player at {player.transform.position}";
            Assert.False(tag.Overlaps(body), $"{where}: the MAX tag ({tag}) covers the player ({body})");
            AssertNoLabelCovers(world, camera, player, body, where);
            // The tag is swept as well as the body, because it floats apart from the player and
            // could be covered while the body is clear.
            AssertNoLabelCovers(world, camera, player, tag, where + ", its MAX tag");
        }
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void On_a_rods_upgrade_spot_the_ring_floats_clear_above_the_player_and_gives_way_to_the_panel()
    {
        using var deck = new Deck(1);
        var (host, world, player, holder) = (deck.Host, deck.Host.World, deck.Player, deck.Holder);
        var camera = Camera.main!;
        foreach (var spot in world.FindObjectsOfType<Fishing.FishingRodUpgrade>(false))
        {
            var badge = spot.transform.Find("Upgrade Spot Badge")!.GetComponent<Canvas>()!;
            Launch.Carry(host, player.transform, spot.transform.position with { Y = PlayerCharacter.FootClearance });
            // The two waits straddle the panel's opening: after 0.5 seconds on the spot it must
            // still be closed, and after 1.5 in all it must be open. Changing the delay in the
            // game means changing these as well.
            host.StepSeconds(0.5f);
            // Still waiting: the ring shows, above the player.
            Assert.False(spot.canvas!.activeSelf);
            var ring = Drawn.Canvas(camera, badge);
            // Checked before the overlap, since a ring that had hidden itself would keep clear of
            // the player without doing its job.
            Assert.True(ring is not null, $"{spot.name}: the ring hid while filling");
            Assert.False(ring!.Value.Overlaps(Drawn.Body(camera, player, holder)), $"{spot.name}: the ring ({ring}) covers the player");

            host.StepSeconds(1f);
            Assert.True(spot.canvas.activeSelf);
            Assert.Null(Drawn.Canvas(camera, badge));

            // Stepping off the spot must bring the ring back, and it also leaves the player away
            // from the next rod, so that its wait starts from nothing.
            Launch.Carry(host, player.transform, new Vector3(0f, PlayerCharacter.FootClearance, 0f));
            host.StepSeconds(1f);
            Assert.NotNull(Drawn.Canvas(camera, badge));
        }
    }

    [Fact]
    public void A_player_paying_into_an_unlock_pad_is_covered_by_no_label()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        var world = host.World;
        var player = world.FindWithTag("Player")!;
        var holder = player.GetComponent<CollectableHolder>()!;
        var camera = Camera.main!;
        var pads = world.FindObjectsOfType<UnlockAreaController>(false);
        // Without this the loop would pass over an empty list and prove nothing.
        Assert.NotEmpty(pads);
        foreach (var pad in pads)
        {
            Launch.Carry(host, player.transform, Launch.AreaCentre(pad) with { Y = PlayerCharacter.FootClearance });
            host.StepSeconds(0.8f);
            AssertNoLabelCovers(world, camera, player, Drawn.Body(camera, player, holder), $"on {pad.name}");
            // Returning to the middle of the deck ends the payment and gives the next pad the same
            // starting place.
            Launch.Carry(host, player.transform, new Vector3(0f, PlayerCharacter.FootClearance, 0f));
            host.StepSeconds(0.5f);
        }
    }

    /// <summary>No world label but the player's own is drawn over <paramref name="covered"/>.</summary>
    private static void AssertNoLabelCovers(World world, Camera camera, GameObject player, PixelRect covered, string where)
    {
        foreach (var canvas in world.Canvases)
        {
            // Ownership goes by the root of the hierarchy, so anything hanging from the player,
            // such as its MAX tag, is left out. A crew member's tag has another root and is still
            // checked.
            bool own = canvas.transform.root == player.transform;
            // Screen-space canvases are not labels over the deck, and a canvas with nothing drawn
            // covers nothing, so both are skipped along with the player's own.
            if (canvas.renderMode != RenderMode.WorldSpace || own || Drawn.Canvas(camera, canvas) is not { } label) continue;
            Assert.False(label.Overlaps(covered),
                $"{where}: {canvas.transform.parent?.name} / {canvas.name} ({label}) covers the player ({covered})");
        }
    }
}

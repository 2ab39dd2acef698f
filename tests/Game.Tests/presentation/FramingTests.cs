using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Deckhand.Sdk;
using Player;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>
/// The frame the player gets on every ship and window shape: the deck framed above the ad banner, and the labels over
/// it inside the window and out of the way of the player, the buttons and each other.
/// </summary>
public class FramingTests
{
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (2560, 1080), (960, 1280)];
    private const int FullStack = 15;

    /// <summary>A launch on a ship, its stations open or still for sale, with the banner up and the window at a size.</summary>
    private sealed class Deck : IDisposable
    {
        private readonly SdkServices _sdk;

        public Deck(int level, bool open, (int Width, int Height) size)
        {
            (Host, _sdk) = Launch.ToGameScene(seed: 3, before: () =>
            {
                if (open) Launch.OpenEveryStation();
                AdsRig.StoreShip(level);
            });
            Host.SetScreen(size.Width, size.Height);
            Player = Host.World.FindWithTag("Player")!;
            Assert.True(Host.StepUntil(() => Host.World.Services.Get<IAds>().BannerHeight > 0f, maxFrames: 60 * 15), "no banner came up");
            Host.StepSeconds(1f);
        }

        public HeadlessHost Host { get; }
        public GameObject Player { get; }
        public World World => Host.World;
        public Camera Camera => Camera.main!;

        public PixelRect Free
        {
            get
            {
                var frame = ScreenFrame.Of(World);
                frame.Refresh();
                return frame.Free;
            }
        }

        public void Dispose()
        {
            _sdk.Dispose();
            Host.Dispose();
        }
    }

    public static TheoryData<int, bool, int> ShipsAndSizes()
    {
        var data = new TheoryData<int, bool, int>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++)
            for (int size = 0; size < Sizes.Length; size++)
            {
                data.Add(level, true, size);
                data.Add(level, false, size);
            }
        return data;
    }

    /// <summary>Everything on a ship the player uses by standing in it: transfer areas, unlock pads, the upgrade pad, rod spots.</summary>
    private static IEnumerable<(string Name, BoxCollider Box)> Usable(World world)
    {
        var ship = world.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!.CurrentShipObject!;
        foreach (var box in ship.GetComponentsInChildren<BoxCollider>(false))
        {
            if (!box.isTrigger || !box.enabled || box.gameObject.layer != Layers.Area) continue;
            if (box.GetComponent<CollectableTransferBase>() is null && box.GetComponent<UnlockAreaController>() is null &&
                box.GetComponent<UpgradeAreaController>() is null && box.GetComponent<Fishing.FishingRodUpgrade>() is null) continue;
            yield return (box.name, box);
        }
    }

    /// <summary>
    /// On every ship, at 1280×720, a wide and a tall window, with its stations open and with them still for sale: a player
    /// standing in anything it can use sees all of it above the banner and inside the window; and then no label lies
    /// over the player, over a heads-up widget or over a station's sign, and each label whose point is in the window is
    /// drawn wholly inside it, above the banner.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShipsAndSizes))]
    public void Whatever_the_player_stands_in_shows_above_the_banner_and_every_label_keeps_inside_and_out_of_the_way(int level,
        bool open, int size)
    {
        using var deck = new Deck(level, open, Sizes[size]);
        var (host, world, player) = (deck.Host, deck.World, deck.Player);
        // A full stack of plain crates, the most a player carries: no station takes or gives them, so it stays full.
        var holder = player.GetComponent<CollectableHolder>()!;
        holder.UpdateStackCount(FullStack);
        for (int i = 0; i < FullStack; i++) holder.AddCollectables(new GameObject($"Crate {i + 1}"), "Test", 0f);
        var usable = Usable(world).ToList();
        Assert.NotEmpty(usable);
        foreach (var (name, box) in usable)
        {
            if (!box.enabled) continue;
            var centre = box.transform.TransformPoint(box.center) with { Y = PlayerCharacter.FootClearance };
            Launch.Carry(host, player.transform, centre);
            host.StepSeconds(1f);
            string where = $"ship {level} ({(open ? "open" : "for sale")}) at {Sizes[size]}, in {name}";
            var free = deck.Free;
            var seen = Drawn.Box(deck.Camera, box, 0.8f);
            Assert.True(seen is { } s && Inside(s, free, 1f), $"{where}: it shows at {seen}, outside {free}");
            AssertLabelsKeepOut(world, deck.Camera, Drawn.Body(deck.Camera, player, holder), free, where);
        }
        Assert.Empty(world.Log.Errors);
    }

    private static bool Inside(in PixelRect r, in PixelRect free, float slack) =>
        r.Left >= free.Left - slack && r.Right <= free.Right + slack && r.Top >= free.Top - slack && r.Bottom <= free.Bottom + slack;

    private static void AssertLabelsKeepOut(World world, Camera camera, PixelRect body, PixelRect free, string where)
    {
        var frame = ScreenFrame.Of(world);
        frame.Refresh();
        var hud = frame.Hud.ToList();
        Assert.NotEmpty(hud);
        var labels = world.FindObjectsOfType<WorldLabel>(false)
            .Select(l => (Label: l, Canvas: l.caption!.GetComponent<Canvas>()!))
            .Select(x => (x.Label, x.Canvas, Rect: Drawn.Canvas(camera, x.Canvas, minAlpha: 0.5f)))
            // What shows in the window at all: a label off it covers nothing.
            .Where(x => x.Rect is { } r && r.Overlaps(free))
            .ToList();
        foreach (var (label, canvas, rect) in labels)
        {
            var r = rect!.Value;
            string what = $"{where}: {label.name} / {canvas.name} ({r})";
            Assert.False(r.Overlaps(body), $"{what} covers the player ({body})");
            foreach (var h in hud) Assert.False(r.Overlaps(h), $"{what} covers a heads-up widget ({h})");
            if (Drawn.Point(camera, canvas.transform.position) is { } point && free.Contains(point))
                Assert.True(Inside(r, free, 1f), $"{what} is cut by the window's edge or the banner ({free})");
            foreach (var (other, otherCanvas, otherRect) in labels)
            {
                if (ReferenceEquals(other, label) || other.rank != LabelRank.Sign || label.rank > LabelRank.Sign) continue;
                if (label.rank == LabelRank.Sign && other.Sequence > label.Sequence) continue;
                Assert.False(r.Overlaps(otherRect!.Value), $"{what} covers the sign {other.name} ({otherRect})");
            }
        }
    }

    [Fact]
    public void What_the_window_showed_before_the_banner_came_up_shows_whole_above_it_afterwards()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        host.SetScreen(1280, 720);
        var ads = host.World.Services.Get<IAds>();
        Assert.Equal(0f, ads.BannerHeight);
        host.Step();
        // The deck points at the foot and at the top of the window, straight below and above the player, with no banner.
        var camera = Camera.main!;
        Vector3 Ground(Vector2 pixel)
        {
            var ray = camera.ScreenPointToRay(pixel);
            return ray.origin + ray.direction * ((PlayerCharacter.FootClearance - ray.origin.Y) / ray.direction.Y);
        }
        var foot = Ground(new Vector2(640f, 719f));
        var top = Ground(new Vector2(640f, 1f));
        Assert.True(host.StepUntil(() => ads.BannerHeight > 0f, 60 * 15), "no banner came up");
        host.StepSeconds(1.5f);
        var frame = ScreenFrame.Of(host.World);
        frame.Refresh();
        Assert.True(frame.BannerPixels > 40f);
        // The foot of the old picture now lies on the banner's top edge, and its top still at the window's.
        Assert.Equal(frame.Free.Bottom - 1f, Drawn.Point(camera, foot)!.Value.Y, 1f);
        Assert.Equal(1f, Drawn.Point(camera, top)!.Value.Y, 1f);
    }

    [Fact]
    public void While_the_banner_shows_the_player_stands_in_the_middle_of_what_is_left_of_the_window()
    {
        using var deck = new Deck(1, open: true, Sizes[0]);
        var free = deck.Free;
        Assert.True(free.Bottom < Sizes[0].Height - 40f, $"the banner leaves {free}");
        var rig = deck.Camera.transform.root.position;
        var at = Drawn.Point(deck.Camera, rig)!.Value;
        Assert.Equal(free.Centre.Y, at.Y, 0.5f);
        Assert.Equal(free.Centre.X, at.X, 0.5f);
    }

    public static TheoryData<int, int> ShipsAtTwoSizes()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++)
        {
            data.Add(level, 0);
            data.Add(level, 2);
        }
        return data;
    }

    /// <summary>
    /// A rod's upgrade panel, open over the player on the rod's spot: whole inside the window and above the banner, and
    /// over neither the player's head, a station's sign nor a heads-up widget.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShipsAtTwoSizes))]
    public void A_rods_open_upgrade_panel_keeps_off_the_players_head_the_signs_and_the_buttons_inside_the_window(int level, int size)
    {
        using var deck = new Deck(level, open: true, Sizes[size]);
        var (host, world, player) = (deck.Host, deck.World, deck.Player);
        var holder = player.GetComponent<CollectableHolder>()!;
        var spots = world.FindObjectsOfType<Fishing.FishingRodUpgrade>(false);
        Assert.NotEmpty(spots);
        bool moved = false;
        foreach (var spot in spots)
        {
            Launch.Carry(host, player.transform, spot.transform.position with { Y = PlayerCharacter.FootClearance });
            Assert.True(host.StepUntil(() => spot.canvas!.activeInHierarchy, 60 * 3), $"{spot.name}: the panel did not open");
            host.StepSeconds(0.5f);
            var panel = Drawn.Canvas(deck.Camera, spot.canvas!.GetComponent<Canvas>()!);
            string where = $"ship {level} at {Sizes[size]}, {spot.name}'s panel ({panel})";
            Assert.True(panel is { } p && Inside(p, deck.Free, 1f), $"{where} leaves the window or sits on the banner ({deck.Free})");
            AssertLabelsKeepOut(world, deck.Camera, Drawn.Body(deck.Camera, player, holder), deck.Free, where);
            // A click where its money button is drawn, moved as it is, reaches that button.
            var money = spot.buttonMoney!;
            Assert.True(ScreenHitTest.PixelRect(world, money.GetComponent<RectTransform>()!, out var button));
            var drawnButton = Drawn.InCanvas(deck.Camera, spot.canvas!.GetComponent<Canvas>()!, money.GetComponent<RectTransform>()!);
            Assert.True(drawnButton.Contains(button.Center) && MathF.Abs(drawnButton.Width - button.Width) < 0.5f,
                $"{where}: the hit test has the button at {button}, the window draws it at {drawnButton}");
            Assert.True(ScreenHitTest.Under(world, button.Center, out var hit) && ReferenceEquals(hit, money), $"{where}: missed");
            moved |= spot.canvas!.GetComponent<Canvas>()!.screenShift != Vector2.Zero;
            var off = spot.transform.position + new Vector3(0f, 0f, 2.5f);
            Launch.Carry(host, player.transform, off with { Y = PlayerCharacter.FootClearance });
            host.StepSeconds(0.5f);
        }
        Assert.True(moved, "no panel had to move off the player's head");
    }
}

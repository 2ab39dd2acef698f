using System.Numerics;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Deckhand.Sdk;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>The game's camera rig on the real ships: what the player sees wherever it walks, and how the rig moves.</summary>
public class CameraRigTests
{
    private const float Aspect = 16f / 9f;
    /// <summary>Kept clear of every edge: the corner widgets and the MAX badge need the room.</summary>
    private const float Margin = 0.04f;
    private const int FullStack = 15;
    /// <summary>The height of the top item above its place in the stack (the tallest fish lying down).</summary>
    private const float ItemHeight = 0.35f;

    /// <summary>A launch with the given ship stored as the active one, as if it had been reached in play.</summary>
    private static Game LaunchOnShip(int level)
    {
        var (host, sdk) = Launch.ToGameScene(seed: 5, before: () =>
        {
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == level;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        return new Game(host, sdk);
    }

    private sealed class Game(HeadlessHost host, SdkServices sdk) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public GameObject Player { get; } = host.World.FindWithTag("Player")!;
        public PlayerUpgradeShipController Ships => Player.GetComponent<PlayerUpgradeShipController>()!;
        public Camera Camera => Camera.main!;
        public CameraController Swing => CameraController.Instance!;
        public Transform Rig => Camera.transform.root;
        public Transform Boom => Camera.GetComponentInParent<CameraDistanceController>()!.transform;

        /// <summary>Where the player can stand: the walkable deck less the rails and the player's own girth.</summary>
        public Vector2 Reach()
        {
            var half = BesideShip.DeckHalfSize(Ships.CurrentShipObject!, Layers.GroundMask);
            float inset = ShipTemplates.RailThickness + PlayerCharacter.CapsuleRadius + 0.02f;
            return new Vector2(half.X - inset, half.Y - inset);
        }

        /// <summary>What must show: the corners of the player's capsule, the top of a full stack and the MAX badge over it.</summary>
        public IEnumerable<Vector3> MustShow()
        {
            var capsule = Player.GetComponent<CapsuleCollider>()!;
            var p = Player.transform.position;
            float r = capsule.radius;
            foreach (float y in new[] { 0f, capsule.height + 0.15f })
                foreach (float x in new[] { -r, r })
                    foreach (float z in new[] { -r, r })
                        yield return p + new Vector3(x, y, z);

            var holder = Player.GetComponent<CollectableHolder>()!;
            float rise = FullStack * holder.maxYValue;
            var top = holder.collectableParent!.transform.position + new Vector3(0f, rise + ItemHeight, 0f);
            foreach (var corner in new[] { new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 0f, 0.3f), new Vector3(-0.3f, 0f, 0.3f), new Vector3(0.3f, 0f, -0.3f) })
                yield return top + corner;
            yield return holder.maxCanvas!.transform.position + new Vector3(0f, rise, 0f);
        }

        public void AssertInView(string where)
        {
            foreach (var point in MustShow())
            {
                var v = Camera.WorldToViewportPoint(point, Aspect);
                Assert.True(Camera.IsInView(point, Aspect, Margin),
                    $"{where}: {point} shows at ({v.X:F3}, {v.Y:F3}) depth {v.Z:F1}, outside the view");
            }
        }

        /// <summary>
        /// Walks the player in a straight line from the middle of the deck to a point at walking speed, facing the way
        /// it goes, checking the view every frame; stations on the way are walked through, the camera is what is tested.
        /// </summary>
        public void WalkStraight(Vector3 to, string where)
        {
            var t = Player.transform;
            var ship = Ships.CurrentShipObject!.transform.position;
            t.position = new Vector3(ship.X, t.position.Y, ship.Z);
            Host.Step(10);
            var from = t.position;
            to.Y = from.Y;
            float step = PlayerCharacter.WalkSpeed * Host.FrameTime;
            int frames = (int)MathF.Ceiling(Vector3.Distance(from, to) / step);
            t.rotation = Mathf.LookRotation(to - from);
            for (int i = 1; i <= frames; i++)
            {
                t.position = Vector3.Lerp(from, to, i / (float)frames);
                Host.Step();
                AssertInView($"{where}, {i} of {frames} steps");
            }
            // Stand there, facing back the way it came, so the stack is on the other side.
            t.rotation = Mathf.LookRotation(from - to);
            Host.Step(30);
            AssertInView($"{where}, standing");
        }

        /// <summary>Drags and turns the wheel as a player would, a frame at a time.</summary>
        public void Pointer(Vector2 drag, float wheel, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.MovePointer(drag, wheel);
                Host.Step();
            }
        }

        public void Dispose()
        {
            sdk.Dispose();
            Host.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_player_and_a_full_stack_stay_in_view_at_the_bow_the_stern_and_both_rails(int level)
    {
        using var game = LaunchOnShip(level);
        Assert.Equal(level, game.Ships.GetCurrentShipLevel());
        var reach = game.Reach();
        var ship = game.Ships.CurrentShipObject!.transform.position;
        game.WalkStraight(ship + new Vector3(0f, 0f, reach.Y), "bow");
        game.WalkStraight(ship + new Vector3(0f, 0f, -reach.Y), "stern");
        game.WalkStraight(ship + new Vector3(-reach.X, 0f, 0f), "port rail");
        game.WalkStraight(ship + new Vector3(reach.X, 0f, 0f), "starboard rail");
        game.WalkStraight(ship + new Vector3(reach.X, 0f, reach.Y), "bow on the starboard side");
        game.WalkStraight(ship + new Vector3(-reach.X, 0f, -reach.Y), "stern on the port side");
        Assert.Empty(game.Host.World.Log.Errors);
    }

    public enum Orbit { ZoomedIn, ZoomedInTurnedRound, ZoomedInFlat, ZoomedInSteep, ZoomedOutTurnedAcross }

    public static TheoryData<int, Orbit> ShipsAndOrbits()
    {
        var data = new TheoryData<int, Orbit>();
        for (int level = 1; level <= BuiltInData.ShipCount; level++)
            foreach (var orbit in Enum.GetValues<Orbit>()) data.Add(level, orbit);
        return data;
    }

    /// <summary>The orbit's limits are part of the framing: at any of them the player is still never lost.</summary>
    [Theory]
    [MemberData(nameof(ShipsAndOrbits))]
    public void At_the_limits_of_the_orbit_the_player_stays_in_view_at_either_end_of_the_deck(int level, Orbit orbit)
    {
        using var game = LaunchOnShip(level);
        // A wheel turn away from the player zooms in; well past the limit, so the clamp is what holds it.
        game.Pointer(Vector2.Zero, orbit == Orbit.ZoomedOutTurnedAcross ? -3f : 3f, 2);
        switch (orbit)
        {
            case Orbit.ZoomedInTurnedRound: game.Pointer(new Vector2(10f, 0f), 0f, 9); break;
            case Orbit.ZoomedOutTurnedAcross: game.Pointer(new Vector2(10f, 0f), 0f, 4); break;
            case Orbit.ZoomedInFlat: game.Pointer(new Vector2(0f, 30f), 0f, 2); break;
            case Orbit.ZoomedInSteep: game.Pointer(new Vector2(0f, -30f), 0f, 2); break;
        }
        var swing = game.Swing;
        Assert.Equal(orbit == Orbit.ZoomedOutTurnedAcross ? CameraRig.MaxZoom : CameraRig.MinZoom, swing.zoom);
        if (orbit == Orbit.ZoomedInFlat) Assert.Equal(CameraRig.MinTilt, swing.yMouse);
        if (orbit == Orbit.ZoomedInSteep) Assert.Equal(CameraRig.MaxTilt, swing.yMouse);

        var reach = game.Reach();
        var ship = game.Ships.CurrentShipObject!.transform.position;
        game.WalkStraight(ship + new Vector3(0f, 0f, reach.Y), $"{orbit}, bow");
        game.WalkStraight(ship + new Vector3(0f, 0f, -reach.Y), $"{orbit}, stern");
        game.WalkStraight(ship + new Vector3(reach.X, 0f, 0f), $"{orbit}, starboard rail");
    }
}

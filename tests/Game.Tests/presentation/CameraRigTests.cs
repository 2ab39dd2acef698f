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
        public ShipChangeView ShipChange => Camera.GetComponentInParent<ShipChangeView>()!;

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
            foreach (var corner in new[]
                     {
                         new Vector3(-0.3f, 0f, -0.3f), new Vector3(0.3f, 0f, 0.3f),
                         new Vector3(-0.3f, 0f, 0.3f), new Vector3(0.3f, 0f, -0.3f),
                     })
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

    public static TheoryData<int> Ships() => new(Enumerable.Range(1, BuiltInData.ShipCount));

    [Theory]
    [MemberData(nameof(Ships))]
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

    /// <summary>How far the camera stands from the point it turns about, and in which direction.</summary>
    private static Vector3 Lens(Game game) => game.Camera.transform.position - game.Rig.position;

    [Fact]
    public void Every_ship_change_moves_the_camera_one_ship_step_further_out_along_its_line_of_sight()
    {
        using var game = LaunchOnShip(1);
        var first = Lens(game);
        Assert.Equal(CameraRig.Distance, first.Length(), 3);
        for (int level = 2; level <= BuiltInData.ShipCount; level++)
        {
            game.Ships.UpgradeToNextShip();
            // After the step and the look at the new ship are both over.
            game.Host.StepSeconds(MathF.Max(CameraRig.ShipStepSeconds, game.ShipChange.TotalSeconds) + 0.1f);
            var lens = Lens(game);
            Assert.Equal(CameraRig.Distance + CameraRig.ShipStep * (level - 1), lens.Length(), 3);
            // Straight back along the line it looks down: the player stays in the middle of the view (of what the
            // banner leaves of it).
            Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(lens), Vector3.Normalize(first)), 4);
            Assert.Equal(0.5f + game.Camera.lensShift.Y, game.Camera.WorldToViewportPoint(game.Rig.position, Aspect).Y, 3);
        }
        Assert.Empty(game.Host.World.Log.Errors);
    }

    [Fact]
    public void Starting_on_ship_three_puts_the_camera_where_reaching_ship_three_in_play_does()
    {
        using var played = LaunchOnShip(1);
        // Two upgrades back to back: the second step adds to the first one still under way.
        played.Ships.UpgradeToNextShip();
        played.Host.Step(3);
        played.Ships.UpgradeToNextShip();
        played.Host.StepSeconds(MathF.Max(CameraRig.ShipStepSeconds, played.ShipChange.TotalSeconds) + 0.1f);

        using var launched = LaunchOnShip(3);
        Assert.Equal(3, launched.Ships.GetCurrentShipLevel());
        Assert.Equal(3, played.Ships.GetCurrentShipLevel());
        var expected = Vector3.Transform(Vector3.UnitZ, launched.Boom.localRotation) * (2f * CameraRig.ShipStep);
        AssertClose(expected, launched.Boom.localPosition);
        AssertClose(launched.Boom.localPosition, played.Boom.localPosition);
        AssertClose(Lens(launched), Lens(played));
    }

    [Fact]
    public void A_swimmer_is_followed_and_back_on_deck_the_rig_returns_and_the_camera_blends_to_its_normal_placement()
    {
        using var game = LaunchOnShip(1);
        var move = game.Player.GetComponent<PlayerMoveController>()!;
        var swing = game.Swing;
        var lens = game.Camera.transform;
        var normal = swing.cameraSettings.Single(s => s.settingName == CameraController.NormalSetting);
        // Zoomed all the way out with the wheel before the dive.
        game.Pointer(Vector2.Zero, -3f, 2);
        Assert.Equal(CameraRig.MaxZoom, lens.localPosition.Z, 3);

        move.SwitchMoveType(MoveType.Swim);
        Assert.Same(game.Player, swing.target);
        game.Host.StepSeconds(3.2f);
        Assert.True(move.canMove);
        // The player floats still: each frame the rig covers the same share of what is left.
        var before = game.Player.transform.position - swing.transform.position;
        game.Host.Step();
        var after = game.Player.transform.position - swing.transform.position;
        AssertClose(before * (1f - CameraRig.SwimFollow), after);
        game.Host.StepSeconds(3f);
        Assert.True((game.Player.transform.position - swing.transform.position).Length() < 0.05f);

        move.SwitchMoveType(MoveType.Walk);
        // Back aboard somewhere else than it dived from: the rig has followed it there.
        move.BackToShip(new Vector3(2f, PlayerCharacter.FootClearance, 3f));
        Assert.Null(swing.target);
        float lastZ = lens.localPosition.Z;
        for (int i = 0; i < 20; i++)
        {
            game.Host.Step();
            // No faster than the blend allows, and the wheel's zoom goes along rather than pulling back.
            Assert.True(lastZ - lens.localPosition.Z <= 40f * game.Host.FrameTime + 1e-4f);
            Assert.Equal(lens.localPosition.Z, swing.zoom, 4);
            lastZ = lens.localPosition.Z;
        }
        game.Host.StepSeconds(1.5f);
        AssertClose(normal.Pos, lens.localPosition);
        AssertClose(Vector3.Zero, swing.transform.localPosition);
        game.Host.Step(30);
        AssertClose(normal.Pos, lens.localPosition);
        Assert.Empty(game.Host.World.Log.Errors);
    }

    [Fact]
    public void A_right_drag_turns_the_view_and_the_stick_then_walks_the_way_the_camera_looks()
    {
        using var game = LaunchOnShip(1);
        // A quarter turn: the view looks along the ship's beam, towards starboard.
        game.Pointer(new Vector2(5f, 0f), 0f, 9);
        Assert.Equal(90f, game.Camera.transform.eulerAngles.Y, 1);
        // Stick straight up: once the player has turned, it walks towards starboard.
        game.Host.SetJoystick(0f, 1f);
        game.Host.StepSeconds(0.5f);
        var start = game.Player.transform.position;
        game.Host.StepSeconds(0.3f);
        game.Host.ReleaseJoystick();
        var moved = game.Player.transform.position - start;
        Assert.True(moved.X > 1f && MathF.Abs(moved.Z) < 0.05f, $"moved {moved}");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/*
 * Checks how ShipChangeView moves the camera when the player's ship is replaced. Each test starts
 * from LaunchOnShip, which saves the ship data before the game scene loads, then calls
 * UpgradeToNextShip and steps the host frame by frame while reading the camera and the view's own
 * transform. One test follows a whole showing at several ship levels, using HullCorners as the
 * points that must be in the picture. The other two switch World.Drawn off, before the change and
 * in the middle of it, and expect the view back at its resting pose.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>The camera's look at a new ship: the whole ship on the open sea, the horizon, and back to the rig.</summary>
public class ShipChangeViewTests
{
    private const float Aspect = 16f / 9f;

    /// <summary>
    /// Marks just the ship of the given level active in the built-in data and saves that from the
    /// before callback, so the scene loads already on that ship. The view is found on the camera or
    /// above it, which is why the tests check both transforms.
    /// </summary>
    private static (HeadlessHost Host, PlayerUpgradeShipController Ships, Camera Camera, ShipChangeView View) LaunchOnShip(int level)
    {
        var (host, _) = Launch.ToGameScene(seed: 5, before: () =>
        {
            var ships = BuiltInData.Ships();
            foreach (var s in ships.shipDataList) s.isActive = s.level == level;
            new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
        });
        var camera = Camera.main!;
        return (host, host.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!, camera,
            camera.GetComponentInParent<ShipChangeView>()!);
    }

    /// <summary>The corners of the new ship's hull and rails, bow tip included.</summary>
    private static IEnumerable<Vector3> HullCorners(GameObject ship, int level)
    {
        // The deck size is X across and Y along, so Y becomes z here. Overhang widens the hull
        // sideways only, while the bow's length comes from the plain deck width. Four corners and
        // the bow tip at two heights make ten points, turned from the ship's space into the
        // world's.
        var deck = ShipTemplates.DeckSize(level);
        float x = (deck.X + ShipTemplates.HullOverhang) / 2f, z = deck.Y / 2f;
        foreach (float y in new[] { SeaLife.SeaLevel, ShipTemplates.RailHeight })
        {
            foreach (var (cx, cz) in new[] { (-x, -z), (x, -z), (-x, z), (x, z) })
                yield return ship.transform.TransformPoint(new Vector3(cx, y, cz));
            yield return ship.transform.TransformPoint(new Vector3(0f, y, z + ShipTemplates.BowLength(deck.X)));
        }
    }

    /// <summary>
    /// The level is that of the ship changed to: 4 launches on ship 3 and upgrades once.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public void At_a_ship_change_the_camera_shows_the_whole_new_ship_under_the_horizon_keeping_its_heading_then_comes_back(int level)
    {
        var (host, ships, camera, view) = LaunchOnShip(level - 1);
        using var _ = host;
        // Heading and lens position are taken before the upgrade, as the resting values that the
        // frames below are compared with.
        float heading = camera.transform.eulerAngles.Y;
        var restLens = camera.transform.localPosition;
        ships.UpgradeToNextShip();
        var ship = ships.CurrentShipObject!;
        Assert.True(view.Showing);

        // Rounded up with two frames to spare, so the view has run out by the time the loop ends
        // and Showing can be expected false.
        int frames = (int)MathF.Ceiling(view.TotalSeconds / host.FrameTime) + 2;
        bool sawWhole = false;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // The stick steers by the camera's heading: it never turns.
            Assert.Equal(heading, camera.transform.eulerAngles.Y, 2);
            // The framing is checked from 0.1 s to 1 s after the furthest point is reached; on the
            // way out and back the ship need not fit. The heading check above still runs on those
            // frames.
            if (i * host.FrameTime < view.SecondsToFurthest + 0.1f || i * host.FrameTime > view.SecondsToFurthest + 1f) continue;
            foreach (var corner in HullCorners(ship, level))
            {
                // Inside the picture means X and Y strictly between 0 and 1; Z above 0 rules out a
                // point behind the camera, which could otherwise project into that range.
                var v = camera.WorldToViewportPoint(corner, Aspect);
                Assert.True(v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f, $"ship {level}: {corner} shows at {v}");
            }
            // The horizon: the sea far ahead along the heading.
            var flat = Vector3.Normalize(camera.transform.forward with { Y = 0f });
            // A sea-level point 100,000 units ahead stands in for the horizon. The heading is
            // flattened first, so the camera's downward tilt doesn't shorten the distance.
            var horizon = camera.WorldToViewportPoint(camera.transform.position with { Y = SeaLife.SeaLevel } + flat * 100_000f, Aspect);
            Assert.InRange(horizon.Y, 0.55f, 0.95f);
            sawWhole = true;
        }
        // Without this the test would pass even if no frame had fallen into the checked window.
        Assert.True(sawWhole);
        Assert.False(view.Showing);
        // Back where the rig has it: nothing between the tilt and the boom is left turned or moved.
        Assert.Equal(Quaternion.Identity, view.transform.localRotation);
        Assert.Equal(Vector3.Zero, view.transform.localPosition);
        Assert.Equal(restLens, camera.transform.localPosition);
        Assert.Empty(host.World.Log.Errors);
    }

    [Fact]
    public void While_nothing_draws_the_world_a_ship_change_leaves_the_camera_on_the_rig()
    {
        var (host, ships, camera, view) = LaunchOnShip(1);
        using var _ = host;
        host.World.Drawn = false;
        ships.UpgradeToNextShip();
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            Assert.False(view.Showing);
            Assert.Equal(Quaternion.Identity, view.transform.localRotation);
            Assert.Equal(Vector3.Zero, view.transform.localPosition);
        }
        // The upgrade itself still goes through unseen, from ship 1 to 2; just the camera's look
        // at it is left out.
        Assert.Equal(2, ships.GetCurrentShipLevel());
    }

    [Fact]
    public void A_view_showing_when_drawing_stops_ends_on_the_first_frame_drawn_again()
    {
        var (host, ships, _, view) = LaunchOnShip(1);
        using var _ = host;
        ships.UpgradeToNextShip();
        host.Step(30);
        Assert.True(view.Showing);
        // Proves the view had really moved the camera after 30 frames, so the zero position at the
        // end is a return and not a view that never left.
        Assert.NotEqual(Vector3.Zero, view.transform.localPosition);

        host.World.Drawn = false;
        host.Step(30);
        host.World.Drawn = true;
        // A single drawn frame has to be enough to end the view and put it back.
        host.Step();
        Assert.False(view.Showing);
        Assert.Equal(Quaternion.Identity, view.transform.localRotation);
        Assert.Equal(Vector3.Zero, view.transform.localPosition);
    }
}

/*
 * Runs the camera scripts frame by frame on small hand-built scenes and checks where the rig or
 * camera ends up. One half builds a Fixture, whose constructor registers ship templates, loads a
 * scene with player and rig and steps two frames; its tests then walk the player with WalkTo,
 * change ships and read RigAt. The other half calls Placements for a swing, pivot and camera with
 * chosen settings, and steps the host itself to watch the blend. Each test owns its world and
 * disposes it, so no state passes between tests.
 */
using System.Numerics;
using Controllers;
using DataModels.ScriptableDataObjects.Environment;
using DataSource;
using Deckhand.Engine;
using Player;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>The follow rig and the placements on small fixtures: ships that are only their follow limits.</summary>
public class CameraFollowTests
{
    /// <summary>
    /// A player with the ship sequence over ships that carry nothing but their limits (±<c>limits[i]</c> around the
    /// origin, or no following at all), and a follow rig 10 behind and 8 above it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public static readonly Vector3 RigOffset = new(0f, 8f, -10f);

        public Fixture(params float[] limits)
        {
            Rig = new FixtureRig();
            var w = Rig.World;
            w.MakeCurrent();
            for (int i = 0; i < limits.Length; i++)
            {
                // The template's factory runs later than this loop, so it needs its own copy of
                // the limit; a lambda reading limits[i] would see the shared i after the loop had
                // moved it on.
                float limit = limits[i];
                string name = $"Limits Ship {i + 1}";
                // The path ends in the same name that shipName gets below, so the two strings must
                // change together for a ship to be found.
                w.Resources.Register(PlayerUpgradeShipController.ShipTemplatePath + name, new Template(name, () =>
                {
                    var ship = new GameObject(name);
                    var info = ship.AddComponent<ShipFollowInfo>();
                    info.forwardThreshold = info.backwardThreshold = MathF.Abs(limit);
                    // The sign carries the switch and the size carries the threshold: -2 gives
                    // thresholds of 2 with following off, while 0 still follows, with no room
                    // either way.
                    info.isCamFollowDisable = limit < 0f;
                    return ship;
                }));
            }
            Rig.Load(() =>
            {
                var source = new GameObject("Ship Data").AddComponent<ShipDataSource>();
                for (int i = 0; i < limits.Length; i++)
                    source.shipDataWrapper.shipDataList.Add(new ShipData
                    {
                        level = i + 1, initialCost = 1, currentCost = 1, isActive = i == 0, shipName = $"Limits Ship {i + 1}",
                    });
                var player = new GameObject("Player");
                Ships = player.AddComponent<PlayerUpgradeShipController>();
                Ships.shipDataSource = source;
                // Tests look at the rig one or two frames after an upgrade, which leaves no time
                // for an effect that lasts.
                Ships.effectTime = 0f;

                var rig = new GameObject("Camera Rig");
                rig.transform.position = RigOffset;
                Follow = rig.AddComponent<NewCameraController>();
                Follow.target = player.transform;
                Limits = rig.AddComponent<CameraFollowController>();
                Limits.camController = Follow;
                Limits.shipController = Ships;
            });
            // Ships, Follow and Limits are null until the load callback has run, so tests may use
            // them only once the constructor is done.
            Rig.Host.Step(2);
        }

        public FixtureRig Rig { get; }
        public PlayerUpgradeShipController Ships { get; private set; } = null!;
        public NewCameraController Follow { get; private set; } = null!;
        public CameraFollowController Limits { get; private set; } = null!;
        public Transform Player => Ships.transform;
        public Vector3 RigAt => Follow.transform.position;

        /// <summary>Walks in a straight line at 5 a second.</summary>
        public void WalkTo(Vector3 to)
        {
            var from = Player.position;
            // At 60 frames a second a step is 5/60, about 0.083, so a walk of 2 takes 24 frames.
            // Rounding up keeps steps from exceeding that speed, and the last one has a share of 1
            // and lands on the goal. A walk to the present position steps no frame.
            int frames = (int)MathF.Ceiling(Vector3.Distance(from, to) / (5f / 60f));
            for (int i = 1; i <= frames; i++)
            {
                Player.position = Vector3.Lerp(from, to, i / (float)frames);
                Rig.Host.Step();
            }
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Between_the_limits_the_rig_follows_fully_and_beyond_them_it_holds_its_place_along_the_ship()
    {
        using var f = new Fixture(2f);
        // Offset runs from rig to target: with the player at the origin it is (0, -8, 10).
        Assert.Equal(-Fixture.RigOffset, f.Follow.Offset);
        f.WalkTo(new Vector3(0f, 0f, 2f));
        Assert.Equal(2f - 10f, f.RigAt.Z, 2);
        // Standing exactly on the limit still counts as inside.
        Assert.True(f.Follow.TrackingOn);

        f.WalkTo(new Vector3(3f, 0.5f, 5f));
        Assert.False(f.Follow.TrackingOn);
        // Sideways and in height it still follows; along the ship it stopped at the limit.
        Assert.Equal(3f, f.RigAt.X, 3);
        Assert.Equal(8.5f, f.RigAt.Y, 3);
        // The rig may stop up to one frame's step short of the limit, at most about 0.083, which
        // the 0.1 allows for.
        Assert.InRange(f.RigAt.Z, 2f - 10f - 0.1f, 2f - 10f);

        f.WalkTo(new Vector3(0f, 0f, 1f));
        Assert.True(f.Follow.TrackingOn);
        Assert.Equal(1f - 10f, f.RigAt.Z, 3);

        f.WalkTo(new Vector3(0f, 0f, -4f));
        // Coming from the other side, a rig that stops short is left slightly above -12, so the
        // allowance is added here instead of subtracted.
        Assert.InRange(f.RigAt.Z, -2f - 10f, -2f - 10f + 0.1f);
        Assert.Empty(f.Rig.World.Log.Errors);
    }

    [Fact]
    public void On_a_ship_without_following_the_rig_does_not_move_at_all()
    {
        using var f = new Fixture(-2f);
        var start = f.RigAt;
        f.WalkTo(new Vector3(3f, 0f, 4f));
        Assert.True(f.Follow.IsCancelFollow);
        // Compared without tolerance and on all axes: unlike a rig held at a limit, this one
        // ignores the sideways walk too.
        Assert.Equal(start, f.RigAt);
    }

    [Fact]
    public void Moving_to_a_longer_ship_while_held_at_the_bow_moves_the_held_rig_up_to_the_new_limit()
    {
        using var f = new Fixture(2f, 5f);
        f.WalkTo(new Vector3(0f, 0f, 7f));
        float held = f.RigAt.Z;
        Assert.InRange(held, -8.1f, -8f);

        f.Ships.UpgradeToNextShip();
        f.Rig.Host.Step(2);
        Assert.False(f.Follow.TrackingOn);
        // The shift is the difference between the limits, 5 - 2 = 3, and any small shortfall from
        // the first stop is carried along. The player at 7 is beyond both limits, so tracking
        // stays off.
        Assert.Equal(held + 3f, f.RigAt.Z, 3);

        // Walking back inside the new limits, it follows again.
        f.WalkTo(new Vector3(0f, 0f, 4f));
        // The full offset is back, with nothing left over from the time the rig was held.
        Assert.Equal(4f - 10f, f.RigAt.Z, 3);
    }

    [Fact]
    public void Moving_from_a_ship_without_following_re_anchors_the_rig_on_the_player_within_the_new_limits()
    {
        using var f = new Fixture(-2f, 3f);
        var start = f.RigAt;
        f.WalkTo(new Vector3(1f, 0f, 6f));
        Assert.Equal(start, f.RigAt);

        f.Ships.UpgradeToNextShip();
        f.Rig.Host.Step();
        Assert.False(f.Follow.IsCancelFollow);
        // On the player sideways, at the new forward limit along the ship.
        Assert.Equal(new Vector3(1f, 8f, 3f - 10f), f.RigAt);
    }

    /// <summary>A rig with its camera and the given placements, on its own.</summary>
    private static (FixtureRig Rig, CameraController Control, Transform Lens) Placements(params CameraSetting[] settings)
    {
        var rig = new FixtureRig();
        CameraController control = null!;
        Transform lens = null!;
        rig.Load(() =>
        {
            var swing = new GameObject("Camera Swing");
            var pivot = new GameObject("Camera Pivot", swing.transform);
            var cam = new GameObject("Main Camera", pivot.transform) { tag = "MainCamera" };
            // This starting pose differs from every placement the tests pass in, so a camera that
            // moved can be told from one that stayed.
            cam.transform.localPosition = new Vector3(0f, 2f, -6f);
            cam.transform.localEulerAngles = new Vector3(20f, 0f, 0f);
            cam.AddComponent<Camera>();
            lens = cam.transform;
            control = swing.AddComponent<CameraController>();
            control.pivot = pivot.transform;
            control.cameraSettings = settings;
            // The depths used by the tests, from -10 to 0, all lie within this range, so the zoom
            // limits do not decide where the camera ends.
            control.minZoom = -20f;
            control.maxZoom = 0f;
        });
        // No frame is stepped here, so the caller sees the very first one; the caller also has to
        // dispose the rig.
        return (rig, control, lens);
    }

    [Fact]
    public void The_first_frame_blends_the_camera_into_its_normal_placement_at_the_blend_speeds()
    {
        var normal = new CameraSetting { settingName = "Normal", Pos = new Vector3(0f, 4f, -10f), Rot = new Vector3(35f, 0f, 0f) };
        // The normal placement comes second, which shows that it is picked by name and not by
        // position in the list.
        var (rig, control, lens) = Placements(new CameraSetting { settingName = "Close", Pos = Vector3.Zero }, normal);
        using var _ = rig;
        var lastPos = lens.localPosition;
        var lastRot = lens.localRotation;
        for (int i = 0; i < 30; i++)
        {
            rig.Host.Step();
            Assert.True(Vector3.Distance(lastPos, lens.localPosition) <= 40f * rig.Host.FrameTime + 1e-4f);
            Assert.True(Mathf.Angle(lastRot, lens.localRotation) <= 100f * rig.Host.FrameTime + 0.01f);
            lastPos = lens.localPosition;
            lastRot = lens.localRotation;
        }
        // Thirty frames are ample: the move of about 4.5 at 40 a second takes 7 frames, and the 15
        // degree turn at 100 a second takes 9.
        Assert.Equal(normal.Pos, lens.localPosition);
        Assert.True(Mathf.Angle(Mathf.Euler(normal.Rot), lens.localRotation) < 0.01f);
        Assert.Empty(rig.World.Log.Errors);
    }

    [Fact]
    public void Without_a_normal_placement_the_camera_stays_where_it_is_and_one_error_says_why()
    {
        var (rig, control, lens) = Placements(new CameraSetting { settingName = "Close", Pos = Vector3.Zero });
        using var _ = rig;
        rig.Host.Step(20);
        Assert.Equal(new Vector3(0f, 2f, -6f), lens.localPosition);
        // Said once, by the camera, not a failure of its first frame.
        var error = Assert.Single(rig.World.Log.Errors);
        Assert.Contains("'Normal'", error.Text);
        Assert.Contains("stays where it is", error.Text);
        Assert.DoesNotContain("Exception", error.Text);
        // The missing placement does not switch tracking off.
        Assert.True(control.TrackEnabled);
    }

    [Fact]
    public void A_placement_listed_twice_keeps_the_first_and_says_so()
    {
        var first = new CameraSetting { settingName = "Normal", Pos = new Vector3(0f, 1f, -3f) };
        // Both placements could be reached within the 30 frames, so ending at the first shows
        // which entry won, not merely how far the blend got.
        var (rig, control, lens) = Placements(first, new CameraSetting { settingName = "Normal", Pos = new Vector3(0f, 9f, -9f) });
        using var _ = rig;
        rig.Host.Step(30);
        Assert.Equal(first.Pos, lens.localPosition);
        Assert.Contains("listed twice", Assert.Single(rig.World.Log.Errors).Text);
    }
}

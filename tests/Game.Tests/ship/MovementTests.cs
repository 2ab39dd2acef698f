/*
 * Tests the player's movement controller on a small scene built by hand, so that distances and
 * angles can be worked out on paper. Each test creates a ShipRig, puts a Walker into its world,
 * sets the stick or a key, lets simulated time pass and then reads position, heading and animator
 * values. The numbers rest on the Walker's setup: a forward speed of 4, a deck whose top is at
 * height 0, and a character that starts just above its centre facing along Z. Later tests cover
 * relocation, diving and the way back to the ship.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Player;

namespace Deckhand.Game.Tests.Ship;

public class MovementTests
{
    /// <summary>
    /// The scene for one test: a square deck, a camera, a joystick and a player with body, capsule
    /// and animator. It lives in the rig's world and is released with the rig.
    /// </summary>
    private sealed class Walker
    {
        /// <summary>
        /// The deck reaches deckHalf from the centre in X and Z, so a test picks it large to walk
        /// freely or small to meet the edge. withParo gives the controller one object for its paro
        /// list; without it the list is left as it was.
        /// </summary>
        public Walker(ShipRig rig, float deckHalf = 5f, float cameraYaw = 0f, bool withParo = false)
        {
            var w = rig.World;
            w.MakeCurrent();
            w.BeginConstruction();
            var deck = new GameObject("Deck") { layer = Layers.Ground };
            // The box is 1 thick and centred at -0.5, which puts its top face at height 0. The
            // player starts 0.02 above that.
            deck.transform.position = new Vector3(0f, -0.5f, 0f);
            deck.AddComponent<BoxCollider>().size = new Vector3(deckHalf * 2f, 1f, deckHalf * 2f);

            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            // The camera also looks 30 degrees down. The walking tests expect only its yaw to
            // matter, so this pitch must not leak into the direction or the speed.
            cam.transform.rotation = Mathf.Euler(30f, cameraYaw, 0f);

            Stick = new GameObject("Joystick").AddComponent<Joystick>();
            var go = new GameObject("Player") { tag = "Player", layer = Layers.Character };
            go.transform.position = new Vector3(0f, 0.02f, 0f);
            go.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeRotation;
            var capsule = go.AddComponent<CapsuleCollider>();
            // A centre of 0.9 with a height of 1.8 puts the lower end of the capsule at the
            // object's own position, so the position's Y is the height of the feet.
            capsule.center = new Vector3(0f, 0.9f, 0f);
            capsule.height = 1.8f;
            capsule.radius = 0.4f;
            Anim = go.AddComponent<Animator>();
            Move = go.AddComponent<PlayerMoveController>();
            Move.groundLayer = Layers.GroundMask;
            Move.joystick = Stick;
            Move.speedForward = 4f;
            if (withParo) Move.paro = [new GameObject("Paddle", go.transform)];
            // The joystick, ground mask and speed are assigned before construction ends and the
            // first frame is stepped, so the controller has them from its first frame on.
            w.EndConstruction();
            rig.Host.Step();
        }

        public Joystick Stick { get; }
        public PlayerMoveController Move { get; }
        public Animator Anim { get; }
        public Transform T => Move.transform;
        /// <summary>
        /// Degrees around the vertical axis: 0 faces along +Z and 90 along +X. A turn to the left
        /// reads as 270, not -90.
        /// </summary>
        public float Heading => T.eulerAngles.Y;
    }

    [Fact]
    public void A_small_deflection_neither_turns_nor_moves_but_is_shown_as_Move()
    {
        using var rig = new ShipRig();
        var p = new Walker(rig);
        var start = p.T.position;
        // Both axes are deflected slightly, by different amounts. The animator is expected to show
        // the larger one, 0.08, although the character stands still.
        rig.Host.SetJoystick(0.05f, 0.08f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(start, p.T.position);
        Assert.Equal(0f, p.Heading, 3);
        Assert.Equal(0.08f, p.Anim.GetFloat("Move"), 5);
    }

    // The character first turns to the stick's heading, then every row walks 1 s: a full diagonal is as fast as straight.
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 0f, 45f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, 1f, 90f, 90f)]   // relative to the camera's heading
    [InlineData(0f, 0.5f, 0f, 0f)]   // half a stick, half the speed
    public void The_walk_follows_the_stick_relative_to_the_camera_at_the_larger_deflection(float x, float y, float cameraYaw, float heading)
    {
        using var rig = new ShipRig();
        // Two seconds at speed 4 cover at most 8 units, so a deck reaching 20 from the centre
        // keeps the edge out of the measurement.
        var p = new Walker(rig, deckHalf: 20f, cameraYaw: cameraYaw);
        rig.Host.SetJoystick(x, y);
        rig.Host.StepSeconds(1f);
        // DeltaAngle compares around the circle, so a heading of 359.99 counts as 0.01 away from 0
        // instead of almost a full turn.
        Assert.Equal(0f, Mathf.DeltaAngle(p.Heading, heading), 1);
        Assert.Equal(0f, p.T.eulerAngles.X, 3);

        var start = p.T.position;
        rig.Host.StepSeconds(1f);
        var moved = p.T.position - start;
        // Speed follows the larger axis, not the length of the stick vector. A full diagonal (1,
        // 1) gives 1 and so 4 units a second, where the vector's length would give about 5.7. Half
        // a stick gives 2.
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        Assert.Equal(4f * m, moved.Length(), 1);
        // The unit vector for a heading takes sine for X and cosine for Z: 45 degrees gives about
        // (0.707, 0, 0.707). A dot product above 0.999 allows a deviation of roughly 2.5 degrees.
        var dir = new Vector3(MathF.Sin(heading * Mathf.Deg2Rad), 0f, MathF.Cos(heading * Mathf.Deg2Rad));
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), dir) > 0.999f);
        Assert.Equal(m, p.Anim.GetFloat("Move"), 5);
    }

    // A crate whose near face is 1.5 ahead of the start; the character (0.4 thick) rests against it 1.1 ahead.
    [Theory]
    [InlineData(0f, 1f, 4f, 1f / 60f, 0f)]     // straight at it: stops against it
    [InlineData(1f, 1f, 4f, 1f / 60f, 45f)]    // diagonal: slides along it at the speed along the face
    [InlineData(-0.4f, 1f, 4f, 1f / 60f, -21.8f)]
    [InlineData(0f, 1f, 20f, 0.1f, 0f)]        // a fast walk in long frames: neither through the crate nor up onto it
    [InlineData(1f, 1f, 20f, 0.1f, 45f)]
    public void Walking_into_a_solid_slides_along_it_and_never_passes_it(float x, float y, float speed, float frameTime, float heading)
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, deckHalf: 30f);
        var crate = new GameObject("Crate") { layer = Layers.Obstacle };
        crate.transform.position = new Vector3(0f, 0.5f, 2f);
        // The width keeps the slide from running off the end of the crate. The fastest row moves
        // 20 x sin 45, about 14.1 units a second, so two seconds use about 28.3 of the 30 units to
        // one side.
        crate.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 1f);
        p.Move.SetMoveSpeed(speed);
        // At speed 20 with frames of 0.1 s, one step is 2 units long. That exceeds the crate's
        // depth plus the character's thickness on both sides, 1.8 together, so a check of the end
        // position alone could miss the crate entirely.
        rig.Host.FrameTime = frameTime;
        rig.Host.Step();

        rig.Host.SetJoystick(x, y);
        rig.Host.StepSeconds(1f);
        // The first second is for turning and reaching the face. Only the second one is measured,
        // when the character is already sliding.
        var before = p.T.position;
        rig.Host.StepSeconds(1f);
        var after = p.T.position;

        Assert.Equal(1.1f, after.Z, 3);
        Assert.Equal(before.Z, after.Z, 3);
        Assert.Equal(0.02f, after.Y, 4);
        // Only the part of the walk into the face is lost.
        float along = speed * MathF.Sin(heading * Mathf.Deg2Rad);
        // For the stick (-0.4, 1) the heading is -21.8 degrees and the speed stays at the full 4,
        // so the slide is 4 x sin(-21.8), about -1.5 units in the measured second.
        Assert.Equal(along, after.X - before.X, 1);
    }

    [Fact]
    public void At_the_deck_edge_the_character_turns_outwards_and_stays()
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, deckHalf: 3f);
        // The character already faces the edge, so no time goes into turning. Four seconds at
        // speed 4 would cover 16 units, far more than the 3 available.
        p.T.rotation = Mathf.Euler(0f, 90f, 0f);
        rig.Host.SetJoystick(1f, 0f);
        rig.Host.StepSeconds(4f);
        // The ray looks half a unit ahead: the walk ends half a unit from the edge, give or take one frame's step.
        const float step = 4f / 60f;
        Assert.InRange(p.T.position.X, 2.5f - step, 2.5f + step);
        Assert.Equal(90f, p.Heading, 1);
        float x = p.T.position.X;
        rig.Host.StepSeconds(1f);
        // The comparison is exact: with the stick still held outwards, the character may not creep
        // or jitter at the edge.
        Assert.Equal(x, p.T.position.X);
    }

    // The ray starts 1 above the feet and half a unit ahead, and reaches 6 down: ground up to 5 below the feet counts.
    [Theory]
    [InlineData(0f, 4.9f, true)]
    [InlineData(0f, 5.1f, false)]
    [InlineData(2.45f, 0.02f, true)]   // half a unit ahead is still deck
    [InlineData(2.55f, 0.02f, false)]  // half a unit ahead is over the side
    public void The_ground_ray_looks_half_a_unit_ahead_and_six_down_from_one_above(float x, float height, bool grounded)
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, deckHalf: 3f);
        // IsGrounded is called straight after placing the character, with no frame in between, so
        // nothing can move it first. From 4.9 the ray spans 5.9 down to -0.1 and meets the deck
        // top at 0; from 5.1 it ends at 0.1 and misses. Facing +X, it starts at 2.95 for X = 2.45,
        // inside the edge at 3, and at 3.05 for X = 2.55.
        p.T.position = new Vector3(x, height, 0f);
        p.T.rotation = Mathf.Euler(0f, 90f, 0f);
        Assert.Equal(grounded, p.Move.IsGrounded());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void The_speed_multiplier_scales_the_distance(float multiplier)
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, deckHalf: 30f);
        p.Move.SpeedMultiplier = multiplier;
        rig.Host.SetJoystick(0f, 1f);
        rig.Host.StepSeconds(2f);
        // Two seconds at speed 4 make 8 units, so the multipliers 1, 2 and 0.5 give 8, 16 and 4.
        // The stick points where the character already faces, so no turn delays the walk.
        Assert.Equal(8f * multiplier, p.T.position.Z, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_return_key_works_only_with_objects_to_show(bool withParo)
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, withParo: withParo);
        rig.Host.SetJoystick(0f, 1f);
        // The character has to leave its starting place first, otherwise a return could not be
        // told apart from standing still.
        rig.Host.StepSeconds(0.5f);
        rig.Host.ReleaseJoystick();
        var walked = p.T.position;
        if (withParo) Assert.False(p.Move.paro[0].activeSelf);

        // The key stays down for the whole second, yet the trigger may fire just once, so holding
        // it must not restart the return.
        rig.Host.Hold(KeyCode.Space);
        rig.Host.StepSeconds(1f);
        if (withParo)
        {
            Assert.Equal(new Vector3(0f, 0.02f, 0f), p.T.position, new Vec3Comparer(1e-4f));
            Assert.True(p.Move.paro[0].activeSelf);
            Assert.Equal(1, p.Anim.GetTriggerCount("Padding"));
        }
        else
        {
            Assert.Equal(walked, p.T.position);
            Assert.Equal(0, p.Anim.GetTriggerCount("Padding"));
        }
    }

    [Fact]
    public void Back_to_walking_clears_the_swim_pose_and_leaves_input_and_place_alone()
    {
        using var rig = new ShipRig();
        var p = new Walker(rig);
        p.Anim.SetBool("Dive", true);
        p.Anim.SetBool("Swim", true);
        p.Anim.SetFloat("Move", 0.7f);
        p.Move.moveType = MoveType.Swim;
        // Movement is blocked by hand to show that SwitchMoveType(Walk) does not unblock it. In
        // the diving test it is BackToShip, called after the switch, that gives control back.
        p.Move.canMove = false;
        var at = p.T.position;

        p.Move.SwitchMoveType(MoveType.Walk);

        Assert.Equal(MoveType.Walk, p.Move.moveType);
        Assert.False(p.Anim.GetBool("Dive"));
        Assert.False(p.Anim.GetBool("Swim"));
        Assert.Equal(0f, p.Anim.GetFloat("Move"));
        Assert.Equal(1, p.Anim.GetTriggerCount("Walk"));
        Assert.False(p.Move.canMove);
        Assert.Equal(at, p.T.position);
    }

    [Fact]
    public void Relocating_takes_one_second_and_keeps_the_stick_working()
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, deckHalf: 20f);
        var to = new Vector3(4f, 0.02f, -3f);
        var facing = Mathf.Euler(0f, 180f, 0f);
        p.Move.ChangePosition(to, facing);
        Assert.True(p.Move.canMove);
        rig.Host.StepSeconds(0.5f);
        Assert.NotEqual(to, p.T.position);
        // Together the two waits make 1.05 s, just past the one second the move takes. The first
        // check, at half time, shows that the move is gradual and not a jump.
        rig.Host.StepSeconds(0.55f);
        Assert.Equal(to, p.T.position, new Vec3Comparer(1e-4f));
        Assert.Equal(180f, p.Heading, 2);
    }

    [Fact]
    public void The_unused_speed_upgrade_adds_to_the_speed_in_use_and_stores_it()
    {
        using var rig = new ShipRig();
        var p = new Walker(rig);
        Assert.Equal(4f, p.Move.currntSpeedForward);
        p.Move.UpgradeSpeedMove(1.5f);
        Assert.Equal(5.5f, p.Move.currntSpeedForward);
        Assert.Equal(4f, p.Move.speedForward);
        // The stored value is the new total of 5.5, not the 1.5 that was added. The base value
        // speedForward stays at 4.
        Assert.Equal(5.5f, PlayerPrefs.GetFloat("PlayerSpeed", 0f));
    }

    [Fact]
    public void Diving_ignores_the_stick_until_the_jump_has_ended_then_swims_without_ground()
    {
        using var rig = new ShipRig();
        var p = new Walker(rig, deckHalf: 3f);
        p.Move.SwitchMoveType(MoveType.Swim);
        // The stick is held during the jump on purpose: heading and X must stay at 0 until canMove
        // returns.
        rig.Host.SetJoystick(1f, 0f);
        rig.Host.StepSeconds(2.9f);
        Assert.False(p.Move.canMove);
        Assert.Equal(0f, p.Heading, 3);
        Assert.Equal(0f, p.T.position.X, 4);
        // The stick is released before control returns, between 2.9 and 3.1 seconds, so that no
        // steering shifts the landing point compared below.
        rig.Host.ReleaseJoystick();
        rig.Host.StepSeconds(0.2f);
        Assert.True(p.Move.canMove);
        Assert.Equal(1, p.Anim.GetTriggerCount("Dive"));
        Assert.Equal(1, p.Anim.GetTriggerCount("Swim"));
        var body = p.Move.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY, body.constraints);
        var divedTo = p.T.position;
        // The dive moves the character 5 forward and 5 down from (0, 0.02, 0). The deck ends at Z
        // = 3, so the landing point is clear of it.
        Assert.Equal(new Vector3(0f, -4.98f, 5f), divedTo, new Vec3Comparer(1e-3f));

        // No deck below: swimming still moves.
        rig.Host.SetJoystick(1f, 0f);
        rig.Host.StepSeconds(1f);
        Assert.True(p.T.position.X > divedTo.X + 2f);

        p.Move.SwitchMoveType(MoveType.Walk);
        // The way back blocks movement again for about two seconds. When it ends, control returns
        // and the vertical freeze added for swimming is gone from the body.
        p.Move.BackToShip(new Vector3(0f, 0.02f, 0f));
        Assert.False(p.Move.canMove);
        rig.Host.StepSeconds(2.1f);
        Assert.True(p.Move.canMove);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.constraints);
        Assert.Equal(1, p.Anim.GetTriggerCount("Walk"));
    }
}

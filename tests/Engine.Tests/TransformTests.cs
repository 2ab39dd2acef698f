/*
 * Checks how transforms turn local placement into world placement and back, what parenting and
 * instantiating do to a placement, and how Mathf builds and reads rotations. The hierarchy tests
 * start from TurnedParent, whose offset, turn and scale all differ from the defaults, so a step
 * left out or done in the wrong order shifts the result. Expected values are worked out by hand or
 * reached by a second route, such as a plain setter or an inverse. Values that must carry over
 * unchanged are compared exactly, and computed ones through the Rig helpers or with a tolerance.
 */
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class TransformTests : RigTests
{

    /// <summary>A parent at (10, 2, 0), turned 90° about Y (its forward is world +X), scaled 2.</summary>
    private static Transform TurnedParent(string name = "Parent")
    {
        // A child at local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved to (12,
        // 2, 0), the world point several tests expect.
        var p = new GameObject(name).transform;
        p.position = new Vector3(10, 2, 0);
        p.rotation = Mathf.Euler(0, 90, 0);
        p.localScale = new Vector3(2f);
        return p;
    }

    /// <summary>
    /// Object a takes its pose through the plain setters and b through the IfMoved methods. Both
    /// must end with exactly the same local values, so these comparisons have no tolerance.
    /// </summary>
    [Fact]
    public void Setting_a_pose_only_if_moved_keeps_the_version_when_nothing_changes_and_sets_what_the_setters_set()
    {
        var parent = TurnedParent();
        var a = new GameObject("A", parent).transform;
        var b = new GameObject("B", parent).transform;
        var pos = new Vector3(3.3f, -1.7f, 0.1f);
        var rot = Mathf.Euler(12.5f, 33.3f, -7f);

        a.position = pos;
        a.rotation = rot;
        b.SetPositionIfMoved(pos);
        b.SetRotationIfMoved(rot);
        Assert.Equal(a.localPosition, b.localPosition);
        Assert.Equal(a.localRotation, b.localRotation);

        // The same pose again, world or local: nothing is marked as moved.
        int version = b.Version;
        // A world pose worked out again from local values can differ from pos in the last digits;
        // setting the same pose must still not count as a move.
        b.SetPositionIfMoved(pos);
        b.SetRotationIfMoved(rot);
        b.SetLocalPositionIfMoved(b.localPosition);
        b.SetLocalRotationIfMoved(b.localRotation);
        Assert.Equal(version, b.Version);

        // Any change is set as the setters set it, and counts as a move for the object and its children.
        var child = new GameObject("Child", b).transform;
        // Reads the world placement first, so that the version noted next belongs to a child whose
        // placement has been worked out.
        _ = child.position;
        int childVersion = child.Version;
        // A thousandth of a unit is a real move and must not be swallowed by the check for an
        // unchanged pose.
        b.SetLocalPositionIfMoved(b.localPosition + new Vector3(0f, 1e-3f, 0f));
        Assert.NotEqual(version, b.Version);
        Assert.NotEqual(childVersion, child.Version);
        a.localPosition += new Vector3(0f, 1e-3f, 0f);
        Assert.Equal(a.localPosition, b.localPosition);
        version = b.Version;
        // The factor 3 gives a quaternion of length 3 instead of 1. The IfMoved method must treat
        // it just as the plain setter does.
        b.SetLocalRotationIfMoved(Mathf.Euler(0f, 45f, 0f) * 3f);
        a.localRotation = Mathf.Euler(0f, 45f, 0f) * 3f;
        Assert.NotEqual(version, b.Version);
        Assert.Equal(a.localRotation, b.localRotation);
        Rig.Near(a.position, b.position);
        Rig.Near(child.position, b.TransformPoint(child.localPosition));
    }

    [Fact]
    public void A_positive_yaw_turns_forward_towards_plus_X_and_children_follow_their_parent()
    {
        var parent = TurnedParent();
        Rig.Near(Vector3.UnitX, parent.forward);
        Rig.Near(-Vector3.UnitZ, parent.right);

        var child = new GameObject("Child", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);
        child.localRotation = Mathf.Euler(0, 90, 0);
        Rig.Near(new Vector3(12, 2, 0), child.position);
        // The yaws add up: 90° from the parent and 90° from the child turn forward from +Z to -Z.
        Rig.Near(-Vector3.UnitZ, child.forward);
        Rig.Near(new Vector3(2f), child.lossyScale);

        // Moving the parent moves the child's cached world placement too.
        parent.position = new Vector3(0, 0, 0);
        Rig.Near(new Vector3(2, 0, 0), child.position);
    }

    [Fact]
    public void SetParent_keeping_world_placement_leaves_the_object_where_it_was()
    {
        var parent = TurnedParent();
        var t = new GameObject("Box").transform;
        t.position = new Vector3(1, 2, 3);
        t.rotation = Mathf.Euler(10, 20, 30);
        t.localScale = new Vector3(4, 4, 4);

        t.SetParent(parent, true);
        Rig.Near(new Vector3(1, 2, 3), t.position);
        Rig.SameTurn(Mathf.Euler(10, 20, 30), t.rotation);
        Rig.Near(new Vector3(4, 4, 4), t.lossyScale);
        // The parent doubles sizes, so a world scale of 4 needs a local scale of 2.
        Rig.Near(new Vector3(2, 2, 2), t.localScale);

        t.SetParent(null, true);
        Rig.Near(new Vector3(1, 2, 3), t.position);
        // Without a parent, local and world values are the same, so the local ones must return to
        // the numbers set at first.
        Rig.Near(new Vector3(1, 2, 3), t.localPosition);
        Rig.SameTurn(Mathf.Euler(10, 20, 30), t.localRotation);
    }

    [Fact]
    public void SetParent_without_keeping_world_placement_keeps_the_local_values()
    {
        var parent = TurnedParent();
        var t = new GameObject("Box").transform;
        t.position = new Vector3(0, 0, 1);

        t.SetParent(parent, false);
        Assert.Equal(new Vector3(0, 0, 1), t.localPosition);
        // The local value stays, so the box jumps in the world from (0, 0, 1) to (12, 2, 0).
        Rig.Near(new Vector3(12, 2, 0), t.position);
        Assert.Same(parent, t.parent);
        Assert.Equal(1, parent.childCount);
    }

    [Fact]
    public void World_and_local_points_and_placements_round_trip_through_a_turned_scaled_hierarchy()
    {
        var a = TurnedParent("A");
        var b = new GameObject("B", a).transform;
        b.localPosition = new Vector3(1, -2, 0.5f);
        b.localRotation = Mathf.Euler(30, -45, 10);
        b.localScale = new Vector3(0.5f);
        var c = new GameObject("C", b).transform;

        var world = new Vector3(-3.5f, 7f, 2.25f);
        // The way back must undo the offsets, turns and scales of all the levels in reverse order,
        // or the point does not return.
        Rig.Near(world, c.TransformPoint(c.InverseTransformPoint(world)));
        Rig.Near(world, c.TransformDirection(c.InverseTransformDirection(world)));

        var rot = Mathf.Euler(5, 200, -15);
        c.position = world;
        c.rotation = rot;
        Rig.Near(world, c.position);
        Rig.SameTurn(rot, c.rotation);
        // A local position is relative to the parent, so b and not c turns it back into the world
        // point.
        Rig.Near(world, b.TransformPoint(c.localPosition));
    }

    [Fact]
    public void Instantiate_under_a_parent_places_the_template_locally_or_keeps_its_world_placement_as_asked()
    {
        var parent = TurnedParent();
        var template = new Template("Crate", () =>
        {
            var go = new GameObject("Crate");
            go.transform.localPosition = new Vector3(0, 0, 1);
            return go;
        });

        // By default the template's numbers are read as local, so the crate lands at (12, 2, 0);
        // with worldPositionStays it stays at (0, 0, 1) in the world. The overload with a position
        // and rotation takes them as world values even under a parent.
        var local = EngineObject.Instantiate(template, parent);
        var kept = EngineObject.Instantiate(template, parent, worldPositionStays: true);
        var placed = EngineObject.Instantiate(template, new Vector3(5, 5, 5), Mathf.Euler(0, 45, 0), parent);

        Assert.Equal(new Vector3(0, 0, 1), local.transform.localPosition);
        Rig.Near(new Vector3(12, 2, 0), local.transform.position);
        Rig.Near(new Vector3(0, 0, 1), kept.transform.position);
        Rig.Near(new Vector3(5, 5, 5), placed.transform.position);
        Rig.SameTurn(Mathf.Euler(0, 45, 0), placed.transform.rotation);
        Assert.All(new[] { local, kept, placed }, g => Assert.Same(parent, g.transform.parent));
    }

    /// <summary>
    /// The pitches stay within 90° of level, written as 0 to 90 or 270 to 360. Beyond that, another
    /// set of angles gives the same rotation (pitch 180 - x, with yaw and roll turned by 180), so
    /// the input could not be expected back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(330f, 10f, 200f)]
    [InlineData(10f, 270f, 359f)]
    [InlineData(89f, 120f, 15f)]
    [InlineData(271f, 5f, 90f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Mathf.ToEuler(Mathf.Euler(x, y, z));
        Assert.Equal(x, e.X, 1e-2f);
        Assert.Equal(y, e.Y, 1e-2f);
        Assert.Equal(z, e.Z, 1e-2f);
    }

    /// <summary>
    /// At these pitches yaw and roll turn about the same axis, so many pairs give one rotation.
    /// Only the pitch and the whole rotation are compared, and yaw and roll just have to be
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(270f, 200f, 45f)]
    [InlineData(-90f, 10f, 0f)]
    public void Euler_angles_at_a_straight_up_or_down_pitch_give_back_the_same_rotation(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        // Brings the pitch into 0 to 360, as ToEuler returns it: -90 becomes 270.
        Assert.Equal((x % 360f + 360f) % 360f, e.X, 1e-2f);
        Rig.SameTurn(q, Mathf.Euler(e));
        Assert.False(float.IsNaN(e.Y) || float.IsNaN(e.Z));
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        var q = Mathf.Euler(30, 60, 45);
        // In a quaternion product the right-hand factor acts first, so this reads roll, pitch, yaw
        // from right to left.
        var expected = Mathf.Euler(0, 60, 0) * Mathf.Euler(30, 0, 0) * Mathf.Euler(0, 0, 45);
        Rig.SameTurn(expected, q);
        // A positive pitch tips forward down.
        Assert.True(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(30, 0, 0)).Y < 0f);
    }

    /// <summary>
    /// The lengths differ from 1 on purpose, as LookRotation has to accept them, and the last two
    /// point straight up and down.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(3, 4, -5), new Vector3(-0.2f, -1, 0.1f),
        new Vector3(0, 1, 0), new Vector3(0, -2, 0),
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotation_points_forward_along_the_direction_with_up_kept_upward(Vector3 dir)
    {
        var q = Mathf.LookRotation(dir);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);

        Rig.Near(Vector3.Normalize(dir), f);
        // Near the vertical, "up kept upward" no longer fixes the turn, so only forward is checked
        // there. Elsewhere a level right axis means there is no roll.
        if (MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f)
        {
            Assert.True(up.Y > 0f);
            Assert.Equal(0f, right.Y, 1e-4f);
        }
    }

    [Fact]
    public void LookAt_turns_the_transform_to_face_a_point()
    {
        var t = new GameObject("Eye").transform;
        t.position = new Vector3(1, 0, 1);
        // The point lies 4 along +Z from the eye, which is the unturned forward; the next one lies
        // 3 along +X, a yaw of 90°.
        t.LookAt(new Vector3(1, 0, 5));
        Rig.SameTurn(Quaternion.Identity, t.rotation);
        t.LookAt(new Vector3(4, 0, 1));
        Rig.SameTurn(Mathf.Euler(0, 90, 0), t.rotation);
        Assert.Equal(90f, t.eulerAngles.Y, 1e-3f);
    }
}

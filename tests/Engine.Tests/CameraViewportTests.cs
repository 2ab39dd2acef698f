using System.Numerics;

namespace Deckhand.Engine.Tests;

public sealed class CameraViewportTests : RigTests
{
    private static readonly float Tan20 = MathF.Tan(20f * Mathf.Deg2Rad);

    /// <summary>A 40° camera at (1, 2, 3) turned by the given yaw; points are given in its own frame (right, up, ahead).</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0.5f, 0.5f)]
    [InlineData(0f, 0f, 1f, 10f, 0.5f, 1f)]
    [InlineData(0f, 0f, -1f, 10f, 0.5f, 0f)]
    [InlineData(0f, 1f, 0f, 10f, 1f, 0.5f)]
    [InlineData(0f, -0.5f, 0.5f, 4f, 0.25f, 0.75f)]
    [InlineData(90f, 1f, 0f, 10f, 1f, 0.5f)]
    [InlineData(-135f, -1f, -1f, 7f, 0f, 0f)]
    public void A_point_lands_in_the_viewport_by_the_vertical_field_of_view_and_the_aspect(float yaw, float right, float up, float ahead,
        float x, float y)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 40f;
        cam.transform.position = new Vector3(1f, 2f, 3f);
        cam.transform.rotation = Mathf.Euler(0f, yaw, 0f);
        const float aspect = 16f / 9f;
        var t = cam.transform;
        // "right" and "up" are fractions of the half-view at that distance.
        var world = t.position + t.forward * ahead + t.right * (right * ahead * Tan20 * aspect) + t.up * (up * ahead * Tan20);

        var v = cam.WorldToViewportPoint(world, aspect);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(y, v.Y, 4);
        Assert.Equal(ahead, v.Z, 4);
        Assert.Equal(x is > 0.05f and < 0.95f && y is > 0.05f and < 0.95f, cam.IsInView(world, aspect, margin: 0.05f));
    }

    [Fact]
    public void A_point_behind_the_camera_is_never_in_view()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.rotation = Mathf.Euler(50f, 0f, 0f);
        // Straight behind, where the projection alone would put it in the middle.
        var behind = -cam.transform.forward * 5f;
        Assert.Equal(0.5f, cam.WorldToViewportPoint(behind, 1f).X, 4);
        Assert.False(cam.IsInView(behind, 1f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)]
    [InlineData(0.05f)]
    [InlineData(30f)]
    [InlineData(179f)]
    public void The_angle_between_two_rotations_holds_even_for_tiny_turns(float degrees)
    {
        var a = Mathf.Euler(10f, 20f, 0f);
        var b = a * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 3f)), degrees * Mathf.Deg2Rad);
        Assert.Equal(degrees, Mathf.Angle(a, b), 3);
        // Turning by at most a step lands exactly once the rest is smaller than the step.
        var half = Mathf.RotateTowards(a, b, degrees / 2f);
        Assert.Equal(degrees / 2f, Mathf.Angle(a, half), 2);
        Assert.Equal(b, Mathf.RotateTowards(a, b, degrees + 1f));
    }
}

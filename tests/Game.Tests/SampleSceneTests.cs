/*
 * Drives the sample scene on a headless host and checks walking, turning, the rail, the trigger
 * pad, the click button and the bobbing crate. Each test starts its own host, finds objects by
 * name, sets the stick or clicks, steps frames and then reads positions, colours or labels. Input
 * takes effect only while frames are stepped, so the order is always input, step, assert. One test
 * replays scripted walks and compares placement hashes to show that the scene is deterministic.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Content.Sample;

namespace Deckhand.Game.Tests;

public sealed class SampleSceneTests
{
    /// <summary>
    /// The seed goes to both the host and the game options, so a run is pinned by one number. The
    /// caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Start(int seed)
    {
        var host = new HeadlessHost(seed);
        GameSetup.Configure(host.World, new GameOptions { Seed = seed, FirstScene = ScenesContent.SampleSceneIndex });
        return host;
    }

    /// <summary>Drives the joystick through a fixed script, one leg after the other.</summary>
    private static string RunScript(int seed, (Vector2 Stick, int Frames)[] script)
    {
        using var host = Start(seed);
        foreach (var (stick, frames) in script)
        {
            host.SetJoystick(stick.X, stick.Y);
            host.Step(frames);
        }
        // The stick is let go and 30 more frames run before the hash, so it covers how the
        // character comes to rest as well as the walk.
        host.ReleaseJoystick();
        host.Step(30);
        return host.PlacementHash();
    }

    /// <summary>
    /// Each leg is a full push: (-0.6, -0.8) has length 1, because 0.36 + 0.64 = 1.
    /// </summary>
    private static readonly (Vector2, int)[] Walk = [(new(0f, 1f), 90), (new(1f, 0f), 90), (new(-0.6f, -0.8f), 120)];
    /// <summary>
    /// Differs from the other script only in the sign of the second leg's X, so a differing hash
    /// comes from that one leg.
    /// </summary>
    private static readonly (Vector2, int)[] OtherWalk = [(new(0f, 1f), 90), (new(-1f, 0f), 90), (new(-0.6f, -0.8f), 120)];

    [Fact]
    public void The_same_seed_and_input_end_in_the_same_state_and_other_input_does_not()
    {
        var first = RunScript(11, Walk);
        var second = RunScript(11, Walk);
        var other = RunScript(11, OtherWalk);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f)]
    public void The_character_turns_to_where_the_stick_points_as_the_camera_sees_it(float x, float y, float wantX, float wantZ)
    {
        // The camera looks along +Z, so stick right is world +X (the screen's right) and stick up is +Z.
        using var host = Start(3);
        host.SetJoystick(x, y);
        // Ninety frames give the character time to finish turning, including the half turn when it
        // has to face the other way.
        host.Step(90);

        var facing = host.World.FindByName("Deckhand")!.transform.forward;
        // Both vectors have length 1, so the dot product is the cosine of the angle between them;
        // 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(facing, new Vector3(wantX, 0f, wantZ)) > 0.99f, $"faces {facing}");
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    public void The_character_walks_where_the_stick_points_at_its_speed(float x, float y)
    {
        using var host = Start(3);
        var character = host.World.FindByName("Deckhand")!.transform;
        var walker = character.GetComponent<SampleWalker>()!;
        // The start is read after a few frames, so movement while the character settles on the
        // deck is not counted as walking.
        host.Step(5);
        var start = character.position;

        host.SetJoystick(x, y);
        host.StepSeconds(0.5f);
        host.ReleaseJoystick();
        host.Step(5);

        // Half a second at full stick should cover half of the walker's speed along the pushed
        // axis. The other axis expects 0, so the same 0.3 tolerance also bounds sideways drift.
        var moved = character.position - start;
        Assert.True(walker.IsGrounded);
        // Stick right is world +X, which the camera (looking along +Z) shows on the right.
        Assert.InRange(moved.X, x * walker.speed * 0.5f - 0.3f, x * walker.speed * 0.5f + 0.3f);
        Assert.InRange(moved.Z, y * walker.speed * 0.5f - 0.3f, y * walker.speed * 0.5f + 0.3f);
        Assert.Equal(start.Y, character.position.Y, 3);
    }

    [Fact]
    public void Off_the_deck_the_character_does_not_walk()
    {
        using var host = Start(3);
        var character = host.World.FindByName("Deckhand")!.transform;
        var walker = character.GetComponent<SampleWalker>()!;
        // X = 12 lies far outside the rail. Two frames then pass so that the walker's ground check
        // sees the new place before the stick is pushed.
        character.position = new Vector3(12f, 0f, 0f);
        host.Step(2);

        host.SetJoystick(0f, 1f);
        host.StepSeconds(0.5f);

        Assert.False(walker.IsGrounded);
        // The whole position is compared, height included, so off the deck the character must
        // neither walk nor fall.
        Assert.Equal(new Vector3(12f, 0f, 0f), character.position);
    }

    [Fact]
    public void The_rail_keeps_the_character_on_the_deck()
    {
        using var host = Start(3);
        var character = host.World.FindByName("Deckhand")!.transform;
        host.SetJoystick(1f, 0f);
        // Touching the rail puts the centre at 4.8 - 0.4 = 4.4. The upper bound leaves 0.05 for
        // overlap, and the lower bound shows that the character really reached the rail instead of
        // stopping short.
        host.StepSeconds(4f);

        // The starboard rail's inner face is at x = 4.8; the character is 0.4 wide either side.
        Assert.InRange(character.position.X, 3.9f, 4.45f);
    }

    [Fact]
    public void The_pad_lights_up_while_the_character_stands_on_it()
    {
        using var host = Start(3);
        var pad = host.World.FindByName("Trigger Pad")!;
        var look = pad.GetComponent<ShapeRenderer>()!;
        var samplePad = pad.GetComponent<SamplePad>()!;
        var label = host.World.FindByName("Trigger Pad Label")!.GetComponent<Text>()!;
        host.Step(2);
        Assert.Equal(samplePad.idleColor, look.color);
        Assert.Equal("Stand here", label.text);

        // From (0, -3) to the pad at (-2.5, 1): up and to the left.
        var to = Vector2.Normalize(new Vector2(-2.5f, 4f));
        // The stick takes X as right and Y as forward, so the deck offset (-2.5, 4) becomes
        // roughly (-0.53, 0.85).
        host.SetJoystick(to.X, to.Y);
        Assert.True(host.StepUntil(() => samplePad.IsOccupied, maxFrames: 180));
        // Letting go at the moment of entry keeps the character from walking across the pad and
        // off it during the next ten frames.
        host.ReleaseJoystick();
        host.Step(10);
        Assert.Equal(samplePad.activeColor, look.color);
        Assert.Equal("On the pad!", label.text);

        host.SetJoystick(1f, 0f);
        Assert.True(host.StepUntil(() => !samplePad.IsOccupied, maxFrames: 180));
        host.Step(2);
        Assert.Equal(samplePad.idleColor, look.color);
        Assert.Equal("Stand here", label.text);
    }

    [Fact]
    public void The_button_counts_its_clicks_on_its_label()
    {
        using var host = Start(1);
        host.Step();
        var label = host.World.FindByName("Click Button Label")!.GetComponent<Text>()!;
        Assert.Equal("Clicks: 0", label.text);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(host.Click("Click Button"));
            host.Step(3);
        }

        Assert.Equal("Clicks: 3", label.text);
        // The label alone could be right by another path, so the sounds must also show one
        // one-shot from this button per click.
        Assert.Equal(3, host.Sounds.Count(s => s.Clip == "Click" && s.Source == "Click Button" && s.OneShot));
    }

    [Fact]
    public void The_crate_bobs_within_its_height_and_keeps_bobbing()
    {
        using var host = Start(1);
        var crate = host.World.FindByName("Bobbing Crate")!.transform;
        var bobber = crate.GetComponent<SampleBobber>()!;
        // The height before the first frame is taken as the bottom of the bob; every later height
        // is measured from it.
        float low = crate.localPosition.Y, lowest = low, highest = low;
        float late = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            float y = crate.localPosition.Y;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            // Only the last 60 of the 360 frames count here, so a crate that bobbed at first and
            // then came to rest at the bottom leaves this at 0.
            if (i >= 60 * 5) late = MathF.Max(late, y - low);
        }

        Assert.True(lowest >= low - 1e-4f, $"sank to {lowest}");
        // The height is sampled once a frame and can miss the exact top, so 95 % of it is enough,
        // while overshoot is held to rounding error.
        Assert.InRange(highest - low, bobber.height * 0.95f, bobber.height + 1e-4f);
        Assert.True(late > 0.05f, "stopped bobbing after a few cycles");
    }
}

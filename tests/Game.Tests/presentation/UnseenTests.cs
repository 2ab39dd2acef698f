using System.Globalization;
using System.Numerics;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Deckhand.Players;
using Deckhand.Sdk;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>A world no one draws plays the same game, and looks right from the first frame someone draws it again.</summary>
public class UnseenTests
{
    /// <summary>The autopilot plays a fresh game for a while; what it did, as the analytics saw it, and where it ended.</summary>
    private static (List<string> Events, Vector3 Player, int Frames) Play(bool drawn)
    {
        var events = new List<string>();
        var (host, sdk) = Launch.ToGameScene(seed: 3, before: () => World.Current.Drawn = drawn);
        using var _ = host;
        using var __ = sdk;
        sdk.Events.Recorded += r => events.Add(string.Create(CultureInfo.InvariantCulture,
            $"{r.Time:O} {r.Kind} {r.Name} {r.Level} {string.Join(",", r.Parameters.Select(p => $"{p.Name}={p.Value}"))}"));
        host.World.Input.Source = new Autopilot(host.World);
        host.StepSeconds(240f);
        Assert.Empty(host.World.Log.Errors);
        return (events, host.World.FindWithTag("Player")!.transform.position, host.World.FrameCount);
    }

    [Fact]
    public void Whether_anyone_draws_the_world_changes_nothing_of_the_game()
    {
        var seen = Play(drawn: true);
        var unseen = Play(drawn: false);
        Assert.Equal(seen.Frames, unseen.Frames);
        // Bought something, so the comparison covers more than walking.
        Assert.Contains(seen.Events, e => e.Contains(" item_unlocked ", StringComparison.Ordinal));
        Assert.Equal(seen.Events, unseen.Events);
        Assert.Equal(seen.Player, unseen.Player);
    }

    [Fact]
    public void Once_drawing_starts_again_labels_tags_and_arms_are_where_they_belong_on_the_first_frame()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3, before: Launch.OpenEveryStation);
        using var _ = host;
        using var __ = sdk;
        var world = host.World;
        var player = world.FindWithTag("Player")!;
        var holder = player.GetComponent<CollectableHolder>()!;
        var cam = Camera.main!;
        var arms = player.GetComponent<CarryPose>()!;
        host.StepSeconds(1f);

        world.Drawn = false;
        // Unseen, the player takes up a full stack of crates and walks into the bait machine's area, and the camera turns.
        holder.UpdateStackCount(15);
        for (int i = 0; i < 15; i++) holder.AddCollectables(new GameObject($"Crate {i + 1}"), "Test", 0f);
        var area = world.FindObjectsOfType<CollectableTransferBase>(false).Single(a => a.name == "Bait Machine");
        var box = area.GetComponent<BoxCollider>()!;
        player.transform.position = area.transform.TransformPoint(box.center + new Vector3(0f, 0f, box.size.Z / 2f)) with
        {
            Y = PlayerCharacter.FootClearance,
        };
        player.transform.rotation = Mathf.LookRotation((area.transform.position - player.transform.position) with { Y = 0f });
        CameraController.Instance!.xMouse += 50f;
        host.StepSeconds(1f);
        Assert.True(arms.IsCarrying);

        world.Drawn = true;
        host.Step();
        // Every label in its place at once (none gliding in from where it stood unseen), and none over the player.
        var drawnBody = Drawn.Body(cam, player, holder);
        float farthest = 0f;
        foreach (var label in world.FindObjectsOfType<WorldLabel>(false))
        {
            var canvas = label.caption!.GetComponent<Canvas>()!;
            // Not laid out: nothing of it shows (closed, behind the camera, or nothing in it to see).
            if (!label.Measured) continue;
            Assert.Equal(label.TargetShift, label.DrawnShift);
            Assert.Equal(label.TargetAlpha, canvas.alpha);
            if (Drawn.Canvas(cam, canvas) is not { } drawn) continue;
            Assert.False(drawn.Overlaps(drawnBody), $"{label.name} / {canvas.name} ({drawn}) covers the player ({drawnBody})");
            farthest = MathF.Max(farthest, label.DrawnShift.Length());
        }
        // The bait machine's sign had far to go over the full stack: more than one frame's glide.
        Assert.True(farthest > 30f, $"the farthest a label moved was {farthest} px");

        foreach (var label in world.FindObjectsOfType<CanvasLookAtCamera>(false))
        {
            var facing = Mathf.LookRotation(cam.transform.position - label.transform.position);
            Assert.True(Mathf.Angle(facing, label.transform.rotation) < 0.01f, $"{label.transform.parent?.name}: not facing the camera");
        }
        var stackTag = player.GetComponent<UIStackTag>()!;
        Assert.True(ScreenGeometry.LocalRect(stackTag.tagCanvas!.GetComponentsInChildren<RectTransform>(true), out var tag));
        var view = new ScreenView(cam);
        var at = stackTag.marker!.position;
        if (ScreenGeometry.BodyRect(view, player.transform, player.GetComponent<CapsuleCollider>(), holder, out var body))
        {
            float lift = ScreenGeometry.RiseToClear(view, at, tag, body, stackTag.margin / ScreenGeometry.ReferenceLines, float.MaxValue);
            if (float.IsFinite(lift)) at.Y += lift;
        }
        // Set as a world point and read back through its parent: within rounding.
        Assert.True(Vector3.Distance(at, stackTag.tagCanvas.position) < 1e-4f, $"the tag is at {stackTag.tagCanvas.position}, not {at}");
        // Both arms held forward under the load at once, not blending in from where they hung.
        foreach (var arm in new[] { arms.leftArm!, arms.rightArm! })
            Assert.True(Mathf.Angle(Mathf.Euler(-75f, 0f, 0f), arm.localRotation) < 0.01f, $"{arm.name}: {arm.localEulerAngles}");
    }
}

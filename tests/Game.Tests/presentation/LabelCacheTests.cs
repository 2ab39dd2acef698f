/*
 * Compares results that are kept between frames with ones computed from scratch, on a launched
 * game scene. The first test drives a `PlayerOnScreen` directly, changing one of its inputs
 * between looks without stepping a frame, and reads `Generation` to tell a new result from a kept
 * one. The second lets the running scene come to rest, then turns the camera rig or shifts the
 * player and checks the labels and stack tags against rectangles measured through `Drawn` and
 * `ScreenGeometry`. In both tests the changes pile up, so the order of the steps matters.
 */
using System.Numerics;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>What the labels keep from frame to frame is worked out again as soon as what it came from moved.</summary>
public class LabelCacheTests
{
    [Fact]
    public void The_player_on_screen_is_worked_out_again_whenever_the_camera_the_player_its_stack_or_its_tag_changed()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        // Locals declared with using are disposed in reverse order, so the services go before the
        // host they run on.
        using var _ = host;
        using var __ = sdk;
        var player = host.World.FindWithTag("Player")!;
        var holder = player.GetComponent<CollectableHolder>()!;
        var capsule = player.GetComponent<CapsuleCollider>();
        var alert = player.GetComponent<UICollectableHolder>()!.maximumStackAlert!;
        var tagCanvas = alert.GetComponentInParent<Canvas>()!.transform;
        // The tag's rectangle is measured once, relative to its canvas. Later looks place this
        // same rectangle at the canvas's projected point, so moving the canvas needs no new
        // measurement.
        Assert.True(ScreenGeometry.LocalRect([alert.GetComponent<RectTransform>()!], out var tag));
        var cam = Camera.main!;
        var seen = new PlayerOnScreen();

        void Look(bool changed, string what)
        {
            // The counter is compared with its value just before the call, so the check holds
            // whatever number it starts from and however far one update raises it.
            int before = seen.Generation;
            bool ok = seen.Update(cam, player.transform, capsule, holder, alert, tagCanvas, tag);
            // Fails both ways: on a change that went unnoticed, and on work redone when nothing
            // had moved. The second matters because a cache that recomputed on each call would
            // still give correct rectangles.
            Assert.True(changed == (seen.Generation != before), $"{what}: worked out again {seen.Generation != before}");
            // What a fresh look sees.
            var view = new ScreenView(cam);
            bool fresh = ScreenGeometry.BodyRect(view, player.transform, capsule, holder, out var rect);
            // The tag widens the player's rectangle only while it is active and its canvas
            // projects onto the view. Otherwise the body alone counts, which is why showing or
            // hiding the tag has to count as a change.
            if (fresh && alert.activeInHierarchy && view.Project(tagCanvas.position, out var at)) rect = rect.Union(tag.At(at));
            Assert.Equal(fresh, ok);
            // The comparison is exact, with no tolerance, so the kept rectangle has to come from
            // the same arithmetic as the fresh one. It is skipped when the body has no rectangle,
            // since there is then nothing to compare.
            if (ok) Assert.Equal(rect, seen.Rect);
        }

        Look(true, "first look");
        Look(false, "nothing moved");
        cam.transform.position += new Vector3(0f, 0.5f, 0f);
        Look(true, "camera moved");
        cam.fieldOfView += 5f;
        Look(true, "lens");
        player.transform.position += new Vector3(1f, 0f, 0f);
        Look(true, "player moved");
        player.transform.rotation = Mathf.Euler(0f, 70f, 0f);
        Look(true, "player turned");
        // With room for one item, the single crate added next fills the stack.
        holder.UpdateStackCount(1);
        holder.AddCollectables(new GameObject("Crate"), "Test", 0f);
        Look(true, "an item on the stack");
        holder.CollectedItems[^1].transform.localPosition += new Vector3(0f, 0.7f, 0f);
        Look(true, "the top item moved");
        holder.collectableParent!.transform.localPosition += new Vector3(0f, 0f, -0.4f);
        Look(true, "the stack moved");
        // The two looks that follow both expect a change, so this toggle has to hide the tag and
        // the one below has to show it again. That works only if the tag is showing here, with the
        // stack full. Starting from a hidden tag, the second look would find nothing new and fail.
        alert.SetActive(!alert.activeSelf);
        Look(true, "the tag shown or hidden");
        if (!alert.activeInHierarchy) alert.SetActive(true);
        Look(true, "the tag shown");
        tagCanvas.position += new Vector3(0f, 0.3f, 0f);
        Look(true, "the tag moved");
        Look(false, "nothing moved again");
    }

    [Fact]
    public void After_standing_still_labels_follow_the_camera_as_it_orbits_and_tilts_and_the_player_as_it_walks()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        var world = host.World;
        var cam = Camera.main!;
        var rig = CameraController.Instance!;
        // Standing still long enough that every label keeps what it worked out.
        host.StepSeconds(1f);
        var turned = world.FindObjectsOfType<CanvasLookAtCamera>(false);
        var labels = world.FindObjectsOfType<WorldLabel>(false);
        var tags = world.FindObjectsOfType<UIStackTag>(false);
        Assert.NotEmpty(tags);
        Assert.NotEmpty(turned);
        Assert.NotEmpty(labels);
        // The transform's version staying equal over a frame proves the camera is at rest. Without
        // this, the loop below could pass merely because the camera was still moving and the
        // labels were being refreshed anyway.
        var version = cam.transform.Version;
        host.Step();
        Assert.Equal(version, cam.transform.Version);

        var player = world.FindWithTag("Player")!;
        // Each row moves one thing and adds to what went before: the yaw input goes +60 and then
        // -120, 60 below its start, and the walks of 3 and -6 leave the player at -3 in X and -1.5
        // in Z from where it stood, apart from anything the game itself does.
        foreach (var (yaw, tilt, walk) in new[] { (60f, 0f, 0f), (0f, 15f, 0f), (-120f, -10f, 0f), (0f, 0f, 3f), (0f, 0f, -6f) })
        {
            rig.xMouse += yaw;
            rig.yMouse += tilt;
            player.transform.position += new Vector3(walk, 0f, walk / 2f);
            host.StepSeconds(0.5f);
            foreach (var label in turned)
            {
                // The direction runs from the label to the camera, so it is the label's forward
                // axis that must point at the lens.
                var expected = Mathf.LookRotation(cam.transform.position - label.transform.position);
                Assert.True(Mathf.Angle(expected, label.transform.rotation) < 0.01f,
                    $"{label.transform.parent?.name}: not facing the camera");
            }
            // Each label is drawn where the layout placed it, from this frame's camera, and none over the player.
            var drawnBody = Drawn.Body(cam, player, player.GetComponent<CollectableHolder>()!);
            foreach (var label in labels)
            {
                var canvas = label.caption!.GetComponent<Canvas>()!;
                // A label with nothing drawn has no rectangle to compare, so it is passed over.
                if (Drawn.Canvas(cam, canvas) is not { } drawn) continue;
                // `DrawnRect` is what the label kept from its layout, while `drawn` is measured
                // from its canvas now. Half a pixel on each edge allows for rounding, but not for
                // a layout left over from an earlier camera position.
                var kept = label.DrawnRect;
                Assert.True(MathF.Abs(drawn.Left - kept.Left) < 0.5f && MathF.Abs(drawn.Top - kept.Top) < 0.5f &&
                    MathF.Abs(drawn.Right - kept.Right) < 0.5f && MathF.Abs(drawn.Bottom - kept.Bottom) < 0.5f,
                    $"{label.name} / {canvas.name}: drawn at {drawn}, laid out at {kept}");
                Assert.False(drawn.Overlaps(drawnBody), $"{label.name} / {canvas.name} ({drawn}) covers the player ({drawnBody})");
            }
            // The full-stack tags (the player's and the crew's) float where a fresh look puts them.
            foreach (var stackTag in tags)
            {
                // A vector is a value, so raising `at` below leaves the marker itself where it is.
                var at = stackTag.marker!.position;
                Assert.True(ScreenGeometry.LocalRect(stackTag.tagCanvas!.GetComponentsInChildren<RectTransform>(true), out var tag));
                var view = new ScreenView(cam);
                var capsule = stackTag.GetComponent<CapsuleCollider>();
                if (ScreenGeometry.BodyRect(view, stackTag.transform, capsule, stackTag.holder, out var body))
                {
                    float pad = stackTag.margin / ScreenGeometry.ReferenceLines;
                    // The largest float sets no limit on how far the tag may rise. A result that
                    // is not finite means no rise clears the body, and the tag is then expected to
                    // stay at its marker.
                    float rise = ScreenGeometry.RiseToClear(view, at, tag, body, pad, float.MaxValue);
                    if (float.IsFinite(rise)) at.Y += rise;
                }
                Assert.Equal(at, stackTag.tagCanvas.position);
            }
        }
    }
}

/*
 * Tests how labels give way to each other, to heads-up widgets and to the window's edges, in a
 * scene small enough to work out by hand. `Fixture` builds the scene through `FixtureRig` from a
 * list of plates, and its helpers turn a plate's name into its label, its drawn rectangle or
 * whether it shows. A test places plates or moves a caption, steps the host so that the layout
 * runs, and then reads the result. Pixel Y grows downwards, so a negative shift is a move up.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>
/// The screen's label layout on a small fixture: a camera looking straight down at a few plates over the ground, a
/// heads-up widget in the top right corner.
/// </summary>
public class LabelLayoutTests
{
    /// <summary>Pixels a metre on the ground, straight under the camera, at the reference 1920×1080.</summary>
    private static float PixelsPerMetre(Camera camera) =>
        Canvas.ReferenceHeight / (2f * camera.transform.position.Y * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad));

    private sealed class Fixture : IDisposable
    {
        public readonly FixtureRig Rig;

        public Fixture(params (string Name, LabelRank Rank, Vector3 At, Vector2 Size)[] plates)
        {
            Rig = new FixtureRig().Load(() =>
            {
                var lens = new GameObject("Camera") { tag = "MainCamera" };
                // From 10 metres up with a 40 degree lens the window shows 2 × 10 × tan 20° = 7.28
                // metres of ground from top to bottom. At 1080 lines that is about 148 pixels a
                // metre, the figure `PixelsPerMetre` works out.
                lens.transform.position = new Vector3(0f, 10f, 0f);
                // Looking straight down leaves the usual up vector parallel to the view, so world
                // Z is given as the picture's up instead.
                lens.transform.rotation = Mathf.LookRotation(new Vector3(0f, -1f, 0f), new Vector3(0f, 0f, 1f));
                lens.AddComponent<Camera>().fieldOfView = 40f;
                var hud = Ui.ScreenCanvas("Heads-Up");
                Ui.Rect("Button", hud.transform, Ui.TopRight, Ui.TopRight, new Vector2(-30f, 30f), new Vector2(110f, 110f))
                    .Picture(Color.White).gameObject.AddComponent<UIHudSpot>();
                foreach (var (name, rank, at, size) in plates)
                {
                    var station = new GameObject(name);
                    var canvas = WorldUi.Canvas(station.transform, name + " Label", at);
                    WorldUi.Rect(new GameObject(name + " Plate", canvas), Vector2.Zero, size).gameObject.AddComponent<Image>();
                    WorldUi.Label(canvas, rank);
                }
            });
            // Two frames run before the fixture is handed over, so tests read a scene that has
            // already been through its updates.
            Rig.Host.Step(2);
        }

        public World World => Rig.World;
        public Camera Camera => Camera.main!;

        public WorldLabel Label(string name) => Rig.Object(name).GetComponent<WorldLabel>()!;

        /// <summary>
        /// A label that is not drawn comes back as an empty rectangle, which can pass an overlap
        /// check. Tests that need the label visible therefore ask `Shows` as well.
        /// </summary>
        public PixelRect Drawn(string name) => Presentation.Drawn.Canvas(Camera, Label(name).caption!.GetComponent<Canvas>()!) ?? default;

        public bool Shows(string name) => Label(name).caption!.GetComponent<Canvas>()!.alpha > 0f;

        /// <summary>The world point under a pixel of the window, on the ground.</summary>
        public Vector3 Ground(Vector2 pixel)
        {
            var ray = Camera.ScreenPointToRay(pixel);
            // Solves origin.Y + t × direction.Y = 0 for the distance along the ray. From 10 up and
            // pointing straight down, t is -10 / -1 = 10. The ray must not run level, or the
            // division has no finite answer.
            return ray.origin + ray.direction * (-ray.origin.Y / ray.direction.Y);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The higher rank comes first in each pair. Together the pairs chain into one order, Arrow,
    /// Sign, Price, Count, Decoration, checked a neighbour at a time, so a new rank needs a pair
    /// with each of its neighbours.
    /// </summary>
    public static TheoryData<LabelRank, LabelRank> Ranks() => new()
    {
        { LabelRank.Sign, LabelRank.Price },
        { LabelRank.Price, LabelRank.Count },
        { LabelRank.Arrow, LabelRank.Sign },
        { LabelRank.Count, LabelRank.Decoration },
    };

    [Theory]
    [MemberData(nameof(Ranks))]
    public void Of_two_labels_that_would_overlap_the_lesser_moves_up_clear_and_the_other_stays(LabelRank higher, LabelRank lesser)
    {
        var size = new Vector2(200f, 60f);
        // The offset of 0.2 and 0.1 metres is about 30 by 15 pixels at the reference size, far
        // less than the 200 by 60 plates, so they start out overlapping. The lesser one is built
        // first, so a layout that simply kept the earliest label in place would fail.
        using var f = new Fixture(("Lesser", lesser, new Vector3(0.2f, 0f, 0.1f), size), ("Higher", higher, Vector3.Zero, size));
        f.Rig.Host.StepSeconds(0.5f);
        var stays = f.Drawn("Higher");
        var moved = f.Drawn("Lesser");
        // Exactly zero: the higher label must not give way even by a fraction.
        Assert.Equal(Vector2.Zero, f.Label("Higher").DrawnShift);
        Assert.False(stays.Overlaps(moved), $"{moved} still covers {stays}");
        Assert.True(f.Label("Lesser").DrawnShift.Y < 0f, $"moved by {f.Label("Lesser").DrawnShift}, not up");
        Assert.True(f.Shows("Lesser") && f.Shows("Higher"));
    }

    [Fact]
    public void A_label_that_may_not_move_far_enough_fades_and_comes_back_only_once_its_place_has_stayed_free()
    {
        var size = new Vector2(200f, 60f);
        using var f = new Fixture(("Lesser", LabelRank.Count, new Vector3(0.2f, 0f, 0.1f), size), ("Higher", LabelRank.Sign, Vector3.Zero,
            size));
        // At the reference size the plates overlap by about 45 pixels in height, so a reach of 10
        // cannot clear them and hiding is all that is left.
        f.Label("Lesser").reach = 10f;
        f.Rig.Host.StepSeconds(0.5f);
        Assert.False(f.Shows("Lesser"));
        Assert.Equal(Vector2.Zero, f.Label("Higher").DrawnShift);

        f.Rig.Object("Higher").SetActive(false);
        // One frame after the place comes free the label must still be hidden; it may return only
        // once `Hold` has passed. The extra tenth of a second below keeps the check off the exact
        // boundary.
        f.Rig.Host.Step();
        Assert.False(f.Shows("Lesser"));
        f.Rig.Host.StepSeconds(LabelLayout.Hold + 0.1f);
        Assert.True(f.Shows("Lesser"));
        Assert.Equal(Vector2.Zero, f.Label("Lesser").DrawnShift);
    }

    [Fact]
    public void A_label_on_a_heads_up_button_moves_off_it()
    {
        using var f = new Fixture(("Tag", LabelRank.Sign, Vector3.Zero, new Vector2(160f, 60f)));
        var button = Drawn.Widget(f.Rig.Object("Button").GetComponent<RectTransform>()!);
        // Puts the label's anchor under the middle of the button, found by casting that pixel back
        // to the ground, so the label would cover the button if it stayed where it is.
        f.Label("Tag").caption!.position = f.Ground(button.Centre);
        f.Rig.Host.StepSeconds(0.5f);
        Assert.True(f.Shows("Tag"));
        Assert.False(f.Drawn("Tag").Overlaps(button), $"{f.Drawn("Tag")} on the button {button}");
    }

    /// <summary>
    /// For a 200-pixel label centred on its point at the reference size, a point at 40 would leave
    /// 60 pixels cut off and one at 5 would leave 95, so both need pushing inwards. At -30 the
    /// point is itself outside, and the label may be cut.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(5f, true)]
    [InlineData(-30f, false)]
    public void A_label_whose_point_is_in_the_window_is_drawn_whole_inside_it_and_slides_out_with_its_point(float x, bool inside)
    {
        using var f = new Fixture(("Tag", LabelRank.Sign, Vector3.Zero, new Vector2(200f, 60f)));
        f.Label("Tag").caption!.position = f.Ground(new Vector2(x, 540f));
        f.Rig.Host.StepSeconds(0.5f);
        var r = f.Drawn("Tag");
        if (inside) Assert.True(r.Left >= 0f, $"cut at the left edge: {r}");
        // Never pushed past its own point: it leaves the window with it.
        else Assert.True(r.Left <= x + 0.5f && r.Right > 0f, $"{r} for a point at {x}");
    }

    [Fact]
    public void A_place_that_comes_and_goes_each_frame_at_its_edge_does_not_make_the_lesser_label_flicker()
    {
        var size = new Vector2(200f, 60f);
        using var f = new Fixture(("Lesser", LabelRank.Count, Vector3.Zero, size), ("Higher", LabelRank.Sign, Vector3.Zero, size));
        var lesser = f.Label("Lesser");
        // With no reach the label cannot dodge, so showing and hiding are its only answers to the
        // other label.
        lesser.reach = 0f;
        // Metres on the ground for one pixel, about 0.0067 here. Two plates of equal width just
        // touch when their centres are one width plus the layout's gap apart, and this factor
        // turns that distance into a position.
        float metres = 1f / PixelsPerMetre(f.Camera);
        var higher = f.Label("Higher").caption!;
        // The higher label sways a pixel either side of just touching the lesser one, frame after frame.
        float touching = (size.X * Screen.UiScale(f.World.Input.State.ScreenPixels) + LabelLayout.Gap) * metres;
        int changes = 0;
        bool was = f.Shows("Lesser");
        for (int i = 0; i < 120; i++)
        {
            // Even frames leave the place free by one pixel and odd ones take it away again, so it
            // never stays free for two frames running.
            higher.localPosition = new Vector3(touching + (i % 2 == 0 ? 1f : -1f) * metres, 0f, 0f);
            f.Rig.Host.Step();
            bool now = lesser.Shown;
            if (now != was) changes++;
            was = now;
        }
        // One change is allowed for the label settling into its first state. Following the sway
        // directly would give a change on nearly each of the 120 frames.
        Assert.True(changes <= 1, $"shown and hidden {changes} times in two seconds");
    }
}

using System.Numerics;
using DataModels.ScriptableDataObjects.Rewards;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Boosters;
using Tutorials;
using UI;

namespace Deckhand.Game.Tests.Presentation;

/// <summary>The screen-edge pointers: shown only while what they point at is out of view, at the edge, off the buttons.</summary>
public class PointerTests
{
    /// <summary>Asserts the marker sits at the edge of what shows of the window (above the banner), over no heads-up widget.</summary>
    private static void AssertAtTheEdge(World world, RectTransform marker, string what)
    {
        var frame = ScreenFrame.Of(world);
        frame.Refresh();
        var free = frame.Free;
        var r = Drawn.Widget(marker);
        Assert.True(r.Left >= free.Left && r.Right <= free.Right && r.Top >= free.Top && r.Bottom <= free.Bottom,
            $"{what} at {r} leaves what shows of the window, {free}");
        // At the edge: nearer an edge of the window than a sixth of its height (the buttons' row takes the top).
        float edge = MathF.Min(MathF.Min(r.Left - free.Left, free.Right - r.Right), MathF.Min(r.Top - free.Top, free.Bottom - r.Bottom));
        Assert.True(edge <= free.Height / 6f, $"{what} at {r} stands {edge} px in from the edge, mid-screen");
        foreach (var hud in frame.Hud) Assert.False(r.Overlaps(hud), $"{what} at {r} sits on a heads-up widget at {hud}");
    }

    [Fact]
    public void The_tutorials_exclamation_shows_only_while_its_target_is_out_of_view_and_then_at_the_edge_off_the_buttons()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        // A tall window, in which the far rail is out of view.
        host.SetScreen(960, 1280);
        var world = host.World;
        Assert.True(host.StepUntil(() => world.FindByName(TutorialContent.ArrowName) is not null, 60 * 10), "no tutorial arrow");
        var edge = world.FindObjectsOfType<ScreenEdgePointer>(true).Single(p => p.name == ScreensLayout.TutorialEdgeArrowName);
        var player = world.FindWithTag("Player")!.transform;
        var target = world.FindByName(TutorialContent.ArrowName)!.GetComponent<TutorialPointer>()!.CurrentTarget!.transform.position;
        host.StepSeconds(0.5f);

        foreach (float side in new[] { -1f, 1f, -1f })
        {
            // At the rail across from the target (or beside it).
            float x = MathF.Sign(target.X) * side * 3.2f;
            Launch.Carry(host, player, new Vector3(x, player.position.Y, target.Z - 1.5f));
            host.StepSeconds(0.5f);
            if (side > 0f)
            {
                Assert.True(edge.TargetInView, "beside the target it is out of view");
                Assert.False(edge.gameObject.activeInHierarchy, "the '!' shows while the target is in plain view");
                continue;
            }
            Assert.False(edge.TargetInView, "across the deck the target is still in view in a tall window");
            Assert.True(edge.gameObject.activeInHierarchy, "the target is out of view and no '!' shows");
            AssertAtTheEdge(world, edge.marker!, "the '!'");
        }
    }

    [Fact]
    public void The_reward_boats_gift_marker_shows_only_while_the_boat_is_out_of_view()
    {
        using var rig = RewardRig.Launch(new MoneyOfferReward { minValue = 300f, maxValue = 300f, iconName = "MoneyOffer", name = "m" },
            spawn: 3f, stay: 60f);
        var host = rig.Host;
        host.SetScreen(1280, 720);
        rig.WaitForVisit();
        var boat = rig.Ship!.transform.position;
        // Far from the boat across the deck, so the marker is offered at all.
        Launch.Carry(host, rig.Player.transform, new Vector3(-MathF.Sign(boat.X) * 3.5f, rig.Player.transform.position.Y, 0f));
        host.StepSeconds(0.5f);
        // Its call over it never lies on a button, wherever the player stands.
        var frame = ScreenFrame.Of(rig.World);
        var call = rig.Ship!.transform.FindDeep("Reward Ship Tag")!.GetComponent<Canvas>()!;
        int seen = 0;
        foreach (float x in new[] { -3.5f, 0f, 3.5f })
            foreach (float z in new[] { -6f, 0f, 6f })
            {
                Launch.Carry(host, rig.Player.transform, new Vector3(x, rig.Player.transform.position.Y, z));
                host.StepSeconds(0.5f);
                frame.Refresh();
                if (Drawn.Canvas(Camera.main!, call) is not { } r) continue;
                seen++;
                foreach (var hud in frame.Hud) Assert.False(r.Overlaps(hud), $"the boat's call ({r}) lies on a button ({hud})");
            }
        Assert.True(seen >= 3, $"the boat's call showed from only {seen} places");
        Launch.Carry(host, rig.Player.transform, new Vector3(-MathF.Sign(boat.X) * 3.5f, rig.Player.transform.position.Y, 0f));
        host.StepSeconds(0.5f);
        var holder = rig.World.FindByName(RewardShipContent.MarkerName)!;
        var pointer = holder.GetComponent<ScreenEdgePointer>()!;
        var disc = pointer.shownOffScreen!;
        Assert.False(pointer.TargetInView, "the boat shows from across the deck");
        Assert.True(disc.activeInHierarchy, "the boat is out of view and no marker shows");
        AssertAtTheEdge(rig.World, pointer.marker!, "the gift marker");

        // Zoomed all the way out (the wheel), the boat comes into view: the marker goes while the player is still far off.
        for (int i = 0; i < 3; i++)
        {
            host.MovePointer(Vector2.Zero, -3f);
            host.Step();
        }
        host.StepSeconds(0.3f);
        Assert.True(pointer.TargetInView, "zoomed out, the boat is still out of view");
        Assert.True(holder.activeInHierarchy);
        Assert.False(disc.activeInHierarchy, "the gift marker shows while the boat is in plain view");

        // Back in: out of view again, and the marker with it.
        for (int i = 0; i < 3; i++)
        {
            host.MovePointer(Vector2.Zero, 3f);
            host.Step();
        }
        host.StepSeconds(0.3f);
        Assert.True(disc.activeInHierarchy, "zoomed in again, the boat is out of view and no marker shows");
        AssertAtTheEdge(rig.World, pointer.marker!, "the gift marker, zoomed in again");
    }
}

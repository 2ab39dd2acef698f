using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Presentation;
using Player;
using Tutorials;
using UI;

namespace Deckhand.Game.Tests.Tutorial;

/// <summary>The tutorial's strip moves out of the way of what the step points at.</summary>
public class StripPlaceTests
{
    [Fact]
    public void The_strip_moves_to_the_top_while_the_foot_would_cover_the_target_and_comes_back_once_it_is_clear()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3);
        using var _ = host;
        using var __ = sdk;
        host.SetScreen(1280, 720);
        var world = host.World;
        var player = world.FindWithTag("Player")!.transform;
        var strip = world.FindByName(ScreensLayout.TutorialPanelName + " Place")!.GetComponent<UITutorialStripPlace>()!;
        var manager = TutorialManager.Instance!;
        Assert.True(host.StepUntil(() => world.FindByName(ScreensLayout.TutorialPanelName) is not null, 60 * 10));

        // The first step points at the first rod's pad, up the deck: the strip stays at the foot.
        host.StepSeconds(1.5f);
        Assert.False(strip.AtTop);
        var rod = world.FindObjectsOfType<UnlockAreaController>(false).Single(a => a.name == "Rod 1 Unlock");
        Assert.True(Launch.WalkInto(host, player, rod, () => manager.CurrentTutorial?.order == 1 &&
            world.FindByName(ScreensLayout.TutorialPanelName) is not null, 60 * 20));

        // The second points at the bait machine's pad at the stern, under the strip at the foot as seen from the bow.
        int frames = 0, covered = 0, coveredInARow = 0, longest = 0;
        bool wentUp = false;
        var pad = world.FindObjectsOfType<UnlockAreaController>(false).Single(a => a.name == "Bait Machine Unlock");
        var pointer = manager.CurrentTutorial!.arrowMesh!.GetComponent<TutorialPointer>()!;
        bool Watch()
        {
            frames++;
            wentUp |= strip.AtTop;
            var shown = world.FindByName(ScreensLayout.TutorialPanelName);
            bool covers = shown is not null && pointer.ScreenRect(new PixelView(Camera.main!, world.Input.State.ScreenPixels), 100f,
                out var target) && Drawn.Widget(shown.GetComponent<RectTransform>()!).Overlaps(target);
            covered += covers ? 1 : 0;
            coveredInARow = covers ? coveredInARow + 1 : 0;
            longest = Math.Max(longest, coveredInARow);
            return frames > 60 * 4;
        }
        // Stand still a while at the rod, then walk over to the pad.
        Launch.WalkTo(host, player, player.position, Watch);
        frames = 0;
        Launch.WalkInto(host, player, pad, () => Watch() && manager.CurrentTutorial?.order != 1, 60 * 12);
        Assert.True(wentUp, "the strip never moved out of the way");
        // A move waits for the last one to hold, then glides: never more than a second and a half over the target.
        Assert.True(longest <= 90, $"the strip covered its target for {longest} frames in a row");
    }

    [Fact]
    public void The_waiting_line_reads_at_the_strips_own_size_on_a_plate_as_large()
    {
        using var rig = new FixtureRig().Load(() =>
        {
            var hud = Ui.ScreenCanvas("Screen Canvas");
            var panels = ScreensLayout.PanelCanvas();
            ScreensLayout.Build(hud, panels, SettingsPanelLayout.BuildPanel(panels), null, null, null);
        });
        var strip = rig.Find<UITutorialCanvas>();
        var message = strip.tutorialText!;
        var hint = strip.hintText!;
        Assert.Equal(strip.GetComponent<RectTransform>()!.sizeDelta, strip.hintPanel!.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(message.fontSize, hint.fontSize);
        // The window shrinks a line to fit the strip's width: with a dear price, no line of the waiting text is longer than
        // the longest line of the steps' messages, so its letters come out as large as theirs.
        string waiting = string.Format(System.Globalization.CultureInfo.InvariantCulture, TutorialContent.WaitingForMoney, 99999);
        int longest = TutorialContent.Steps.SelectMany(step => step.Message.Split("\\n")).Max(line => line.Length);
        foreach (var line in waiting.Split('\n'))
            Assert.True(line.Length <= longest, $"'{line}' ({line.Length}) is longer than any line of a message ({longest})");
    }
}

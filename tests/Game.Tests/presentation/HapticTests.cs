/*
 * Checks which haptic cues reach the registered service, reading them back from a recorder in the
 * order they were played. One test stores the vibration preference before the cues fire, and the
 * other starts with no service at all.
 */
using Deckhand.Sdk;
using Sound;
using UI;

namespace Deckhand.Game.Tests.Presentation;

public sealed class HapticTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_collect_tap_follows_the_vibration_switch_while_level_cues_always_play(int? stored, bool collectVibrates)
    {
        using var rig = new FixtureRig(stored: p =>
        {
            // The null case writes nothing, so the key stays absent, and an absent key counts as
            // on. Of the stored numbers tried, 1 counts as on, while both 0 and 2 count as off.
            if (stored is int v) p.SetInt(UISettingsCanvas.VibrationKey, v);
        });

        Haptic.HapticCollect();
        Haptic.HapticLevelComplete();
        Haptic.HapticLevelFail();

        HapticKind[] expected = collectVibrates
            ? [HapticKind.SoftImpact, HapticKind.HeavyImpact, HapticKind.Warning]
            : [HapticKind.HeavyImpact, HapticKind.Warning];
        Assert.Equal(expected, rig.Haptics.Played.Select(h => h.Kind));
    }

    [Fact]
    public void Without_a_haptics_service_the_cues_are_dropped_quietly_and_a_service_set_up_later_hears_only_later_ones()
    {
        using var host = new Deckhand.Engine.HeadlessHost();
        Haptic.HapticCollect();
        Haptic.HapticLevelComplete();
        Haptic.HapticLevelFail();
        host.Step();
        Assert.Empty(host.Log);

        // Registered after three cues have already fired, so the single Warning below shows that
        // nothing was queued for it.
        var haptics = new RecordingHaptics(() => host.World.FrameCount);
        host.World.Services.Set<IHaptics>(haptics);
        Haptic.HapticLevelFail();
        Assert.Equal([HapticKind.Warning], haptics.Played.Select(h => h.Kind));
    }
}

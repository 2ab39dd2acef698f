/*
 * Plays the game scene headlessly and drags the two volume sliders as a pointer would. One
 * in-memory store is shared by two launches: the first drags, checks what is stored and listens to
 * the ambience and to one effect, and the second checks that the volumes and slider fills come
 * back from the store. The first host is disposed before the second starts, so only the store
 * carries values across.
 */
using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Presentation;
using UI;

namespace Deckhand.Game.Tests.UI;

/// <summary>The settings' two volume sliders, as a player drags them: stored, and the game's sounds follow.</summary>
public sealed class VolumeTests
{
    /// <summary>Presses on a slider's rail at a share of its length, drags to another, and lets go.</summary>
    private static void Drag(HeadlessHost host, string slider, float from, float to)
    {
        var rail = Drawn.Widget(host.World.FindByName(slider + " Rail")!.GetComponent<RectTransform>()!);
        // Turns a share of the rail into a point at mid-height: with the left end at 100 and a
        // width of 200, 0.25 gives x = 150.
        Vector2 At(float share) => new(rail.Left + rail.Width * share, rail.Centre.Y);
        // Each pointer state is followed by a step so the slider sees a press, a move through the
        // halfway point, the end and the release on separate frames.
        host.PressPointer(At(from), overUi: true);
        host.Step();
        host.PressPointer(At((from + to) / 2f), overUi: true);
        host.Step();
        host.PressPointer(At(to), overUi: true);
        host.Step();
        host.ReleasePointer(At(to));
        host.Step();
    }

    private static float SourceVolume(HeadlessHost host, string name) => host.World.FindByName(name)!.GetComponent<AudioSource>()!.volume;

    [Fact]
    public void Volumes_dragged_on_the_sliders_are_stored_and_the_sounds_follow_them_at_once_and_after_a_restart()
    {
        var prefs = new MemoryPreferenceStore();
        var (host, sdk) = Launch.ToGameScene(seed: 3, prefs, before: Launch.OpenEveryStation);
        float ambience;
        using (host)
        using (sdk)
        {
            // Read before any drag, with a fresh store, as the full-volume baseline for both
            // launches.
            ambience = SourceVolume(host, "Ambience Source");
            Assert.True(host.Click(SettingsPanelLayout.OpenButtonName));
            host.Step();
            Drag(host, SettingsPanelLayout.SoundVolumeName, 0.8f, 0.25f);
            Drag(host, SettingsPanelLayout.AmbianceVolumeName, 0.1f, 0.5f);
            // The -1 fallback lies outside the slider's range, so a value that was never stored
            // cannot pass.
            Assert.Equal(0.25f, prefs.GetFloat(UIVolumeSlider.SoundVolumeKey, -1f), 2);
            Assert.Equal(0.5f, prefs.GetFloat(UIVolumeSlider.AmbianceVolumeKey, -1f), 2);
            // The ambience follows while the panel is still open; the switches still mute on their own.
            Assert.Equal(ambience * 0.5f, SourceVolume(host, "Ambience Source"), 3);
            Assert.True(host.Click(SettingsPanelLayout.CloseButtonName));

            // The next effect sounds at its source's volume times the slider's.
            var player = host.World.FindWithTag("Player")!.transform;
            var machine = host.World.FindByName("Bait Machine")!.GetComponent<Collectables.CollectableTransferBase>()!;
            // Counting first means only sounds played during the walk are considered, not earlier
            // one-shots.
            int before = host.Sounds.Count;
            Assert.True(Launch.WalkInto(host, player, machine, () => host.Sounds.Skip(before).Any(s => s.OneShot)));
            var effect = host.Sounds.Skip(before).First(s => s.OneShot);
            // The source keeps its own volume and the slider scales the played sound: a source at
            // 0.8 should give 0.8 * 0.25 = 0.2.
            Assert.Equal(SourceVolume(host, effect.Source) * 0.25f, effect.Volume, 3);
        }

        (host, sdk) = Launch.ToGameScene(seed: 3, prefs);
        using (host)
        using (sdk)
        {
            // Compared with the first launch's baseline, so a volume applied twice, or not at all,
            // after the restart would fail.
            Assert.Equal(ambience * 0.5f, SourceVolume(host, "Ambience Source"), 3);
            Assert.True(host.Click(SettingsPanelLayout.OpenButtonName));
            host.Step();
            float Fill(string slider) => host.World.FindByName(slider + " Fill")!.GetComponent<Image>()!.fillAmount;
            Assert.Equal(0.25f, Fill(SettingsPanelLayout.SoundVolumeName), 2);
            Assert.Equal(0.5f, Fill(SettingsPanelLayout.AmbianceVolumeName), 2);
        }
    }
}

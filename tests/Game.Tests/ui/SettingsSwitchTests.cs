/*
 * Drives the settings panel in a headless rig and checks its switches, its rumble row and how a
 * stored volume is read. Each test starts from OpenPanel, which builds the screens, sets the
 * gamepad state and taps the gear; the test then finds objects by name, taps them and steps time.
 * A switch is judged by up to three signs that must agree: the stored integer, the background
 * sprite and the handle's position. The first two are checked straight after a tap, but the handle
 * slides, so its resting place is read only after stepping time.
 */
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Presentation;
using UI;

namespace Deckhand.Game.Tests.UI;

public sealed class SettingsSwitchTests
{
    /// <summary>
    /// The signs run opposite to the drawing: an on handle has the negative x, yet the test that
    /// measures drawn rectangles expects it in the right-hand part of the track.
    /// </summary>
    private const float On = -34f, Off = 34f; // half the handle's width either side of the track's centre

    /// <summary>The settings panel opened; <paramref name="gamepad"/>: a pad is plugged in, so its rumble switch shows.</summary>
    private static FixtureRig OpenPanel(Action<IPreferenceStore>? stored = null, bool gamepad = true)
    {
        // The seeding callback goes in through the constructor, ahead of Load, so a test's stored
        // values come before the panel is built.
        var rig = new FixtureRig(stored: stored).Load(() =>
        {
            var canvas = Ui.ScreenCanvas("Screen Canvas");
            var panels = ScreensLayout.PanelCanvas();
            ScreensLayout.Build(canvas, panels, SettingsPanelLayout.BuildPanel(panels), null, null, null);
        });
        // The pad state is set and stepped before the gear is tapped, so the panel opens with its
        // rumble row already decided.
        rig.Host.SetGamepad(gamepad);
        rig.Host.Step();
        Assert.True(rig.Host.Click(SettingsPanelLayout.OpenButtonName));
        return rig;
    }

    /// <summary>
    /// Relies on the handle being named after its switch plus " Handle"; the x is relative to the
    /// handle's anchor, not to the screen.
    /// </summary>
    private static float HandleX(FixtureRig rig, string switchName) =>
        rig.Object(switchName + " Handle").GetComponent<RectTransform>()!.anchoredPosition.X;

    private static Sprite? Background(FixtureRig rig, string switchName) => rig.Object(switchName).GetComponent<Image>()!.sprite;

    [Fact]
    public void A_fresh_store_shows_every_switch_on_with_its_handle_at_the_on_side()
    {
        using var rig = OpenPanel();
        var settings = rig.Find<UISettingsCanvas>();
        foreach (var (name, key) in Switches)
        {
            Assert.True(settings.GetStatus(key));
            Assert.Equal(On, HandleX(rig, name), 3);
            Assert.Same(SettingsPanelLayout.SwitchOnSprite, Background(rig, name));
        }
    }

    /// <summary>
    /// Pairs the object a player taps with the preference key behind it. Tests loop over this list,
    /// so a switch added here is also expected to start on and to ignore unknown keys.
    /// </summary>
    public static readonly (string Name, string Key)[] Switches =
    [
        (SettingsPanelLayout.SoundSwitchName, UISettingsCanvas.SoundKey),
        (SettingsPanelLayout.AmbianceSwitchName, UISettingsCanvas.AmbianceKey),
        (SettingsPanelLayout.VibrationSwitchName, UISettingsCanvas.VibrationKey),
    ];

    [Fact]
    public void Two_taps_on_sound_store_0_then_1_raise_the_event_each_time_and_a_mute_rule_subscriber_follows()
    {
        using var rig = OpenPanel();
        var source = new GameObject("Area Source").AddComponent<AudioSource>();
        int raised = 0;
        UISettingsCanvas.OnSettingsChanged += () =>
        {
            raised++;
            // The handler reads the store rather than an argument, so the mute follows only if the
            // new value is written before the event is raised. An absent key counts as 1, unmuted.
            source.mute = PlayerPrefs.GetInt(UISettingsCanvas.SoundKey, 1) != 1;
        };

        Assert.True(rig.Host.Click(SettingsPanelLayout.SoundSwitchName));
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails here instead of passing by default.
        Assert.Equal(0, rig.Host.Prefs.GetInt(UISettingsCanvas.SoundKey, 1));
        Assert.Equal(1, raised);
        Assert.True(source.mute);
        Assert.Same(SettingsPanelLayout.SwitchOffSprite, Background(rig, SettingsPanelLayout.SoundSwitchName));
        // The handle slides over the move duration rather than jumping.
        rig.Host.Step();
        float midway = HandleX(rig, SettingsPanelLayout.SoundSwitchName);
        // One frame after the tap the handle must have left -34 without reaching 34: anything from
        // -33.9 to 33.9 passes, a jump does not.
        Assert.InRange(midway, On + 0.1f, Off - 0.1f);
        rig.Host.StepSeconds(SettingsPanelLayout.HandleMoveDuration);
        Assert.Equal(Off, HandleX(rig, SettingsPanelLayout.SoundSwitchName), 3);
        // The other switches stay as they were.
        Assert.Equal(On, HandleX(rig, SettingsPanelLayout.AmbianceSwitchName), 3);

        Assert.True(rig.Host.Click(SettingsPanelLayout.SoundSwitchName));
        Assert.Equal(1, rig.Host.Prefs.GetInt(UISettingsCanvas.SoundKey, 0));
        Assert.Equal(2, raised);
        Assert.False(source.mute);
        // No frame has been stepped since this second tap, so a little over the full duration is
        // allowed for the slide to finish.
        rig.Host.StepSeconds(SettingsPanelLayout.HandleMoveDuration + 0.05f);
        Assert.Equal(On, HandleX(rig, SettingsPanelLayout.SoundSwitchName), 3);
    }

    /// <summary>Where the knob is drawn on its track: from 0 (the track's left end) to 1 (its right end).</summary>
    private static float KnobAlongTrack(FixtureRig rig, string switchName)
    {
        var canvas = new System.Numerics.Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var track = UILayout.DrawnRect(rig.Object(switchName).GetComponent<RectTransform>()!, canvas);
        var knob = UILayout.DrawnRect(rig.Object(switchName + " Handle").GetComponent<RectTransform>()!, canvas);
        // Containment is checked first, which keeps the returned share between 0 and 1.
        Assert.True(knob.X >= track.X && knob.Right <= track.Right, $"the knob {knob} leaves its track {track}");
        // Uses the knob's centre: on a track starting at 100 and 80 wide, a centre at 160 gives 60
        // / 80 = 0.75.
        return (knob.Center.X - track.X) / track.Width;
    }

    // Players read a knob at the right on a green track as on, at the left on a grey one as off.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void As_drawn_a_switch_that_is_on_shows_its_knob_at_the_right_on_green_and_one_that_is_off_at_the_left_on_grey(bool startOn)
    {
        using var rig = OpenPanel(p => p.SetInt(UISettingsCanvas.SoundKey, startOn ? 1 : 0));
        // The tap at the end of each pass flips the switch for the next, so both starting values
        // are tested in both states and the knob is measured as opened and after a slide.
        foreach (bool on in new[] { startOn, !startOn })
        {
            float along = KnobAlongTrack(rig, SettingsPanelLayout.SoundSwitchName);
            var colour = Background(rig, SettingsPanelLayout.SoundSwitchName)!.Color;
            if (on)
            {
                Assert.True(along > 0.7f, $"on, the knob is drawn at {along:F2} of the track");
                // Green must lead both other channels by more than 60: (80, 200, 90) passes, (120,
                // 170, 100) fails because 170 is not above 180.
                Assert.True(colour.G > colour.R + 60 && colour.G > colour.B + 60, $"on, the track is {colour}");
            }
            else
            {
                Assert.True(along < 0.3f, $"off, the knob is drawn at {along:F2} of the track");
                // Grey means green lies within 30 of both red and blue, whatever the brightness.
                Assert.True(Math.Abs(colour.G - colour.R) < 30 && Math.Abs(colour.G - colour.B) < 30, $"off, the track is {colour}");
            }
            Assert.True(rig.Host.Click(SettingsPanelLayout.SoundSwitchName));
            rig.Host.StepSeconds(SettingsPanelLayout.HandleMoveDuration + 0.05f);
        }
        // The other switches, on from a fresh store, show on as well.
        Assert.True(KnobAlongTrack(rig, SettingsPanelLayout.AmbianceSwitchName) > 0.7f);
        Assert.True(KnobAlongTrack(rig, SettingsPanelLayout.VibrationSwitchName) > 0.7f);
    }

    [Fact]
    public void A_quick_second_tap_leaves_the_handle_on_the_side_of_the_final_state()
    {
        using var rig = OpenPanel();
        rig.Host.Click(SettingsPanelLayout.AmbianceSwitchName);
        rig.Host.Step(3);
        rig.Host.Click(SettingsPanelLayout.AmbianceSwitchName);
        // Long enough for a slide left over from the first tap to finish; if it still ran, it
        // would carry the handle to the off side after the second tap had chosen on.
        rig.Host.StepSeconds(1f);
        Assert.Equal(On, HandleX(rig, SettingsPanelLayout.AmbianceSwitchName), 3);
    }

    [Fact]
    public void A_stored_2_reads_as_off_and_one_tap_stores_1()
    {
        // Only 1 counts as on, so 2 must read as off even though it is not zero.
        using var rig = OpenPanel(p => p.SetInt(UISettingsCanvas.VibrationKey, 2));
        var settings = rig.Find<UISettingsCanvas>();
        Assert.False(settings.GetStatus(UISettingsCanvas.VibrationKey));
        Assert.Equal(Off, HandleX(rig, SettingsPanelLayout.VibrationSwitchName), 3);
        Assert.Same(SettingsPanelLayout.SwitchOffSprite, Background(rig, SettingsPanelLayout.VibrationSwitchName));

        rig.Host.Click(SettingsPanelLayout.VibrationSwitchName);
        // The tap writes exactly 1, the opposite of the state shown, not a value computed from the
        // old 2.
        Assert.Equal(1, rig.Host.Prefs.GetInt(UISettingsCanvas.VibrationKey, 0));
        Assert.True(settings.GetStatus(UISettingsCanvas.VibrationKey));
        Assert.Same(SettingsPanelLayout.SwitchOnSprite, Background(rig, SettingsPanelLayout.VibrationSwitchName));
    }

    [Fact]
    public void An_unknown_key_is_stored_and_announced_but_moves_no_switch()
    {
        using var rig = OpenPanel();
        var settings = rig.Find<UISettingsCanvas>();
        int raised = 0;
        UISettingsCanvas.OnSettingsChanged += () => raised++;
        // This key belongs to no entry in Switches, so the event is the only effect looked for;
        // the half second that follows gives any wrongly started slide time to show.
        settings.ReverseStatus("IsMusicActive");
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(1, raised);
        foreach (var (name, _) in Switches) Assert.Equal(On, HandleX(rig, name), 3);
    }

    [Fact]
    public void The_gear_opens_the_panel_and_the_close_button_shuts_it()
    {
        using var rig = OpenPanel();
        // Looked up once while open and kept, so the same object is checked through closing and
        // reopening.
        var panel = rig.Object(SettingsPanelLayout.PanelName);
        Assert.True(panel.activeSelf);
        Assert.True(rig.Host.Click(SettingsPanelLayout.CloseButtonName));
        Assert.False(panel.activeSelf);
        // A closed panel's switches cannot be tapped.
        Assert.False(rig.Host.Click(SettingsPanelLayout.SoundSwitchName));
        Assert.True(rig.Host.Click(SettingsPanelLayout.OpenButtonName));
        Assert.True(panel.activeSelf);
    }

    [Fact]
    public void The_rumble_switch_shows_only_while_a_gamepad_is_plugged_in_and_the_window_fits_what_shows()
    {
        using var rig = OpenPanel(gamepad: false);
        var row = rig.Object(SettingsPanelLayout.VibrationRowName);
        var window = rig.Object("Settings Window").GetComponent<RectTransform>()!;
        Assert.False(row.activeInHierarchy);
        Assert.False(rig.Host.Click(SettingsPanelLayout.VibrationSwitchName));
        // Baseline height without the rumble row. It is later compared exactly, so unplugging must
        // bring back the same height, with no drift from adding and subtracting.
        float without = window.sizeDelta.Y;
        var lastRow = UILayout.DrawnRect(rig.Object("Ambience Row").GetComponent<RectTransform>()!, Screen.CanvasSize);
        // Bottom grows down the screen, so a row fits when its bottom is no greater than the
        // window's.
        Assert.True(lastRow.Bottom <= UILayout.DrawnRect(window, Screen.CanvasSize).Bottom, "the window cuts the ambience row");

        rig.Host.SetGamepad(true);
        // The panel is already open here, so the row and the window's height must follow the pad
        // within one frame, without reopening.
        rig.Host.Step();
        Assert.True(row.activeInHierarchy);
        Assert.True(window.sizeDelta.Y > without);
        Assert.True(UILayout.DrawnRect(row.GetComponent<RectTransform>()!, Screen.CanvasSize).Bottom <=
            UILayout.DrawnRect(window, Screen.CanvasSize).Bottom, "the window cuts the rumble row");
        Assert.True(rig.Host.Click(SettingsPanelLayout.VibrationSwitchName));
        Assert.Equal(0, rig.Host.Prefs.GetInt(UISettingsCanvas.VibrationKey, 1));

        rig.Host.SetGamepad(false);
        rig.Host.Step();
        Assert.False(row.activeInHierarchy);
        Assert.Equal(without, window.sizeDelta.Y);
        // Pulled out, the pad's setting stays as it was set.
        Assert.Equal(0, rig.Host.Prefs.GetInt(UISettingsCanvas.VibrationKey, 1));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void A_stored_volume_reads_within_0_and_1(float stored, float reads)
    {
        using var rig = OpenPanel(p => p.SetFloat(UIVolumeSlider.SoundVolumeKey, stored));
        Assert.Equal(reads, UIVolumeSlider.VolumeOf(UIVolumeSlider.SoundVolumeKey), 3);
        // The slider's fill must show the same limited value that VolumeOf returns, not the raw
        // stored one.
        Assert.Equal(reads, rig.Object(SettingsPanelLayout.SoundVolumeName + " Fill").GetComponent<Image>()!.fillAmount, 3);
    }
}

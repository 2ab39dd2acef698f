using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Ads;
using Deckhand.Sdk;
using Reporting;
using UI;

namespace Deckhand.Game.Tests.UI;

/// <summary>The pause menu of the real game scene, driven by Esc and its buttons as the window passes them on.</summary>
public sealed class PauseMenuTests
{
    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Hold(key);
        host.Step();
        host.Release(key);
        host.Step();
    }

    private static bool Shown(World world, string name) => world.FindByName(name) is { activeInHierarchy: true };

    /// <summary>The game on its first ship with the pause menu just opened.</summary>
    private static AdsRig Paused()
    {
        var rig = AdsRig.Launch(AdFill.Instant);
        Press(rig.Host, KeyCode.Escape);
        return rig;
    }

    private static void Tap(AdsRig rig, string button)
    {
        Assert.True(rig.Host.Click(button), $"{button} could not be clicked");
        rig.Host.Step();
    }

    private static Transform Player(World world) => world.FindWithTag("Player")!.transform;

    [Fact]
    public void Esc_holds_game_time_and_the_player_still_and_Esc_again_lets_both_go_on()
    {
        using var rig = AdsRig.Launch(AdFill.Instant);
        var world = rig.World;
        var player = Player(world);
        var pause = rig.Host.World.FindObjectOfType<UIPauseMenu>(false)!;
        Assert.False(Shown(world, PauseMenuLayout.MenuName));

        Press(rig.Host, KeyCode.Escape);
        Assert.True(pause.IsOpen);
        Assert.True(Shown(world, PauseMenuLayout.MenuName));
        double gameTime = world.GameTime, realTime = world.UnscaledTime;
        long steps = world.FixedStepCount;
        var at = player.position;
        var facing = player.rotation;

        // The stick is pushed for two seconds: nothing on game time moves, the player neither walks nor turns, nor
        // strikes a walking pose on the spot.
        var animator = player.GetComponentInChildren<Animator>()!;
        rig.Host.SetJoystick(1f, 0f);
        rig.Host.StepSeconds(2f);
        Assert.Equal(gameTime, world.GameTime);
        Assert.Equal(steps, world.FixedStepCount);
        Assert.Equal(at, player.position);
        Assert.Equal(facing, player.rotation);
        Assert.Equal(0f, animator.GetFloat("Move"));
        Assert.True(world.UnscaledTime >= realTime + 2.0 - 1e-6);
        // The ads' own scale is left as it was: the pause holds time by itself.
        Assert.Equal(1f, Time.timeScale);

        Press(rig.Host, KeyCode.Escape);
        Assert.False(pause.IsOpen);
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        rig.Host.StepSeconds(1f);
        Assert.True(world.GameTime > gameTime + 0.9);
        Assert.True(System.Numerics.Vector3.Distance(at, player.position) > 0.5f, "the player did not walk once the game went on");
        Assert.Equal(1f, animator.GetFloat("Move"));
        Assert.Empty(world.Log.Errors);
    }

    [Fact]
    public void Resume_goes_back_to_the_game_and_Quit_ends_the_run_as_closing_the_window_does()
    {
        using var rig = Paused();
        var world = rig.World;
        double gameTime = world.GameTime;

        Tap(rig, PauseMenuLayout.ResumeButtonName);
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        Assert.True(world.GameTime > gameTime);
        Assert.False(world.QuitRequested);

        Press(rig.Host, KeyCode.Escape);
        Assert.True(rig.Host.Click(PauseMenuLayout.QuitButtonName));
        Assert.True(world.QuitRequested);
    }

    [Fact]
    public void Settings_opens_the_settings_panel_over_the_paused_game_and_its_close_or_Esc_comes_back_to_the_menu()
    {
        using var rig = Paused();
        var world = rig.World;
        double gameTime = world.GameTime;

        Tap(rig, PauseMenuLayout.SettingsButtonName);
        Assert.True(Shown(world, SettingsPanelLayout.PanelName));
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        // A switch still slides across while game time stands still.
        var handle = world.FindByName(SettingsPanelLayout.SoundSwitchName + " Handle")!.GetComponent<RectTransform>()!;
        float on = handle.anchoredPosition.X;
        Assert.True(rig.Host.Click(SettingsPanelLayout.SoundSwitchName));
        rig.Host.StepSeconds(SettingsPanelLayout.HandleMoveDuration + 0.1f);
        Assert.Equal(-on, handle.anchoredPosition.X, 3);
        Assert.Equal(0, rig.Host.Prefs.GetInt(UISettingsCanvas.SoundKey, 1));

        // The panel's own close button, then Esc, each lead back to the menu, still paused.
        Tap(rig, SettingsPanelLayout.CloseButtonName);
        Assert.True(Shown(world, PauseMenuLayout.MenuName));
        Tap(rig, PauseMenuLayout.SettingsButtonName);
        Press(rig.Host, KeyCode.Escape);
        Assert.True(Shown(world, PauseMenuLayout.MenuName));
        Assert.False(Shown(world, SettingsPanelLayout.PanelName));
        Assert.Equal(gameTime, world.GameTime);

        Press(rig.Host, KeyCode.Escape);
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        Assert.True(world.GameTime > gameTime);
    }

    public static TheoryData<string, string> GamePanels => new()
    {
        { SettingsPanelLayout.OpenButtonName, SettingsPanelLayout.PanelName },
        { UpgradePanelLayout.OpenButtonName, UpgradePanelLayout.PanelName },
    };

    [Theory]
    [MemberData(nameof(GamePanels))]
    public void Esc_closes_a_panel_opened_from_the_game_without_pausing(string openButton, string panel)
    {
        using var rig = AdsRig.Launch(AdFill.Instant);
        var world = rig.World;
        Tap(rig, openButton);
        Assert.True(Shown(world, panel));

        Press(rig.Host, KeyCode.Escape);
        Assert.False(Shown(world, panel));
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        Assert.False(Time.frozen);

        // The next Esc pauses.
        Press(rig.Host, KeyCode.Escape);
        Assert.True(Shown(world, PauseMenuLayout.MenuName));
    }

    [Fact]
    public void An_ad_closing_while_the_game_is_paused_does_not_end_the_pause_and_the_pause_ending_under_an_ad_does_not_end_the_ad_s_hold()
    {
        using var rig = AdsRig.Launch(AdFill.Always, ship: 2);
        var world = rig.World;
        Press(rig.Host, KeyCode.Escape);
        double gameTime = world.GameTime;

        // An interstitial opens over the pause menu and is closed again.
        ADManager.Instance.ShowInterstitial(null);
        rig.Host.Step();
        Assert.True(rig.IsOpen(AdObjects.Interstitial));
        rig.Host.StepSeconds(3.5f);
        Assert.True(rig.Host.Click(AdObjects.InterstitialClose));
        rig.Host.StepSeconds(1f);
        Assert.False(rig.IsOpen(AdObjects.Interstitial));
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Shown(world, PauseMenuLayout.MenuName));
        Assert.Equal(gameTime, world.GameTime);

        // Another opens; the pause is left under it (Esc): the ad still holds time until it closes.
        ADManager.lastTime = DateTime.MinValue;
        ADManager.Instance.ShowInterstitial(null);
        rig.Host.Step();
        Assert.True(rig.IsOpen(AdObjects.Interstitial));
        Press(rig.Host, KeyCode.Escape);
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        rig.Host.StepSeconds(3.5f);
        Assert.Equal(gameTime, world.GameTime);

        // With the ad up, Esc does not pause: the ad has its own close.
        Press(rig.Host, KeyCode.Escape);
        Assert.False(Shown(world, PauseMenuLayout.MenuName));
        Assert.True(rig.Host.Click(AdObjects.InterstitialClose));
        rig.Host.StepSeconds(1f);
        Assert.True(world.GameTime > gameTime);
        Assert.Empty(world.Log.Errors);
    }
}

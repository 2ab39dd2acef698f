/*
 * Drives the game's screens through a headless host: the main buttons and their panels, the fish
 * guide, the discovery panel and the upgrade pad. Start writes the save data a test needs before
 * the scene loads, and the tests then click, hold keys or walk the player and step the host so the
 * input takes effect. What is open is read back by name through Open, and what was reported is
 * read from the SDK's recorded events. The discovery test launches by itself, because it has to
 * carry one preference store over into a second launch.
 */
using System.Numerics;
using Controllers.Currency;
using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Storage;
using UI;

namespace Deckhand.Game.Tests.Screens;

/// <summary>The main buttons and the panels they open, the fish guide, the discovery panel and the upgrade pad.</summary>
public class ScreensTests
{
    /// <summary>
    /// A null argument leaves that part of the save unwritten. The data is stored in the before
    /// callback because the scene reads it while loading; the caller disposes both the host and the
    /// SDK.
    /// </summary>
    private static (HeadlessHost Host, SdkServices Sdk) Start(int[]? activeFish = null, float? money = null) =>
        Launch.ToGameScene(seed: 11, before: () =>
        {
            Launch.OpenEveryStation();
            var storage = new StorageManager();
            if (activeFish is not null)
            {
                var fish = BuiltInData.Fish();
                // Overwrites the flag on all species, so the ones not listed are locked even if
                // the built-in data has them active.
                foreach (var f in fish.fishDataObjects) f.isActive = activeFish.Contains(f.id);
                storage.SaveData(StorageAreaKey.FishData, fish);
            }
            if (money is float m)
                storage.SaveData(StorageAreaKey.Currency, new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = m },
                    new WoodCurrencyObject() });
        });

    /// <summary>
    /// Looked up anew at each use, so after a second launch it gives the current manager and not
    /// the one from the first.
    /// </summary>
    private static UIManager Ui => UIManager.Instance!;

    /// <summary>
    /// Open looks for these names and returns them in this order. A panel missing from the list
    /// would go unnoticed by the tests that expect one panel alone or none.
    /// </summary>
    private static readonly string[] PanelNames =
    [
        ScreensLayout.GuidePanelName, UpgradePanelLayout.PanelName, SettingsPanelLayout.PanelName, ScreensLayout.DiscoveryPanelName,
        RewardShipContent.OfferPanelName,
    ];

    /// <summary>
    /// Relies on FindByName passing over closed panels: their objects are still in the world, as
    /// the window size test finds them by including inactive ones.
    /// </summary>
    private static string[] Open(World w) => PanelNames.Where(n => w.FindByName(n) is not null).ToArray();

    private static List<AnalyticsRecord> Taps(SdkServices sdk) =>
        sdk.Events.OfKind(EventKind.Custom).Where(e => e.Name == "button_tapped").ToList();

    /// <summary>
    /// In order: the button, its panel, the panel's close button, then the activity and area names
    /// expected in the tap report. The upgrade button has null for both, which means that no
    /// button_tapped event may be recorded.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> MainButtons => new()
    {
        {
            ScreensLayout.GuideButtonName, ScreensLayout.GuidePanelName, ScreensLayout.GuideCloseButtonName, "OpenFishGuidePanel",
            "FishGuidePanel"
        },
        {
            SettingsPanelLayout.OpenButtonName, SettingsPanelLayout.PanelName, SettingsPanelLayout.CloseButtonName, "OpenSettingsPanel",
            "SettingPanel"
        },
        { UpgradePanelLayout.OpenButtonName, UpgradePanelLayout.PanelName, UpgradePanelLayout.CloseButtonName, null, null },
    };

    [Theory]
    [MemberData(nameof(MainButtons))]
    public void A_main_button_opens_its_panel_alone_which_holds_the_player_still_until_closed(string button, string panel, string close,
        string? activity,
        string? area)
    {
        var (host, sdk) = Start();
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        Assert.Empty(Open(w));
        Assert.NotNull(w.FindByName(ScreensLayout.MainButtonsName));

        Assert.True(host.Click(button));
        host.Step();
        // Comparing the whole list, not just looking for the panel, is what shows that no other
        // one is open.
        Assert.Equal([panel], Open(w));
        // The main buttons step aside; the money counter stays.
        Assert.Null(w.FindByName(ScreensLayout.MainButtonsName));
        Assert.True(Ui.currencyCanvas!.activeInHierarchy);
        var report = Taps(sdk);
        if (activity is null) Assert.Empty(report);
        else Assert.Equal((activity, area), ((string?)Assert.Single(report)["activity_name"], (string?)report[0]["area_name"]));

        // Neither the keys nor the stick walk the player behind the panel, and what is held over it stays dead after.
        var at = player.position;
        // Keys and stick are both held from here until after the panel is closed, so the same
        // position check covers the time behind the panel and the half second following it.
        host.SetKeys(0f, 1f);
        host.SetJoystick(1f, 0f);
        host.StepSeconds(1f);
        Assert.True(Vector3.Distance(at, player.position) < 0.01f, "the player walked behind the panel");
        Assert.True(host.Click(close));
        host.StepSeconds(0.5f);
        Assert.True(Vector3.Distance(at, player.position) < 0.01f, "a key held through the panel walked the player once it closed");
        Assert.Empty(Open(w));
        Assert.NotNull(w.FindByName(ScreensLayout.MainButtonsName));

        // Let go and pressed again: the player walks.
        host.SetKeys(0f, 0f);
        host.ReleaseJoystick();
        // The release needs a frame of its own: the game has to see the keys up before the next
        // press counts as a new one.
        host.Step();
        host.SetKeys(0f, 1f);
        host.StepSeconds(0.5f);
        host.SetKeys(0f, 0f);
        Assert.True(Vector3.Distance(at, player.position) > 0.5f, "the keys did nothing after the panel closed");
    }

    [Fact]
    public void A_panel_opened_over_another_takes_its_place()
    {
        var (host, sdk) = Start(money: 5000f);
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        Assert.True(host.Click(ScreensLayout.GuideButtonName));
        // Opening the guide hides the main buttons, so the next two panels are opened through the
        // manager instead of by a click.
        host.Step();
        // A new species announced while the guide is open (the hook's own way in): the guide gives way.
        Ui.Open(Ui.discoveryCanvas!.gameObject);
        host.Step();
        Assert.Equal([ScreensLayout.DiscoveryPanelName], Open(w));
        Ui.Open(Ui.upgradeCanvas!.gameObject);
        host.Step();
        Assert.Equal([UpgradePanelLayout.PanelName], Open(w));
        // Esc closes it, and the main buttons come back.
        host.Hold(KeyCode.Escape);
        host.Step();
        host.Release(KeyCode.Escape);
        host.Step();
        Assert.Empty(Open(w));
        Assert.NotNull(w.FindByName(ScreensLayout.MainButtonsName));
        // After three panels in a row and one close, input must be free again; a capture left over
        // from a replaced panel would show up here.
        Assert.False(w.Input.Captured);
    }

    [Fact]
    public void The_guide_lists_exactly_the_unlocked_species_in_catalogue_order_with_name_icon_and_price()
    {
        // The ids are given out of order on purpose: 8, 0, 3 must come back as 0, 3, 8, so the
        // order can't come from the list passed in.
        var (host, sdk) = Start(activeFish: [8, 0, 3]);
        using var _ = host;
        using var __ = sdk;
        Assert.True(host.Click(ScreensLayout.GuideButtonName));
        host.Step();
        var rows = host.World.FindByName(ScreensLayout.GuidePanelName)!.GetComponentsInChildren<UIFishDataPanel>(false);
        Assert.Equal([0, 3, 8], rows.Select(r => r.FishID));
        Assert.Equal(["Convict Cichlid", "Bluefin Tuna", "Flying Fish"], rows.Select(r => r.fishNameText!.text));
        Assert.Equal(["5", "18", "95"], rows.Select(r => r.priceText!.text));
        Assert.All(rows, r => Assert.NotNull(r.icon!.sprite));
        // For id 42 the name returned is just the number as text, so a caller gets something to
        // show and not an error.
        Assert.Equal("42", UIGuideCanvas.GetFishName(42));
    }

    [Fact]
    public void Paying_off_a_species_announces_it_once_and_adds_it_to_the_guide_once_also_after_a_restart()
    {
        // Both launches share this store, so the second one starts from whatever the first has
        // saved.
        var store = new MemoryPreferenceStore();
        var (host, sdk) = Launch.ToGameScene(seed: 11, store, before: () =>
        {
            Launch.OpenEveryStation();
            // The species' pads are paid by the player here, not already open.
            var areas = BuiltInData.UnlockAreas();
            // All areas except the Glowfish ones become free and complete. This is saved after
            // OpenEveryStation has run, so it is the list the scene loads, and 5,000 in money is
            // there to pay for the pad left over.
            foreach (var a in areas.unlockAreaList.Where(a => !a.areaName!.Contains("Glowfish"))) (a.unlockPrice,
                a.isUnlockComplete) = (0f, true);
            new StorageManager().SaveData(StorageAreaKey.UnlockArea, areas.unlockAreaList);
            new StorageManager().SaveData(StorageAreaKey.Currency,
                new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 5000f }, new WoodCurrencyObject() });
        });
        using (host)
        using (sdk)
        {
            var w = host.World;
            var player = w.FindWithTag("Player")!.transform;
            var pad = w.FindByName("Glowfish Unlock")!;
            Assert.True(Launch.WalkTo(host, player, pad.transform.position,
                () => w.FindByName(ScreensLayout.DiscoveryPanelName) is not null, 60 * 30),
                "paying off the Glowfish announced nothing");
            Assert.Equal("You've Discovered\nGlowfish", w.FindByName(ScreensLayout.DiscoveryTextName)!.GetComponent<Text>()!.text);
            // The guide's rows are read while the discovery panel is still up, so the species must
            // be in the guide before the player presses OK.
            Assert.Equal([0, 1], Ui.guideCanvas!.FishDataPanels.Select(r => r.FishID));
            host.ReleaseJoystick();
            Assert.True(host.Click(ScreensLayout.DiscoveryOkButtonName));
            // Leaves the game three seconds in which a second announcement or a duplicate row
            // could appear; the two checks below expect neither.
            host.StepSeconds(3f);
            Assert.Null(w.FindByName(ScreensLayout.DiscoveryPanelName));
            Assert.Equal([0, 1], Ui.guideCanvas!.FishDataPanels.Select(r => r.FishID));
        }

        (host, sdk) = Launch.ToGameScene(seed: 11, store);
        // The first host and SDK are disposed by now. This launch has no before callback, so
        // nothing but the shared store can tell it that Glowfish is paid for.
        using (host)
        using (sdk)
        {
            host.StepSeconds(2f);
            Assert.Null(host.World.FindByName(ScreensLayout.DiscoveryPanelName));
            Assert.Equal([0, 1], Ui.guideCanvas!.FishDataPanels.Select(r => r.FishID));
        }
    }

    [Fact]
    public void Standing_on_the_upgrade_pad_opens_the_panel_and_leaving_reports_the_whole_seconds_on_it()
    {
        var (host, sdk) = Start();
        using var _ = host;
        using var __ = sdk;
        var w = host.World;
        var player = w.FindWithTag("Player")!.transform;
        var pad = w.FindByName(Stations.UpgradePadName)!;
        var spot = pad.GetComponent<UpgradeAreaController>()!;

        // Walked across without stopping, it opens nothing.
        var beyond = pad.transform.position + new Vector3(0f, 0f, 2f);
        // From 1.5 units before the pad to 2 units past it, the straight walk leads over the pad.
        // Heights are flattened in the distance checks, since the player's and the pad's may
        // differ.
        var before = pad.transform.position - new Vector3(0f, 0f, 1.5f);
        Assert.True(Launch.WalkTo(host, player, before, () => Vector3.Distance(player.position with { Y = 0f },
            before with { Y = 0f }) < 0.2f));
        Assert.True(Launch.WalkTo(host, player, beyond, () => Vector3.Distance(player.position with { Y = 0f },
            beyond with { Y = 0f }) < 0.3f));
        Assert.False(spot.IsOpen);
        Assert.Empty(Open(w));

        Assert.True(Launch.WalkTo(host, player, pad.transform.position, () => spot.IsPlayerOn, 600));
        host.ReleaseJoystick();
        // Being on the pad comes first and opening follows once the player has stood there, so the
        // stick is let go and the panel gets up to 60 frames to appear.
        Assert.True(host.StepUntil(() => spot.IsOpen, 60));
        Assert.Equal([UpgradePanelLayout.PanelName], Open(w));
        var open = Assert.Single(sdk.Events.OfKind(EventKind.Custom), e => e.Name == "shop_open");
        Assert.Equal((Stations.UpgradePadName, 0.0), ((string?)open["shop_name"], (double)open["duration"]!));

        host.StepSeconds(12.6f);
        // The panel has to be closed before the walk, as an open one holds the player on the pad.
        Assert.True(host.Click(UpgradePanelLayout.CloseButtonName));
        host.Step();
        Assert.True(Launch.WalkTo(host, player, beyond, () => !spot.IsPlayerOn, 600));
        var close = Assert.Single(sdk.Events.OfKind(EventKind.Custom), e => e.Name == "shop_close");
        // The duration is cut down to whole seconds, not rounded: 12.6 s and the few frames needed
        // to step off give 12, where rounding would give 13.
        Assert.Equal(12.0, (double)close["duration"]!);
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// Wide, nearly square and upright windows, as panels that fit one shape may run over the side
    /// or the bottom of another.
    /// </summary>
    public static TheoryData<int, int> Windows() => new() { { 1280, 720 }, { 800, 600 }, { 2560, 1080 }, { 1080, 1920 }, { 640, 1136 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_panel_lies_inside_the_window_at_any_size(int width, int height)
    {
        var (host, sdk) = Start();
        using var _ = host;
        using var __ = sdk;
        host.SetScreen(width, height);
        host.Step();
        // Read after the resize and a step, so it is the canvas of the new window. The bounds
        // below are in canvas units, not in pixels of the window.
        var canvas = Screen.CanvasSize;
        var windows = new[] { "Fish Guide Window", "Upgrade Window", "Settings Window", "Discovery Window", "Reward Offer Window" };
        foreach (var name in windows)
        {
            // Inactive objects are included because no panel has been opened here; the layout is
            // checked while they are closed.
            var rt = host.World.FindObjectsOfType<RectTransform>(true).FirstOrDefault(r => r.name == name);
            Assert.True(rt is not null, $"no {name}");
            var r = UILayout.CanvasRect(rt!, canvas);
            // Half a unit of slack on the right and bottom allows for rounding in the layout; left
            // and top get none.
            Assert.True(r.X >= 0f && r.Y >= 0f && r.Right <= canvas.X + 0.5f && r.Bottom <= canvas.Y + 0.5f,
                $"{name} at {r} leaves the {canvas} canvas");
        }
    }
}

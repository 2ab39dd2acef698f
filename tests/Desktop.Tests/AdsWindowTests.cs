/*
 * Starts the desktop executable as its own process and judges it from outside, by exit code,
 * output and screenshot. The interstitial test first writes a ship into a store under the
 * temporary folder, then runs enough frames for the ad's close button to come alive and samples
 * two pixels. The option test needs no display and expects the launch to be refused.
 */
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Storage;

namespace Deckhand.Desktop.Tests;

/// <summary>The simulated ad network in the real window.</summary>
public sealed class AdsWindowTests : IDisposable
{
    // Loading takes 3.5 s; ship 2 starts the interstitial timer at 50 s; the close button is ready 3 s after that.
    private const int FramesToReadyInterstitial = 60 * (4 + 50 + 3) + 30;

    private readonly string _temp = Directory.CreateTempSubdirectory("deckhand-ads-").FullName;

    [ScreenFact]
    public void On_ship_2_an_interstitial_card_covers_the_game_with_its_close_button_ready()
    {
        var data = Path.Combine(_temp, "data");
        var shot = Path.Combine(_temp, "interstitial.png");
        StoreShip(data, 2);

        var run = DesktopProcess.Run(["--frames", FramesToReadyInterstitial.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", data, "--ads", "always"], TimeSpan.FromMinutes(4), onScreen: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Stderr.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("Interstitial Time OK!", run.Stdout);
        var png = PngImage.Load(shot);
        // The card's plain blue below its lines of text, the close button's red beside its X.
        AssertNear((0x1F, 0x4E, 0x79), png.Pixel(330, 570), "card");
        AssertNear((0xE0, 0x57, 0x4F), png.Pixel(952, 147), "close button");
    }

    [Theory]
    [InlineData("--ads")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--ads-key", "not a key!")]
    public void A_wrong_ads_option_prints_the_usage_and_exits_2(params string[] args)
    {
        var run = DesktopProcess.Run(args, TimeSpan.FromMinutes(1), withoutDisplay: true);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("usage: Deckhand", run.Stderr);
        // The first line of the error output must name the option; "--ads" also matches inside
        // "--ads-key", so one check serves all three rows.
        Assert.Contains("--ads", run.Stderr.Split('\n')[0]);
    }

    /// <summary>
    /// Activates the ship of the given level and deactivates the others; a level that no ship has
    /// would leave none active. The store is committed and closed on return, before the game opens
    /// the folder.
    /// </summary>
    private static void StoreShip(string data, int level)
    {
        var problems = new List<string>();
        using var store = SqlitePreferenceStore.Open(data, problems.Add);
        Assert.Empty(problems);
        ShipDataWrapper ships = BuiltInData.Ships();
        foreach (var s in ships.shipDataList) s.isActive = s.level == level;
        store.SetString(StorageAreaKey.ShipsData, JsonConverterTool.SerializeData(ships));
        store.Commit();
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what)
    {
        // Adds up the three channel differences: (35, 80, 115) against (31, 78, 121) is 4 + 2 + 6
        // = 12 and passes, while 25 in one channel alone fails.
        int off = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(off <= 24, $"the {what} is {actual}, not near {expected}");
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);
}

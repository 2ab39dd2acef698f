using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Deckhand.Desktop.Tests;

/// <summary>The window as a desktop game's: the pause key, the debug overlay, fullscreen and the remembered window.</summary>
public sealed partial class WindowBehaviourTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly string _temp = Directory.CreateTempSubdirectory("deckhand-window-").FullName;

    /// <summary>
    /// Group 1 is the number of frames drawn, group 2 the game time in seconds; a change to the
    /// program's summary line must be matched here.
    /// </summary>
    [GeneratedRegex(@"ran (\d+) frames in .*, game time (\d+\.\d+) s")]
    private static partial Regex Summary();

    /// <summary>
    /// The screen size reaches Xvfb alone. Without Xvfb the session's own display is used, whatever
    /// its size.
    /// </summary>
    private static DesktopProcess.Result Run(string screen, params string[] args)
    {
        var run = DesktopProcess.Run(args, Timeout, onScreen: true, screen: screen);
        Assert.False(run.TimedOut, run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>
    /// Game time tells a pause from frames that merely went on being drawn: 360 frames at 60 a
    /// second would give 6.00, but a stop at frame 240 gives about 4.00.
    /// </summary>
    private static double GameSeconds(DesktopProcess.Result run)
    {
        var m = Summary().Match(run.Stdout);
        Assert.True(m.Success, run.ToString());
        // The program prints a decimal point, which a machine set to a comma locale would
        // otherwise misread.
        return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Adds up the differences of the three channels and allows 24 in all, not for each. Against
    /// (63, 168, 90), the pixel (70, 160, 95) is off by 7 + 8 + 5 = 20 and passes.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what)
    {
        int off = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(off <= 24, $"the {what} is {actual}, not near {expected}");
    }

    [ScreenFact]
    public void Esc_pauses_the_game_under_its_menu_and_raylib_reports_through_the_game_s_log()
    {
        var shot = Path.Combine(_temp, "paused.png");
        // The game scene opens at frame 211; Esc at 240, then 120 more frames on the menu.
        var run = Run("1280x720x24", "--frames", "360", "--press", "Esc@240", "--screenshot", shot,
            "--data-dir", Path.Combine(_temp, "data"));

        // Game time stopped with the frame Esc was pressed in.
        Assert.InRange(GameSeconds(run), 239 / 60.0, 241 / 60.0);
        var png = PngImage.Load(shot);
        // The menu's pale window beside its buttons, and the green of Resume beside its caption.
        AssertNear((0xF5, 0xF1, 0xE8), png.Pixel(450, 300), "menu window");
        AssertNear((0x3F, 0xA8, 0x5A), png.Pixel(500, 275), "Resume button");

        // Raylib's start-up report arrives as the game's own info lines; raylib prints nothing itself.
        Assert.Contains(run.Stdout.Split('\n'), line => line.StartsWith("raylib: GL: OpenGL device information", StringComparison.Ordinal));
        // A line starting with "INFO: " would be raylib writing to stdout itself, past the game's
        // log.
        Assert.DoesNotContain(run.Stdout.Split('\n'), line => line.StartsWith("INFO: ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Stderr.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    [ScreenFact]
    public void F3_shows_the_frame_rate_and_the_analytics_events_over_the_game()
    {
        var with = Path.Combine(_temp, "overlay.png");
        Run("1280x720x24", "--frames", "300", "--press", "F3@200", "--screenshot", with, "--data-dir", Path.Combine(_temp, "data"));

        // The overlay's dark plate under the money counter, with white lines of numbers and green event lines on it.
        var png = PngImage.Load(with);
        // The area below is 506 x 212 = 107,272 pixels, so the plate has to darken over a third of
        // it, while thin text needs only a few hundred pixels.
        int dark = 0, white = 0, green = 0;
        for (int y = 118; y < 330; y++)
            for (int x = 14; x < 520; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                // The three ranges do not overlap, so a pixel is counted once at most; blended
                // edges of letters may fall in none.
                if (r < 70 && g < 80 && b < 90) dark++;
                if (r > 225 && g > 225 && b > 225) white++;
                if (g > 200 && r is > 110 and < 175 && b is > 120 and < 180) green++;
            }
        Assert.True(dark > 40_000, $"only {dark} dark pixels where the overlay's plate should be");
        Assert.True(white > 300, $"only {white} white pixels of the frame rate and counts");
        Assert.True(green > 300, $"only {green} green pixels of the analytics events");
    }

    /// <summary>
    /// Makes the folder itself, since this runs before the first launch could create it.
    /// </summary>
    private static void Place(string data, string text)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), text);
    }

    /// <summary>
    /// Also proves the file whole: broken JSON or a missing property throws and fails the test.
    /// </summary>
    private static (int X, int Y, int Width, int Height, bool Fullscreen) Placement(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "window.json")));
        var r = doc.RootElement;
        return (r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(),
            r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
    }

    [ScreenFact]
    public void The_window_comes_back_at_its_remembered_size_and_place_and_fullscreen_comes_back_too()
    {
        // Larger than the remembered window, so that windowed and fullscreen screenshots differ in
        // size.
        const string screen = "1600x900x24";
        var data = Path.Combine(_temp, "data");
        var shot = Path.Combine(_temp, "window.png");
        // The three launches share this folder and each starts from what the one before wrote, so
        // their order matters. The screenshot path is reused too, and must be loaded before the
        // next run overwrites it.
        Place(data, """{"x":40,"y":30,"width":1000,"height":600,"fullscreen":false}""");

        Run(screen, "--frames", "20", "--screenshot", shot, "--data-dir", data);
        var png = PngImage.Load(shot);
        Assert.Equal((1000, 600), (png.Width, png.Height));
        Assert.Equal((40, 30, 1000, 600, false), Placement(data));

        // F11 fills the screen; the size and place outside fullscreen are what is kept.
        Run(screen, "--frames", "20", "--press", "F11@5", "--screenshot", shot, "--data-dir", data);
        png = PngImage.Load(shot);
        // The picture has the size of the screen while the file keeps 1000 x 600: saving the
        // fullscreen size would lose the window to return to.
        Assert.Equal((1600, 900), (png.Width, png.Height));
        Assert.Equal((40, 30, 1000, 600, true), Placement(data));

        // The next start is fullscreen again; Alt+Enter leaves it for the remembered window.
        Run(screen, "--frames", "20", "--press", "Alt+Enter@5", "--screenshot", shot, "--data-dir", data);
        png = PngImage.Load(shot);
        // The file said fullscreen when this run began, so this size shows that the key press
        // brought the remembered window back.
        Assert.Equal((1000, 600), (png.Width, png.Height));
        Assert.Equal((40, 30, 1000, 600, false), Placement(data));
    }

    [ScreenTheory]
    [InlineData("{\"x\":40,\"y\":30,\"width\":-1000,\"height\":600,\"fullscreen\":false}", "outside")]
    [InlineData("{\"x\":90000,\"y\":90000,\"width\":1000,\"height\":600,\"fullscreen\":false}", "off every monitor")]
    // Far enough out that x + width no longer fits in 32 bits.
    [InlineData("{\"x\":2147483647,\"y\":30,\"width\":1000,\"height\":600,\"fullscreen\":false}", "off every monitor")]
    [InlineData("{\"x\":40,\"y\":-2147483648,\"width\":1000,\"height\":600,\"fullscreen\":false}", "off every monitor")]
    [InlineData("{\"x\":40, \"width\"", "not valid JSON")]
    public void A_damaged_or_absurd_window_file_is_one_warning_and_the_window_opens_at_its_default_size(string text, string says)
    {
        var data = Path.Combine(_temp, "data");
        var shot = Path.Combine(_temp, "default.png");
        Place(data, text);

        var run = Run("1280x720x24", "--frames", "10", "--screenshot", shot, "--data-dir", data);

        // Assert.Single fails on no match as well as on two, and returns the line for the checks
        // that follow.
        var warning = Assert.Single(run.Stderr.Split('\n'), line => line.Contains("window.json", StringComparison.Ordinal));
        Assert.StartsWith("warning: ", warning);
        Assert.Contains(says, warning);
        var png = PngImage.Load(shot);
        // None of the damaged values may leak through: even the width of 1000 in the off-screen
        // case is dropped for the default.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The file is written anew, whole, from the window as it was.
        Assert.Equal(1280, Placement(data).Width);
    }

    public void Dispose()
    {
        // Cleaning up is best effort: an IOException, such as from a file still open, does not
        // fail the test.
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

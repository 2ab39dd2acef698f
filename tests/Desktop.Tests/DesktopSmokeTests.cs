/*
 * Launches the desktop program as a separate process through DesktopProcess.Run and judges it from
 * outside, by exit code, stdout, stderr and the files it leaves. The on-screen runs end by
 * themselves after the number given to --frames, and the TimeSpan only bounds a run that hangs.
 * The command-line cases run without a display, so they must be decided before a window could
 * open. xUnit builds a new instance for each test case, so each works in its own _temp folder,
 * which Dispose removes afterwards.
 */
namespace Deckhand.Desktop.Tests;

/// <summary>Runs the real executable. One class, so its windows open one after the other.</summary>
public sealed class DesktopSmokeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("deckhand-smoke-").FullName;

    [ScreenFact]
    public void A_scripted_launch_runs_cleanly_and_saves_a_frame_that_shows_the_game()
    {
        // Neither the shots folder nor the data folder exists yet; the launched program has to
        // make both for the file checks below to pass.
        var shot = Path.Combine(_temp, "shots", "last.png");
        var data = Path.Combine(_temp, "data");

        var run = DesktopProcess.Run(["--frames", "300", "--screenshot", shot, "--data-dir", data, "--seed", "7"],
            TimeSpan.FromMinutes(3), onScreen: true);

        Assert.False(run.TimedOut, run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exit code 0 is not enough: the game can report a problem on an "error:" line, play on
        // and still exit 0.
        Assert.DoesNotContain(run.Stderr.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run}");
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), $"no preference store in the data folder\n{run}");

        // Success is tested first because a failed match has an empty group, on which int.Parse
        // would throw instead of giving the message with the run's output.
        var draws = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"the last drew (\d+) meshes");
        Assert.True(draws.Success && int.Parse(draws.Groups[1].Value) > 0, $"the scene drew nothing\n{run}");

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // A blank or failed window is one flat colour; sea, widgets and anti-aliased text are many.
        var counts = new Dictionary<int, int>();
        int n = 0;
        // Every second pixel in both directions is enough: 640 × 360 = 230,400 samples for a 1280
        // × 720 frame.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png.Pixel(x, y);
                // Keeps the top five bits of each channel, so near-identical shades count as one
                // colour. For example (255, 128, 0) gives 31 << 10 | 16 << 5 | 0 = 32256.
                int key = (r >> 3) << 10 | (g >> 3) << 5 | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                n++;
            }
        double topShare = counts.Values.Max() / (double)n;
        Assert.True(counts.Count >= 32, $"only {counts.Count} distinct colours in the screenshot");
        // With 230,400 samples the commonest colour must stay below 228,096, so a flat window with
        // a few stray pixels fails even if those have many colours.
        Assert.True(topShare < 0.99, $"one colour covers {topShare:P1} of the screenshot");
    }

    [ScreenFact]
    public void A_demo_run_plays_without_touching_the_data_folder()
    {
        // Only the path is built here. If the folder exists after the run, the demo made it.
        var data = Path.Combine(_temp, "demo-data");

        var run = DesktopProcess.Run(["--demo", "--frames", "120", "--data-dir", data], TimeSpan.FromMinutes(2), onScreen: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("demo", run.Stdout);
        Assert.False(Directory.Exists(data), $"the demo made {data}\n{run}");
    }

    [ScreenFact]
    public void An_autopilot_run_plays_the_game_in_the_data_folder_and_a_second_run_goes_on_from_it()
    {
        var data = Path.Combine(_temp, "autopilot-data");
        var events = Path.Combine(data, "events.jsonl");

        var first = DesktopProcess.Run(["--autopilot", "--frames", "900", "--data-dir", data], TimeSpan.FromMinutes(3), onScreen: true);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("the autopilot plays", first.Stdout);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), $"nothing was stored\n{first}");
        // The autopilot walked to a station and took from it, as a player's stick would.
        var played = File.ReadAllLines(events);
        // Both texts must stand on the same line, and they are matched as raw JSON, so a space
        // after a colon in the log format would break this check.
        Assert.Contains(played, l => l.Contains("\"name\":\"collected\"") && l.Contains("\"collector\":\"Player\""));

        // The log was read before this launch, so played keeps the first run's line count. The
        // second run must add at least one line to what is there.
        var second = DesktopProcess.Run(["--autopilot", "--frames", "300", "--data-dir", data], TimeSpan.FromMinutes(3), onScreen: true);

        Assert.True(second.ExitCode == 0, second.ToString());
        // The same game: its event log goes on.
        Assert.True(File.ReadAllLines(events).Length > played.Length);
    }

    [Theory]
    [InlineData("--demo", "--autopilot")]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "x")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--record")]
    [InlineData("--headless")]
    [InlineData("--replay", "run.rec", "--seed", "3")]
    [InlineData("--replay", "run.rec", "--record", "again.rec")]
    [InlineData("--replay", "run.rec", "--headless", "--frames", "9", "--screenshot", "shot.png")]
    [InlineData("--fault", "disk@30")]
    [InlineData("--fault", "component@0")]
    public void A_wrong_command_line_prints_the_usage_and_exits_2(params string[] args)
    {
        // No display either: a wrongly accepted option must not get as far as a window.
        var run = DesktopProcess.Run(args, TimeSpan.FromMinutes(1), withoutDisplay: true);

        // A missing display exits with 2 as well, so the code alone proves nothing; the usage text
        // and the absent "no display" show that the arguments were what stopped it.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("usage: Deckhand", run.Stderr);
        Assert.DoesNotContain("no display", run.Stderr);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        // Help that was asked for goes to stdout with exit code 0, while a wrong command line puts
        // the usage on stderr. It must also work where no window can open.
        var run = DesktopProcess.Run(["--help"], TimeSpan.FromMinutes(1), withoutDisplay: true);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("usage: Deckhand", run.Stdout);
        Assert.Contains("--remote-config FILE", run.Stdout);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_2()
    {
        var data = Path.Combine(_temp, "data");
        var run = DesktopProcess.Run(["--frames", "1", "--data-dir", data], TimeSpan.FromMinutes(1), withoutDisplay: true);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("no display", run.Stderr);
        Assert.False(Directory.Exists(data), $"the data folder was made before the display was checked\n{run}");
    }

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left behind rather than failing
    /// a test that has already passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/*
 * Checks that a run recorded on a headless host can be played back to the same observations and
 * the same state hash, and that cut, damaged or mismatched records are dealt with as promised.
 * RecordYard plays a fixed script of 240 frames under a recorder and returns the bytes, the lines
 * its Watcher wrote and the closing hash. Replay builds a fresh Yard from the seed, store and
 * clock in the record's header, attaches the record and steps until it runs out. The scene is
 * loaded before the recorder starts, so it must also be loaded before a replay is attached.
 */
using System.Globalization;
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>A record holds what a run was given from outside, and a replay gives it back at the same points.</summary>
public sealed class RecordTests
{
    /// <summary>Writes down, every frame, everything game code can read from outside the world.</summary>
    private sealed class Watcher : Behaviour
    {
        /// <summary>
        /// Updates, focus changes and bell clicks share this one list, so comparing two lists also
        /// compares the order in which these things happened.
        /// </summary>
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var held = Enum.GetValues<KeyCode>().Where(Input.GetKey).Select(k => k.ToString());
            // The R and O formats keep full precision, so a tiny drift in a float or the clock
            // changes the text. The random draw puts the generator's state into the line: one draw
            // too many or too few would shift the later ones.
            Seen.Add(string.Create(CultureInfo.InvariantCulture,
                $"{Time.frameCount} dt={Time.unscaledDeltaTime:R} now={WallClock.Now:O} stick={Joystick()} " +
                $"h={Input.GetAxis("Horizontal"):R} v={Input.GetAxis("Vertical"):R} mx={Input.GetAxis("Mouse X"):R} " +
                $"wheel={Input.GetAxis("Mouse ScrollWheel"):R} pointer={Input.mousePosition} {Input.pointerPosition} " +
                $"down={Input.GetMouseButtonDown(0)} up={Input.GetMouseButtonUp(0)} ui={Input.IsPointerOverUi} " +
                $"screen={Screen.width}x{Screen.height} keys={string.Join("+", held)} draw={Random.Range(0, 1000)}"));
        }

        private static Vector2 Joystick() => World.Current.Input.Stick;

        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add($"focus {hasFocus} at {WallClock.Now:O}");
    }

    /// <summary>The small world both runs play: a watcher and two buttons of the same name, which the clicks tell apart.</summary>
    private static (HeadlessHost Host, Watcher Watcher) Yard(int seed = 5, IPreferenceStore? prefs = null, DateTime? start = null)
    {
        var host = new HeadlessHost(seed, prefs, start);
        host.World.BuildScenes.Add(new SceneRecipe("Yard", () =>
        {
            new GameObject("Watcher").AddComponent<Watcher>();
            var panel = new GameObject("Panel");
            for (int i = 0; i < 2; i++)
            {
                var bell = new GameObject("Bell", panel.transform).AddComponent<Button>();
                // A copy for each turn of the loop. The listener runs long after the loop, when i
                // itself is 2 for both bells.
                int n = i + 1;
                bell.AddListener(() => World.Current.FindObjectOfType<Watcher>(false)!.Seen.Add(string.Create(CultureInfo.InvariantCulture,
                    $"bell {n} at frame {Time.frameCount}, stick {World.Current.Input.Stick}, pointer {Input.mousePosition}")));
            }
        }));
        host.LoadScene(0);
        return (host, host.World.FindObjectOfType<Watcher>(false)!);
    }

    /// <summary>A source that clicks the second bell while the input is sampled, as the window's pointer does.</summary>
    private sealed class ClickingInput(IInputSource inner) : IInputSource
    {
        public bool ClickNow;

        public void Sample(InputState state)
        {
            // The inner source goes first, so that the pointer position set below is not
            // overwritten by it.
            inner.Sample(state);
            if (!ClickNow) return;
            // Cleared before the click, so one request gives one click.
            ClickNow = false;
            // The pointer is here for the click alone and is moved on afterwards. The record must
            // therefore keep the position as it was at the click and not the one sampling ends
            // with.
            state.PointerPixel = new Vector2(640, 360);
            World.Current.FindObjectsOfType<Button>(false)[1].Click();
            state.PointerPixel = new Vector2(10, 20);
        }
    }

    /// <summary>
    /// Plays the yard for a while with everything a host can do: frame times that vary and run long, the stick, keys,
    /// the pointer pressed and dragged, the wheel, another window size, the focus lost and back, clicks between frames
    /// and during sampling, and something stored before the record began.
    /// </summary>
    private static (byte[] Record, List<string> Seen, string Hash) RecordYard()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("coins", 40);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "Skipper");
        var (host, watcher) = Yard(prefs: prefs, start: new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local));
        using var _ = host;
        // The clicking source wraps the host's own and is in place before the recorder starts, so
        // its click belongs to the recorded run.
        var clicking = new ClickingInput(host.World.Input.Source!);
        host.World.Input.Source = clicking;
        var file = new MemoryStream();
        var recorder = RunRecorder.Start(host.World, file, "yard", [new("what", "the yard")]);
        var keys = Enum.GetValues<KeyCode>();
        for (int frame = 1; frame <= 240; frame++)
        {
            // Frame times run from 0.01 to 0.034 seconds, but in frames 50, 100, 150 and 200 the
            // host is given 0.4, which the game sees cut to 0.1.
            host.FrameTime = frame % 50 == 0 ? 0.4f : 0.01f + frame % 7 * 0.004f;
            host.SetJoystick(MathF.Sin(frame * 0.1f), frame % 30 < 15 ? 1f : -0.5f);
            host.SetKeys(frame % 11 == 0 ? 1f : 0f, 0f);
            // Keys are taken in turn by frame number. The replay test demands that every KeyCode
            // is seen held; if the number of keys were divisible by three, this line would reach
            // just a third of them.
            if (frame % 3 == 0) host.Hold(keys[frame % keys.Length]);
            // Releases the key whose index belongs to five frames ago: frame 20 lets go of the key
            // pressed in frame 15. Other releases, as in frame 10, can name a key that is not
            // held.
            if (frame % 5 == 0) host.Release(keys[(frame - 5) % keys.Length]);
            // Presses fall in frames 10, 50, 90 and so on, those at 10, 90 and 170 over the UI.
            // The release comes two frames later and three pixels to the right, which makes a
            // drag.
            if (frame % 40 == 10) host.PressPointer(new Vector2(frame, 2 * frame), overUi: frame % 80 == 10);
            if (frame % 40 == 12) host.ReleasePointer(new Vector2(frame + 3, 2 * frame));
            if (frame % 17 == 0) host.MovePointer(new Vector2(0.5f, -0.25f), scroll: 0.1f);
            if (frame == 100) host.SetScreen(1280, 720);
            if (frame == 120) host.LoseFocus();
            if (frame == 130) host.GainFocus();
            // Clicked between frames, before the step, so the bell still reads frame 149. Of the
            // two buttons with this name the first one rings.
            if (frame == 150) Assert.True(host.Click("Bell"));
            if (frame == 160) clicking.ClickNow = true;
            host.Step();
        }
        // The recorder is ended before the bytes are taken, so that the record includes its
        // ending.
        string hash = recorder.End();
        return (file.ToArray(), watcher.Seen.ToList(), hash);
    }

    /// <summary>Plays a record on a fresh yard as the recorded run's host would have set it up.</summary>
    private static (RunReplay Replay, HeadlessHost Host, Watcher Watcher) Replay(byte[] record)
    {
        var replay = RunReplay.Open(new MemoryStream(record));
        var (host, watcher) = Yard(replay.Header.Seed, replay.Header.CreateStore(), replay.Header.Clock);
        replay.Attach(host.World, host.Clock);
        // Step returns false once there are no more whole frames, both at a proper ending and at a
        // cut. The caller has to dispose the returned host.
        while (replay.Step()) { }
        return (replay, host, watcher);
    }

    [Fact]
    public void A_replay_gives_the_game_every_frame_time_clock_input_focus_and_click_at_the_same_point_and_ends_in_the_same_state()
    {
        var (record, seen, hash) = RecordYard();
        var (replay, host, watcher) = Replay(record);
        using var _ = host;

        Assert.Equal(seen, watcher.Seen);
        Assert.Equal(240, replay.Frames);
        Assert.Equal(hash, replay.Ending!.StateHash);
        // The check above compares the hash stored in the record; this one computes it anew from
        // the replayed world.
        Assert.Equal(hash, StateHash.Of(host.World));
        Assert.Equal("the yard", replay.Header.Fact("what"));
        // What the run saw covers what it should: a long frame cut to the longest, both kinds of click, the focus.
        Assert.Contains(seen, s => s.Contains("dt=0.1 ", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("bell 1 at frame 149,", StringComparison.Ordinal));
        // A click during sampling already counts to the new frame, 160, unlike the click between
        // frames above.
        Assert.Contains(seen, s =>
            s.StartsWith("bell 2 at frame 160,", StringComparison.Ordinal) && s.EndsWith("pointer <640, 360>", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("focus False", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.Contains("screen=1280x720", StringComparison.Ordinal));
        Assert.Equal(Enum.GetValues<KeyCode>().Length, Enum.GetValues<KeyCode>()
            .Count(k => seen.Any(s => s.Contains($"keys={k}", StringComparison.Ordinal) || s.Contains($"+{k}", StringComparison.Ordinal))));
    }

    [Fact]
    public void The_record_holds_the_store_as_the_run_began_and_a_replay_starts_from_it()
    {
        var (record, _, _) = RecordYard();
        var header = RunReplay.Open(new MemoryStream(record)).Header;

        var store = header.CreateStore();
        Assert.Equal(40, store.GetInt("coins"));
        Assert.Equal(0.25f, store.GetFloat("volume"));
        Assert.Equal("Skipper", store.GetString("name"));
        Assert.Equal(3, store.Keys.Count);
        Assert.Equal(new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local), header.Clock);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    [InlineData(1.0)]
    public void A_record_cut_off_where_a_killed_run_left_it_replays_up_to_its_last_whole_frame(double keep)
    {
        var (record, seen, _) = RecordYard();
        // Cut past the header, inside a frame (or, at 1, inside the end).
        var (replay, host, watcher) = Replay(record[..((int)(record.Length * keep) - 1)]);
        using var _ = host;

        Assert.True(replay.CutShort);
        Assert.Null(replay.Ending);
        // At 1.0 just the last byte is missing, so all 240 frames are whole and the ending alone
        // is lost. The smaller shares must lose at least one frame and still keep one.
        Assert.InRange(replay.Frames, keep < 1 ? 1 : 240, keep < 1 ? 239 : 240);
        Assert.Equal(replay.Frames, host.World.FrameCount);
        // The replay may have seen less than the full run, so the recorded lines are cut to the
        // same number before comparing.
        Assert.Equal(seen.Take(watcher.Seen.Count), watcher.Seen);
    }

    [Theory]
    [InlineData("", "it is not a Deckhand record")]
    [InlineData("{\"frames\": []}", "it is not a Deckhand record")]
    [InlineData("header", "it ends inside its header")]
    [InlineData("store", "its starting store is damaged")]
    [InlineData("version", "it is a record of format 9")]
    public void A_file_that_is_not_a_whole_record_is_refused_in_one_line(string damage, string says)
    {
        var (record, _, _) = RecordYard();
        // Three names stand for damage done to a real record; other strings are themselves the
        // content of the file, the empty one included. The store case turns the k of "Skipper"
        // into K: length and text stay valid, and it must be refused all the same.
        byte[] bytes = damage switch
        {
            "header" => record[..30],
            "store" => Flip(record, IndexOf(record, "Skipper"u8) + 1),
            "version" => Set(record, 16, 9),
            _ => System.Text.Encoding.UTF8.GetBytes(damage),
        };

        var e = Assert.Throws<RunRecordException>(() => RunReplay.Open(new MemoryStream(bytes)));

        Assert.StartsWith(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_click_the_replay_cannot_make_says_at_which_frame_and_on_what_it_parted_from_the_record()
    {
        var (record, _, _) = RecordYard();
        var replay = RunReplay.Open(new MemoryStream(record));
        // Set up by hand and not through Replay, because the bell has to go after the scene is
        // loaded and before the record is attached.
        var (host, _) = Yard(replay.Header.Seed, replay.Header.CreateStore(), replay.Header.Clock);
        using var _ = host;
        // The world the replay meets has lost the second bell, which the input clicks in frame 160.
        host.World.DestroyImmediate(host.World.FindObjectsOfType<Button>(false)[1].gameObject);
        replay.Attach(host.World, host.Clock);

        var e = Assert.Throws<ReplayDivergedException>(() =>
        {
            while (replay.Step()) { }
        });

        Assert.Equal("at frame 160 the record clicks 'Panel' / 'Bell' #2, and there is no such button", e.Message);
        // The frame that fails does not count as replayed. The earlier click on the first bell
        // still worked, since that one was left in place.
        Assert.Equal(159, replay.Frames);
    }

    /// <summary>
    /// Gives -1 when the bytes are not found, so the store case needs the text to stand
    /// uncompressed in the record.
    /// </summary>
    private static int IndexOf(byte[] b, ReadOnlySpan<byte> what) => b.AsSpan().IndexOf(what);

    /// <summary>
    /// Works on a copy, leaving the caller's record whole. Flipping bit 0x20 switches an ASCII
    /// letter between lower and upper case.
    /// </summary>
    private static byte[] Flip(byte[] b, int at)
    {
        var copy = b.ToArray();
        copy[at] ^= 0x20;
        return copy;
    }

    private static byte[] Set(byte[] b, int at, byte value)
    {
        var copy = b.ToArray();
        copy[at] = value;
        return copy;
    }
}

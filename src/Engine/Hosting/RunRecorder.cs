namespace Deckhand.Engine;

/// <summary>
/// Writes a run as it goes into a record that <see cref="RunReplay"/> plays again: the header (seed, clock, the store
/// as the run began, the host's facts), then each frame's time, clock and input, every click made during the input
/// step or by the host between frames, and every change of focus; at the end the state hash
/// (<see cref="StateHash"/>). A frame costs a few bytes and no allocation.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    /// <summary>Frames between two hand-overs of what is written to the system, so a killed run loses at most these.</summary>
    public const int FlushEvery = 60;

    private readonly World _world;
    private readonly Stream _stream;
    private readonly BinaryWriter _w;
    private readonly string _name;
    private InputSnapshot _last = InputSnapshot.Fresh;
    private int _lastFrameTimeBits;
    private long _clockTicks, _lastClockStep;
    private int _unflushed;
    // The world's frame count as the record began: frames are counted from there.
    private readonly int _firstFrame;

    private RunRecorder(World world, Stream stream, string name, RunHeader header)
    {
        _world = world;
        _stream = stream;
        _name = name;
        Header = header;
        _clockTicks = header.Clock.Ticks;
        _firstFrame = world.FrameCount;
        _w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>
    /// Starts recording <paramref name="world"/> into <paramref name="stream"/> (which the recorder closes): call it
    /// before the game is set up on the world, so that the record holds the store as it was before anything read it.
    /// </summary>
    /// <param name="name">How lines name the record (its file).</param>
    /// <param name="facts">What the host wants a replay to check or know (versions, the game's options).</param>
    public static RunRecorder Start(World world, Stream stream, string name, IEnumerable<KeyValuePair<string, string>> facts)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(stream);
        if (world.Recorder is not null) throw new InvalidOperationException("the world is already being recorded");
        if (Enum.GetValues<KeyCode>().Any(k => (int)k >= 64)) throw new InvalidOperationException("a key code does not fit the record");
        var header = new RunHeader(world.Seed, world.Clock.Now, facts.ToList(), RunRecord.Snapshot(world.Prefs));
        var recorder = new RunRecorder(world, stream, name, header);
        RunRecord.WriteHeader(recorder._w, header);
        recorder._w.Flush();
        world.Recorder = recorder;
        return recorder;
    }

    public RunHeader Header { get; }

    /// <summary>The record is closed: ended, crashed, disposed, or stopped by a write that failed.</summary>
    public bool Closed { get; private set; }

    /// <summary>Frames written.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames the world has begun since the record began, one that failed before its input included.</summary>
    public int FramesBegun => _world.FrameCount - _firstFrame;

    /// <summary>The state hash written at the end; null before it.</summary>
    public string? EndHash { get; private set; }

    // ---- what the world reports ----------------------------------------------------------------------------------

    /// <summary>A frame begins: its frame time, where the clock stands, whether it is drawn.</summary>
    internal void FrameBegins()
    {
        if (Closed) return;
        try
        {
            int dtBits = BitConverter.SingleToInt32Bits(_world.UnscaledDeltaTime);
            long step = TakeClockStep();
            int flags = (_world.Drawn ? RunRecord.Drawn : 0)
                | (dtBits != _lastFrameTimeBits || Frames == 0 ? RunRecord.NewFrameTime : 0)
                | (step != _lastClockStep || Frames == 0 ? RunRecord.NewClockStep : 0);
            _w.Write(RunRecord.Frame);
            _w.Write7BitEncodedInt(flags);
            if ((flags & RunRecord.NewFrameTime) != 0) _w.Write(dtBits);
            if ((flags & RunRecord.NewClockStep) != 0) WriteSigned(step);
            _lastFrameTimeBits = dtBits;
            _lastClockStep = step;
            Frames++;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Stop(e);
        }
    }

    /// <summary>The input step of the frame is over: the input as the game will read it this frame.</summary>
    internal void Sampled(InputState state)
    {
        if (Closed) return;
        try
        {
            WriteState(RunRecord.State, state);
            if (++_unflushed >= FlushEvery)
            {
                _unflushed = 0;
                _w.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Stop(e);
        }
    }

    /// <summary>
    /// A button is clicked. Clicks of the input step (the window's pointer, a player made of code) and of the host
    /// between frames are what a replay must make again; a click that game code makes itself comes again by itself.
    /// </summary>
    internal void Clicked(Button button)
    {
        if (Closed) return;
        bool sampling = _world.Input.Sampling;
        if (!sampling && _world.InFrame) return;
        try
        {
            if (sampling)
            {
                WriteState(RunRecord.ClickState, _world.Input.State);
                _w.Write(RunRecord.Click);
            }
            else
            {
                _w.Write(RunRecord.HostClick);
                WriteSigned(TakeClockStep());
            }
            var path = ObjectPath.Of(button.gameObject);
            _w.Write7BitEncodedInt(path.Count);
            foreach (var (name, index) in path)
            {
                _w.Write(name);
                _w.Write7BitEncodedInt(index);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Stop(e);
        }
    }

    /// <summary>The host says the window lost or regained the focus.</summary>
    internal void Focused(bool focused)
    {
        if (Closed || _world.InFrame) return;
        try
        {
            _w.Write(RunRecord.Focus);
            WriteSigned(TakeClockStep());
            _w.Write(focused);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Stop(e);
        }
    }

    // ---- how a record ends -----------------------------------------------------------------------------------------

    /// <summary>Writes the end (the frames and the state hash) and closes the record; returns the hash.</summary>
    public string End()
    {
        var hash = StateHash.Of(_world);
        if (Closed) return hash;
        try
        {
            _w.Write(RunRecord.End);
            _w.Write7BitEncodedInt(FramesBegun);
            _w.Write(Convert.FromHexString(hash));
            EndHash = hash;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Stop(e);
            return hash;
        }
        Close();
        return hash;
    }

    /// <summary>
    /// Closes the record at a crash, so that it replays up to it: the failure in one line and the state as it stands.
    /// </summary>
    /// <param name="inFrame">The failure came inside the last frame written (the main thread), not between frames.</param>
    public void Crashed(string failure, bool inFrame)
    {
        if (Closed) return;
        string? hash = null;
        try
        {
            hash = StateHash.Of(_world);
        }
        catch (Exception)
        {
            // A world broken mid-frame may not let itself be walked; the record still ends at the crash.
        }
        try
        {
            _w.Write(RunRecord.Crash);
            _w.Write7BitEncodedInt(FramesBegun);
            _w.Write(inFrame);
            _w.Write(failure);
            _w.Write(hash is not null);
            if (hash is not null) _w.Write(Convert.FromHexString(hash));
            EndHash = hash;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Stop(e);
            return;
        }
        Close();
    }

    /// <summary>Closes the record without an end, as a killed run leaves it; a replay plays it to its last frame.</summary>
    public void Dispose()
    {
        if (!Closed) Close();
    }

    private void Close()
    {
        Closed = true;
        if (ReferenceEquals(_world.Recorder, this)) _world.Recorder = null;
        try
        {
            _w.Flush();
            _stream.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            _world.Log.Write(LogLevel.Error, $"the record {_name} could not be closed: {e.Message}");
        }
    }

    private void Stop(Exception e)
    {
        _world.Log.Write(LogLevel.Error, $"the record {_name} could not be written ({e.Message}); recording stopped at frame {Frames}");
        Closed = true;
        if (ReferenceEquals(_world.Recorder, this)) _world.Recorder = null;
        try
        {
            _stream.Dispose();
        }
        catch (Exception)
        {
            // Already failing: what is on the disk stays a record up to its last whole entry.
        }
    }

    private void WriteState(byte kind, InputState state)
    {
        var now = InputSnapshot.Of(state);
        _w.Write(kind);
        now.WriteChanges(_w, _last);
        _last = now;
    }

    private long TakeClockStep()
    {
        long now = _world.Clock.Now.Ticks;
        long step = now - _clockTicks;
        _clockTicks = now;
        return step;
    }

    private void WriteSigned(long v) => _w.Write7BitEncodedInt64((v << 1) ^ (v >> 63));
}

/// <summary>Where an object stands in the scene: each name from the root down, with its place among same-named siblings.</summary>
internal static class ObjectPath
{
    public static List<(string Name, int Index)> Of(GameObject go)
    {
        var path = new List<(string, int)>();
        for (var t = go.transform; t is not null; t = t.parent) path.Add((t.gameObject.name, IndexAmongNamesakes(t)));
        path.Reverse();
        return path;
    }

    /// <summary>The live object at a path; null when there is none.</summary>
    public static GameObject? Find(World world, IReadOnlyList<(string Name, int Index)> path)
    {
        if (path.Count == 0) return null;
        GameObject? at = null;
        int seen = 0;
        foreach (var go in world.Objects)
        {
            if (go.IsDestroyed || go.transform.parent is not null || go.name != path[0].Name) continue;
            if (seen++ == path[0].Index)
            {
                at = go;
                break;
            }
        }
        for (int level = 1; at is not null && level < path.Count; level++)
        {
            var (name, index) = path[level];
            GameObject? next = null;
            seen = 0;
            foreach (var child in at.transform.Children)
            {
                if (child.gameObject.IsDestroyed || child.gameObject.name != name) continue;
                if (seen++ == index)
                {
                    next = child.gameObject;
                    break;
                }
            }
            at = next;
        }
        return at;
    }

    public static string Describe(IReadOnlyList<(string Name, int Index)> path) =>
        string.Join(" / ", path.Select(p => p.Index == 0 ? $"'{p.Name}'" : $"'{p.Name}' #{p.Index + 1}"));

    private static int IndexAmongNamesakes(Transform t)
    {
        int index = 0;
        var go = t.gameObject;
        if (t.parent is { } parent)
        {
            foreach (var sibling in parent.Children)
            {
                if (ReferenceEquals(sibling, t)) return index;
                if (!sibling.gameObject.IsDestroyed && sibling.gameObject.name == go.name) index++;
            }
            return index;
        }
        foreach (var other in go._world.Objects)
        {
            if (ReferenceEquals(other, go)) return index;
            if (!other.IsDestroyed && other.transform.parent is null && other.name == go.name) index++;
        }
        return index;
    }
}

using System.Numerics;

namespace Deckhand.Engine;

/// <summary>The replay no longer follows its record: a click it holds finds nothing that can be clicked.</summary>
public sealed class ReplayDivergedException : Exception
{
    public ReplayDivergedException(string message) : base(message) { }
}

/// <summary>
/// Plays a record of <see cref="RunRecorder"/> again on a fresh world: the host builds the world from the
/// <see cref="Header"/> (its seed, clock and store) and sets the game up as the recorded run did, then calls
/// <see cref="Step"/> until it returns false. Each step makes the host's actions between frames again, sets the
/// clock and steps one frame with the recorded frame time and input.
/// </summary>
public sealed class RunReplay : IDisposable
{
    private readonly Stream _stream;
    private readonly BinaryReader _r;
    private World? _world;
    private ManualClock? _clock;
    private int _firstFrame;
    private ReplayInput? _input;

    // The frame read ahead: its time, its clock step, and the input it sampled (with the clicks made meanwhile).
    private InputSnapshot _state = InputSnapshot.Fresh;
    private InputSnapshot _sampled = InputSnapshot.Fresh;
    private readonly List<(InputSnapshot State, List<(string Name, int Index)> Path)> _clicks = new();
    private int _frameTimeBits;
    private long _clockStep;

    private RunReplay(Stream stream)
    {
        _stream = stream;
        _r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        Header = RunRecord.ReadHeader(_r);
    }

    /// <summary>Reads the header of a record; <see cref="RunRecordException"/> says in one line why it cannot be used.</summary>
    public static RunReplay Open(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            return new RunReplay(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    public RunHeader Header { get; }

    /// <summary>Frames played so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames the world has begun in the replay: <see cref="Frames"/> and one that failed, as
    /// <see cref="RunEnding.Frames"/> counts them.</summary>
    public int FramesBegun => (_world?.FrameCount ?? _firstFrame) - _firstFrame;

    /// <summary>Clicks made again so far, by the host between frames and by the input during frames.</summary>
    public int Clicks { get; private set; }

    /// <summary>How the record ends, once <see cref="Step"/> has reached it; null while playing or for a record cut short.</summary>
    public RunEnding? Ending { get; private set; }

    /// <summary>The record stops without an end (the recorded run was killed); known once <see cref="Step"/> returned false.</summary>
    public bool CutShort { get; private set; }

    /// <summary>The window's size in pixels as the last frame played had it.</summary>
    public Vector2 ScreenPixels => _sampled.ScreenPixels;

    /// <summary>The on-screen joystick's value in the last frame played.</summary>
    public Vector2 PointerStick => _sampled.PointerStick;

    /// <summary>Plays the record on <paramref name="world"/>, whose clock the replay sets frame by frame.</summary>
    public void Attach(World world, ManualClock clock)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _clock = clock;
        _firstFrame = world.FrameCount;
        clock.Now = Header.Clock;
        _input = new ReplayInput(this);
        world.Input.Source = _input;
    }

    /// <summary>
    /// Makes the host's actions before the next frame again, then plays that frame; false at the end of the record
    /// (see <see cref="Ending"/> and <see cref="CutShort"/>). A damaged record throws <see cref="RunRecordException"/>; a
    /// click that no longer finds its button throws <see cref="ReplayDivergedException"/>.
    /// </summary>
    public bool Step()
    {
        var world = _world ?? throw new InvalidOperationException("attach the replay to a world first");
        while (true)
        {
            int kind = _stream.ReadByte();
            if (kind < 0) return Stop();
            try
            {
                switch ((byte)kind)
                {
                    case RunRecord.Focus:
                        Advance(ReadSigned());
                        world.SetFocus(_r.ReadBoolean());
                        break;
                    case RunRecord.HostClick:
                        Advance(ReadSigned());
                        Click(ReadPath(), inFrame: false);
                        break;
                    case RunRecord.Frame:
                        ReadFrame();
                        Advance(_clockStep);
                        world.Step(BitConverter.Int32BitsToSingle(_frameTimeBits));
                        Frames++;
                        return true;
                    case RunRecord.End:
                        Ending = new RunEnding(RunRecord.ReadCount(_r), Convert.ToHexString(Bytes(32)), null, false);
                        return false;
                    case RunRecord.Crash:
                        Ending = ReadCrash();
                        return false;
                    default:
                        throw new RunRecordException($"it is damaged after frame {Frames} (an entry of no known kind)");
                }
            }
            catch (EndOfStreamException)
            {
                return Stop();
            }
        }
    }

    /// <summary>
    /// After the game failed in the frame being played: how the record ends, if its next entry is its end (the
    /// recorded run failed there too); null otherwise.
    /// </summary>
    public RunEnding? EndingAfterCrash()
    {
        if (Ending is not null || CutShort) return Ending;
        try
        {
            return _stream.ReadByte() == RunRecord.Crash ? Ending = ReadCrash() : null;
        }
        catch (Exception e) when (e is EndOfStreamException or RunRecordException)
        {
            return null;
        }
    }

    private RunEnding ReadCrash()
    {
        int frames = RunRecord.ReadCount(_r);
        bool inFrame = _r.ReadBoolean();
        string failure = RunRecord.ReadText(_r);
        string? hash = _r.ReadBoolean() ? Convert.ToHexString(Bytes(32)) : null;
        return new RunEnding(frames, hash, failure, inFrame);
    }

    private bool Stop()
    {
        CutShort = true;
        return false;
    }

    private byte[] Bytes(int n)
    {
        var b = _r.ReadBytes(n);
        return b.Length == n ? b : throw new EndOfStreamException();
    }

    /// <summary>Reads a whole frame before it is played, so that a record cut inside one stops before it.</summary>
    private void ReadFrame()
    {
        int flags = _r.Read7BitEncodedInt();
        if ((flags & RunRecord.NewFrameTime) != 0) _frameTimeBits = _r.ReadInt32();
        if ((flags & RunRecord.NewClockStep) != 0) _clockStep = ReadSigned();
        bool drawn = (flags & RunRecord.Drawn) != 0;
        _clicks.Clear();
        while (true)
        {
            int kind = _stream.ReadByte();
            if (kind < 0) throw new EndOfStreamException();
            if (kind == RunRecord.State)
            {
                _state.ReadChanges(_r);
                _sampled = _state;
                break;
            }
            if (kind != RunRecord.ClickState)
                throw new RunRecordException($"it is damaged in frame {Frames + 1} (its input is broken off)");
            _state.ReadChanges(_r);
            if (_stream.ReadByte() != RunRecord.Click)
                throw new RunRecordException($"it is damaged in frame {Frames + 1} (a click without its button)");
            _clicks.Add((_state, ReadPath()));
        }
        _world!.Drawn = drawn;
    }

    private void Advance(long ticks) => _clock!.Now = _clock.Now.AddTicks(ticks);

    private long ReadSigned()
    {
        long v = _r.Read7BitEncodedInt64();
        return (long)((ulong)v >> 1) ^ -(v & 1);
    }

    private List<(string Name, int Index)> ReadPath()
    {
        int n = RunRecord.ReadCount(_r);
        var path = new List<(string, int)>();
        for (int i = 0; i < n; i++) path.Add((RunRecord.ReadText(_r), RunRecord.ReadCount(_r)));
        return path;
    }

    private void Click(List<(string Name, int Index)> path, bool inFrame)
    {
        var world = _world!;
        var button = ObjectPath.Find(world, path)?.GetComponent<Button>();
        int frame = inFrame ? Frames + 1 : Frames;
        if (button is null)
            throw new ReplayDivergedException(
                $"at frame {frame} the record clicks {ObjectPath.Describe(path)}, and there is no such button");
        world.MakeCurrent();
        if (!button.Click())
            throw new ReplayDivergedException(
                $"at frame {frame} the record clicks {ObjectPath.Describe(path)}, which cannot be clicked now");
        Clicks++;
    }

    public void Dispose()
    {
        _r.Dispose();
        _stream.Dispose();
    }

    /// <summary>The recorded input of the frame being played, with its clicks made where the recorded run made them.</summary>
    private sealed class ReplayInput : IInputSource
    {
        private readonly RunReplay _replay;

        public ReplayInput(RunReplay replay) => _replay = replay;

        public void Sample(InputState state)
        {
            foreach (var (at, path) in _replay._clicks)
            {
                at.ApplyTo(state);
                _replay.Click(path, inFrame: true);
            }
            _replay._sampled.ApplyTo(state);
        }
    }
}

using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Deckhand.Engine;

/// <summary>A record that cannot be read: damaged, cut inside its header, or of a format this build does not know.</summary>
public sealed class RunRecordException : Exception
{
    public RunRecordException(string message) : base(message) { }
}

/// <summary>One key of the store as a run began.</summary>
/// <param name="Bits">The int itself, or the float's bits; 0 for a text.</param>
public readonly record struct StoredValue(string Key, PrefKind Kind, int Bits, string? Text);

/// <summary>What a run began with: its seed, its clock, the store, and what the host says about it (versions, options).</summary>
public sealed class RunHeader
{
    internal RunHeader(int seed, DateTime clock, IReadOnlyList<KeyValuePair<string, string>> facts, IReadOnlyList<StoredValue> store)
    {
        Seed = seed;
        Clock = clock;
        Facts = facts;
        Store = store;
        StoreHash = RunRecord.HashStore(store);
    }

    public int Seed { get; }

    /// <summary>The wall clock as the run began.</summary>
    public DateTime Clock { get; }

    /// <summary>What the host wrote down about the run, in the order it gave them.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Facts { get; }

    /// <summary>Every key of the store as the run began, in key order.</summary>
    public IReadOnlyList<StoredValue> Store { get; }

    /// <summary>SHA-256 of <see cref="Store"/> (hex).</summary>
    public string StoreHash { get; }

    /// <summary>The value of a fact; null when the record has none of that name.</summary>
    public string? Fact(string key)
    {
        foreach (var (k, v) in Facts)
            if (k == key) return v;
        return null;
    }

    /// <summary>A store in memory that holds what the run's store held as it began.</summary>
    public MemoryPreferenceStore CreateStore()
    {
        var store = new MemoryPreferenceStore();
        foreach (var e in Store)
        {
            switch (e.Kind)
            {
                case PrefKind.Int: store.SetInt(e.Key, e.Bits); break;
                case PrefKind.Float: store.SetFloat(e.Key, BitConverter.Int32BitsToSingle(e.Bits)); break;
                default: store.SetString(e.Key, e.Text ?? ""); break;
            }
        }
        return store;
    }
}

/// <summary>How a record ends: cleanly with the state it reached, or at a crash.</summary>
/// <param name="Frames">Frames the run had begun (a frame that crashed counts).</param>
/// <param name="StateHash">The state hash the run ended in (<see cref="StateHash"/>); null if it could not be taken.</param>
/// <param name="Crash">The failure that ended the run, in one line; null for a clean end.</param>
/// <param name="CrashedInFrame">The crash came inside the last frame (the main thread), not between frames.</param>
public sealed record RunEnding(int Frames, string? StateHash, string? Crash, bool CrashedInFrame);

/// <summary>
/// The record file: a magic line, the format version, the header, then entries as the run made them. It is written
/// as the run goes, so a run that was killed leaves every whole entry it wrote; see docs/ENGINEERING.md.
/// </summary>
internal static class RunRecord
{
    public static ReadOnlySpan<byte> Magic => "DECKHAND RECORD\n"u8;
    public const int FormatVersion = 1;

    /// <summary>The longest text the reader takes (a stored document); a damaged length stops it, not memory.</summary>
    public const int MaxText = 16 * 1024 * 1024;

    // Entry kinds.
    public const byte Frame = (byte)'F';        // a frame begins: its time, the clock, whether it is drawn
    public const byte State = (byte)'I';        // the input the frame sampled, as it stood when sampling ended
    public const byte ClickState = (byte)'i';   // the input as it stood when the next click was made during sampling
    public const byte Click = (byte)'C';        // a click made during sampling
    public const byte HostClick = (byte)'B';    // a click the host made between frames
    public const byte Focus = (byte)'U';        // the window lost or regained the focus, between frames
    public const byte End = (byte)'Z';          // a clean end
    public const byte Crash = (byte)'X';        // the run crashed

    // Frame flags.
    public const int NewFrameTime = 1, NewClockStep = 2, Drawn = 4;

    public static string HashStore(IReadOnlyList<StoredValue> store)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        new HashWriter(hash).Store(store);
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>Every key of a store in key order, with its kind and value.</summary>
    public static List<StoredValue> Snapshot(IPreferenceStore prefs)
    {
        var keys = prefs.Keys.ToList();
        keys.Sort(StringComparer.Ordinal);
        var list = new List<StoredValue>(keys.Count);
        foreach (var key in keys)
        {
            // The store tells the kind only through its getters: a key that answers two different defaults with
            // something else than each holds that kind.
            if (prefs.GetInt(key, 1) != 1 || prefs.GetInt(key, 2) != 2) list.Add(new(key, PrefKind.Int, prefs.GetInt(key), null));
            else if (!Same(prefs.GetFloat(key, 1f), 1f) || !Same(prefs.GetFloat(key, 2f), 2f))
                list.Add(new(key, PrefKind.Float, BitConverter.SingleToInt32Bits(prefs.GetFloat(key)), null));
            else list.Add(new(key, PrefKind.Text, 0, prefs.GetString(key)));
        }
        return list;
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static void WriteHeader(BinaryWriter w, RunHeader h)
    {
        w.Write(Magic);
        w.Write7BitEncodedInt(FormatVersion);
        w.Write(h.Seed);
        w.Write(h.Clock.Ticks);
        w.Write((byte)h.Clock.Kind);
        w.Write7BitEncodedInt(h.Facts.Count);
        foreach (var (k, v) in h.Facts)
        {
            w.Write(k);
            w.Write(v);
        }
        w.Write7BitEncodedInt(h.Store.Count);
        foreach (var e in h.Store)
        {
            w.Write(e.Key);
            w.Write((byte)e.Kind);
            if (e.Kind == PrefKind.Text) w.Write(e.Text ?? "");
            else w.Write(e.Bits);
        }
        w.Write(Convert.FromHexString(h.StoreHash));
    }

    public static RunHeader ReadHeader(BinaryReader r)
    {
        try
        {
            Span<byte> magic = stackalloc byte[Magic.Length];
            if (r.Read(magic) != magic.Length || !magic.SequenceEqual(Magic)) throw new RunRecordException("it is not a Deckhand record");
            int version = r.Read7BitEncodedInt();
            if (version != FormatVersion)
                throw new RunRecordException($"it is a record of format {version}, and this build reads format {FormatVersion}");
            int seed = r.ReadInt32();
            long ticks = r.ReadInt64();
            byte kind = r.ReadByte();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
                throw new RunRecordException("its header is damaged (the clock)");
            var facts = new List<KeyValuePair<string, string>>();
            for (int i = 0, n = Count(r); i < n; i++) facts.Add(new(ReadText(r), ReadText(r)));
            var store = new List<StoredValue>();
            for (int i = 0, n = Count(r); i < n; i++)
            {
                string key = ReadText(r);
                var k = (PrefKind)r.ReadByte();
                store.Add(k switch
                {
                    PrefKind.Int or PrefKind.Float => new StoredValue(key, k, r.ReadInt32(), null),
                    PrefKind.Text => new StoredValue(key, k, 0, ReadText(r)),
                    _ => throw new RunRecordException("its starting store is damaged (a key of no kind)"),
                });
            }
            var header = new RunHeader(seed, new DateTime(ticks, (DateTimeKind)kind), facts, store);
            var written = Convert.ToHexString(r.ReadBytes(32));
            if (written != header.StoreHash)
                throw new RunRecordException("its starting store is damaged (it does not match its hash)");
            return header;
        }
        catch (EndOfStreamException)
        {
            throw new RunRecordException("it ends inside its header");
        }
    }

    private static int Count(BinaryReader r)
    {
        int n = SafeInt(r);
        return n >= 0 ? n : throw new RunRecordException("it is damaged (a negative count)");
    }

    /// <summary>A length-prefixed UTF-8 text, refused beyond <see cref="MaxText"/> bytes.</summary>
    public static string ReadText(BinaryReader r)
    {
        int length = SafeInt(r);
        if (length < 0 || length > MaxText) throw new RunRecordException("it is damaged (a text of impossible length)");
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    private static int SafeInt(BinaryReader r)
    {
        try
        {
            return r.Read7BitEncodedInt();
        }
        catch (FormatException)
        {
            throw new RunRecordException("it is damaged (a number that does not end)");
        }
    }

    public static int ReadCount(BinaryReader r) => Count(r);
}

/// <summary>
/// The input of a frame as a record holds it: every field of <see cref="InputState"/>. Written as the fields that
/// changed since the last one written, so a frame in which nothing moved costs a byte.
/// </summary>
internal struct InputSnapshot
{
    public ulong Held;
    public Vector2 KeyboardAxes, GamepadAxes, PointerStick, PointerPosition, PointerPixel, ScreenPixels, MouseDelta;
    public float Scroll;
    public byte Buttons;

    private const byte PointerHeld = 1, PointerOverUi = 2;

    public static InputSnapshot Of(InputState s)
    {
        ulong held = 0;
        foreach (var k in s.Held) held |= 1UL << (int)k;
        return new InputSnapshot
        {
            Held = held,
            KeyboardAxes = s.KeyboardAxes,
            GamepadAxes = s.GamepadAxes,
            PointerStick = s.PointerStick,
            PointerPosition = s.PointerPosition,
            PointerPixel = s.PointerPixel,
            ScreenPixels = s.ScreenPixels,
            MouseDelta = s.MouseDelta,
            Scroll = s.Scroll,
            Buttons = (byte)((s.PointerHeld ? PointerHeld : 0) | (s.PointerOverUi ? PointerOverUi : 0)),
        };
    }

    /// <summary>The screen as the headless host starts it, so a record begins from the same input as a fresh world.</summary>
    public static InputSnapshot Fresh => Of(new InputState());

    public readonly void ApplyTo(InputState s)
    {
        if (Of(s).Held != Held)
        {
            s.Held.Clear();
            for (int k = 0; k < 64; k++)
                if ((Held & (1UL << k)) != 0) s.Held.Add((KeyCode)k);
        }
        s.KeyboardAxes = KeyboardAxes;
        s.GamepadAxes = GamepadAxes;
        s.PointerStick = PointerStick;
        s.PointerPosition = PointerPosition;
        s.PointerPixel = PointerPixel;
        s.ScreenPixels = ScreenPixels;
        s.MouseDelta = MouseDelta;
        s.Scroll = Scroll;
        s.PointerHeld = (Buttons & PointerHeld) != 0;
        s.PointerOverUi = (Buttons & PointerOverUi) != 0;
    }

    /// <summary>Writes the fields that differ from <paramref name="last"/>: a mask, then each changed field.</summary>
    public readonly void WriteChanges(BinaryWriter w, in InputSnapshot last)
    {
        int mask = 0;
        if (Held != last.Held) mask |= 1;
        if (!Same(KeyboardAxes, last.KeyboardAxes)) mask |= 2;
        if (!Same(GamepadAxes, last.GamepadAxes)) mask |= 4;
        if (!Same(PointerStick, last.PointerStick)) mask |= 8;
        if (!Same(PointerPosition, last.PointerPosition)) mask |= 16;
        if (!Same(PointerPixel, last.PointerPixel)) mask |= 32;
        if (!Same(ScreenPixels, last.ScreenPixels)) mask |= 64;
        if (!Same(MouseDelta, last.MouseDelta)) mask |= 128;
        if (!Same(Scroll, last.Scroll)) mask |= 256;
        if (Buttons != last.Buttons) mask |= 512;
        w.Write7BitEncodedInt(mask);
        if ((mask & 1) != 0) w.Write(Held);
        if ((mask & 2) != 0) Write(w, KeyboardAxes);
        if ((mask & 4) != 0) Write(w, GamepadAxes);
        if ((mask & 8) != 0) Write(w, PointerStick);
        if ((mask & 16) != 0) Write(w, PointerPosition);
        if ((mask & 32) != 0) Write(w, PointerPixel);
        if ((mask & 64) != 0) Write(w, ScreenPixels);
        if ((mask & 128) != 0) Write(w, MouseDelta);
        if ((mask & 256) != 0) w.Write(Scroll);
        if ((mask & 512) != 0) w.Write(Buttons);
    }

    /// <summary>Reads what <see cref="WriteChanges"/> wrote over the snapshot it was written against.</summary>
    public void ReadChanges(BinaryReader r)
    {
        int mask = r.Read7BitEncodedInt();
        if ((mask & ~1023) != 0) throw new RunRecordException("it is damaged (an input entry names fields that do not exist)");
        if ((mask & 1) != 0) Held = r.ReadUInt64();
        if ((mask & 2) != 0) KeyboardAxes = Read(r);
        if ((mask & 4) != 0) GamepadAxes = Read(r);
        if ((mask & 8) != 0) PointerStick = Read(r);
        if ((mask & 16) != 0) PointerPosition = Read(r);
        if ((mask & 32) != 0) PointerPixel = Read(r);
        if ((mask & 64) != 0) ScreenPixels = Read(r);
        if ((mask & 128) != 0) MouseDelta = Read(r);
        if ((mask & 256) != 0) Scroll = r.ReadSingle();
        if ((mask & 512) != 0) Buttons = r.ReadByte();
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private static Vector2 Read(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    private static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}

/// <summary>Feeds fixed-width little-endian numbers and length-prefixed UTF-8 texts into a hash.</summary>
internal readonly struct HashWriter
{
    private readonly IncrementalHash _hash;

    public HashWriter(IncrementalHash hash) => _hash = hash;

    public void Int(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        _hash.AppendData(b);
    }

    public void Long(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        _hash.AppendData(b);
    }

    public void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

    /// <summary>Every key of a store with its kind and value, in the order given.</summary>
    public void Store(IReadOnlyList<StoredValue> store)
    {
        Int(store.Count);
        foreach (var e in store)
        {
            Text(e.Key);
            Int((int)e.Kind);
            if (e.Kind == PrefKind.Text) Text(e.Text ?? "");
            else Int(e.Bits);
        }
    }

    public void Double(double v) => Long(BitConverter.DoubleToInt64Bits(v));

    public void Bool(bool v) => Int(v ? 1 : 0);

    public void Vector(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }

    public void Quaternion(Quaternion q)
    {
        Float(q.X);
        Float(q.Y);
        Float(q.Z);
        Float(q.W);
    }

    public void Text(string s) => Text(s.AsSpan());

    public void Text(ReadOnlySpan<char> s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Int(n);
        var bytes = n <= 512 ? stackalloc byte[n] : new byte[n];
        Encoding.UTF8.GetBytes(s, bytes);
        _hash.AppendData(bytes);
    }
}

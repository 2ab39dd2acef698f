/*
 * Loads each clip into raylib the first time it is played and gives it a small ring of voices, so
 * that a clip can overlap itself. Play takes a voice from NextVoice and, unless it is a one-shot,
 * records it in _playing. Stop and Update work only from those records, so later volume or mute
 * changes do not reach a one-shot. Looping depends on Update, which starts a finished voice again.
 * Without a device Ready is false and these calls return before touching raylib; loaded sounds are
 * kept until Dispose.
 */
using Deckhand.Engine;
using Raylib_cs;
using RSound = Raylib_cs.Sound;

namespace Deckhand.Desktop;

/// <summary>Plays the engine's clips through raylib. Without an audio device it stays silent.</summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    // Copies of one clip that may sound at once; the oldest is cut when all are busy.
    private const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public RSound Source;
        public readonly List<RSound> Aliases = new();
        public int Next;
    }

    /// <summary>
    /// Keyed by identity: two clips with equal samples are loaded separately.
    /// </summary>
    private readonly Dictionary<AudioClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, (AudioSource Source, RSound RSound, AudioClip Clip)> _playing =
        new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _ended = new();

    public RaylibAudio(Action<string> info)
    {
        AlsaQuiet.Apply();
        // Our own line below says it once if there is no device.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) info("audio: no output device; running silent");
    }

    public bool Ready { get; }

    public void Play(AudioSource source, AudioClip clip, float volume, bool oneShot)
    {
        // A muted source starts nothing here, whereas muting one already playing only silences it
        // in Update.
        if (!Ready || source.mute || clip.Samples.Length == 0) return;
        var sound = NextVoice(clip);
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        if (!oneShot)
        {
            // A source plays one clip at a time; a new one replaces the last.
            if (_playing.TryGetValue(source, out var old) && !SameSound(old.RSound, sound)) Raylib.StopSound(old.RSound);
            _playing[source] = (source, sound, clip);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!Ready || !_playing.Remove(source, out var p)) return;
        Raylib.StopSound(p.RSound);
    }

    /// <summary>Once a frame: restarts looping sources, forgets finished ones, follows mute and volume changes.</summary>
    public void Update()
    {
        if (!Ready) return;
        _ended.Clear();
        foreach (var (key, p) in _playing)
        {
            if (p.Source.IsDestroyed || !p.Source.isPlaying)
            {
                Raylib.StopSound(p.RSound);
                _ended.Add(key);
                continue;
            }
            // Muting sets the volume to zero and lets the voice run on, so unmuting resumes
            // further into the clip, not where it fell silent.
            Raylib.SetSoundVolume(p.RSound, p.Source.mute ? 0f : Math.Clamp(p.Source.volume, 0f, 1f));
            if (Raylib.IsSoundPlaying(p.RSound)) continue;
            // A finished voice restarts only if the source still holds the clip it was started
            // with.
            if (p.Source.loop && p.Source.clip == p.Clip) Raylib.PlaySound(p.RSound);
            else _ended.Add(key);
        }
        foreach (var key in _ended) _playing.Remove(key);
    }

    private RSound NextVoice(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var v))
        {
            v = new Voices { Source = Load(clip) };
            v.Aliases.Add(v.Source);
            for (int i = 1; i < VoicesPerClip; i++) v.Aliases.Add(Raylib.LoadSoundAlias(v.Source));
            _clips[clip] = v;
        }
        // Prefer a free voice; else take the next in turn.
        for (int i = 0; i < v.Aliases.Count; i++)
        {
            var s = v.Aliases[(v.Next + i) % v.Aliases.Count];
            if (!Raylib.IsSoundPlaying(s))
            {
                // The search resumes after the voice handed out: with Next at 3, voice 3 busy and
                // voice 0 free, i is 1 and Next becomes 1.
                v.Next = (v.Next + i + 1) % v.Aliases.Count;
                return s;
            }
        }
        var taken = v.Aliases[v.Next];
        v.Next = (v.Next + 1) % v.Aliases.Count;
        Raylib.StopSound(taken);
        return taken;
    }

    private static RSound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        // Clamping first keeps the product within a short: 1 gives 32767, -1 gives -32767, and 2
        // is held to 32767 too.
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        // LoadSoundFromWave has copied the samples; this frees data, which is why it came from
        // raylib's own MemAlloc.
        Raylib.UnloadWave(wave);
        return sound;
    }

    /// <summary>
    /// Aliases share samples but each has its own stream buffer, so the buffer identifies the
    /// voice. Without this test Play would silence the sound it just started whenever NextVoice
    /// returns the source's previous voice.
    /// </summary>
    private static bool SameSound(RSound a, RSound b) => a.Stream.Buffer == b.Stream.Buffer;

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _clips.Values)
        {
            // Starts at 1 because entry 0 is Source itself; aliases go first, as they use its
            // sample data.
            for (int i = 1; i < v.Aliases.Count; i++) Raylib.UnloadSoundAlias(v.Aliases[i]);
            Raylib.UnloadSound(v.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

/*
 * Carries a sound request from a component to whatever output its world holds. An AudioSource
 * passes itself, the clip and the volume to that output and makes no sound on its own. The
 * recording output logs the request, then forwards it to Next when one is set, so it can sit in
 * front of real speakers.
 */
namespace Deckhand.Engine;

/// <summary>A mono sound, as samples in −1…1.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds; the cast avoids integer division, so 22050 samples at 44100 give 0.5.
    /// </summary>
    public float length => Samples.Length / (float)SampleRate;
}

/// <summary>Where played sounds go: the desktop's speakers, or a recorder in tests.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, AudioClip clip, float volume, bool oneShot);
    void Stop(AudioSource source);
}

public readonly record struct PlayedSound(string Clip, string Source, float Volume, bool Muted, bool OneShot, int Frame);

/// <summary>Keeps every sound that was asked for, muted or not.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<PlayedSound> _played = new();
    public IReadOnlyList<PlayedSound> Played => _played;
    public IAudioOutput? Next { get; set; }

    public void Play(AudioSource source, AudioClip clip, float volume, bool oneShot)
    {
        // Bounds memory in long runs: above 50,000 entries the oldest 25,000 go, so indexes into
        // Played shift.
        if (_played.Count > 50_000) _played.RemoveRange(0, 25_000);
        _played.Add(new PlayedSound(clip.name, source.name, volume, source.mute, oneShot, source.gameObject._world.FrameCount));
        Next?.Play(source, clip, volume, oneShot);
    }

    /// <summary>
    /// Stops are passed on but leave no entry.
    /// </summary>
    public void Stop(AudioSource source) => Next?.Stop(source);
    public void Clear() => _played.Clear();
}

/// <summary>Plays clips for its object, with its own volume and mute.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool mute;
    public bool loop;
    public bool playOnAwake;
    public bool isPlaying { get; private set; }

    protected internal override void Start()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        isPlaying = true;
        // Mute isn't applied here: the output gets the source and can read it there.
        gameObject._world.Audio.Play(this, clip, volume, oneShot: false);
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        // Leaves isPlaying alone; volume 0.5 with scale 0.5 asks for 0.25.
        gameObject._world.Audio.Play(this, oneShot, volume * volumeScale, oneShot: true);
    }

    public void Stop()
    {
        isPlaying = false;
        gameObject._world.Audio.Stop(this);
    }
}

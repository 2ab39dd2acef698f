using System.Collections;
using Deckhand.Engine;
using Enums;
using UI;

namespace Sound;

/// <summary>The clip of one sound type.</summary>
public struct SoundClip
{
    public SoundType soundType;
    public AudioClip? sound;

    public SoundClip(SoundType soundType, AudioClip? sound)
    {
        this.soundType = soundType;
        this.sound = sound;
    }
}

/// <summary>
/// Maps sound types to clips, plays one-shots on the caller's source, and now and then the ambience; the settings'
/// volumes scale both (the effects as they are played, the ambience's source as it is set).
/// </summary>
public sealed class SoundManager : Behaviour
{
    private static readonly RunSlot<SoundManager?> Live = new();

    /// <summary>The live instance, set when it wakes.</summary>
    public static SoundManager Instance
    {
        get => Live.Value!;
        private set => Live.Value = value;
    }

    public AudioSource? ambianceSoundSource;
    public SoundClip[] soundClips = Array.Empty<SoundClip>();

    private float _ambianceVolume = -1f;

    protected internal override void Awake()
    {
        Instance = this;
        if (ambianceSoundSource != null) _ambianceVolume = ambianceSoundSource.volume;
        UISettingsCanvas.OnSettingsChanged += UpdateAudioSourceMuteStatus;
        // A stored "off" holds from the first frame.
        UpdateAudioSourceMuteStatus();
    }

    protected internal override void OnDestroy() => UISettingsCanvas.OnSettingsChanged -= UpdateAudioSourceMuteStatus;

    protected internal override void Start() => StartCoroutine(AmbianceLoop());

    /// <summary>Plays the clip of the type once on the given source, over whatever it is playing; its volume and mute apply.</summary>
    public void PlaySound(AudioSource source, SoundType soundType)
    {
        var clip = GetAudioClip(soundType);
        if (clip is null || source == null) return;
        source.PlayOneShot(clip, UIVolumeSlider.VolumeOf(UIVolumeSlider.SoundVolumeKey));
    }

    /// <summary>The clip of the first entry of that type, or none.</summary>
    public AudioClip? GetAudioClip(SoundType soundType)
    {
        foreach (var entry in soundClips)
            if (entry.soundType == soundType) return entry.sound;
        return null;
    }

    public void UpdateAudioSourceMuteStatus()
    {
        if (ambianceSoundSource == null) return;
        ambianceSoundSource.mute = !UISettingsCanvas.IsOn(UISettingsCanvas.AmbianceKey);
        if (_ambianceVolume >= 0f) ambianceSoundSource.volume = _ambianceVolume * UIVolumeSlider.VolumeOf(UIVolumeSlider.AmbianceVolumeKey);
    }

    private IEnumerator AmbianceLoop()
    {
        if (ambianceSoundSource == null) yield break;
        ambianceSoundSource.clip = GetAudioClip(SoundType.Ambiance);
        // One wait for every pause, set to its drawn length each time.
        var pause = new ReusableWait();
        yield return pause.For(2f);
        while (true)
        {
            yield return pause.For(Deckhand.Engine.Random.Range(30f, 90f));
            ambianceSoundSource.Play();
        }
    }
}

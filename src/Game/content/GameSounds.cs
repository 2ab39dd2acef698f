using Deckhand.Engine;
using Enums;
using Sound;

namespace Deckhand.Game.Content;

/// <summary>The game's sounds, synthesised once per process: short, soft and each easy to tell apart.</summary>
public static class GameSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<SoundClip[]> Clips = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One clip per sound type, in the order of the enumeration.</summary>
    public static SoundClip[] All => Clips.Value;

    private static SoundClip[] Make() =>
    [
        new(SoundType.Ambiance, new AudioClip("Sea Wash", SeaWash(), SampleRate)),
        new(SoundType.CollectWood, new AudioClip("Wood Knock", WoodKnock(), SampleRate)),
        new(SoundType.CollectMoney, new AudioClip("Coin Chime", CoinChime(), SampleRate)),
        new(SoundType.CollectFish, new AudioClip("Fish Bloop", FishBloop(), SampleRate)),
        new(SoundType.CollectBait, new AudioClip("Bait Pluck", BaitPluck(), SampleRate)),
        new(SoundType.FishToBucket, new AudioClip("Bucket Splash", BucketSplash(), SampleRate)),
    ];

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Two bright bell notes a fifth apart, the second a moment after the first.</summary>
    private static float[] CoinChime()
    {
        var s = Buffer(0.32f);
        Bell(s, 1318.5f, 0f, 0.35f);   // E6
        Bell(s, 1975.5f, 0.07f, 0.3f); // B6
        return Normalise(s, 0.6f);
    }

    private static void Bell(float[] s, float freq, float start, float amp)
    {
        int from = (int)(start * SampleRate);
        for (int i = from; i < s.Length; i++)
        {
            float t = (i - from) / (float)SampleRate;
            float env = MathF.Exp(-t * 14f) * Attack(t, 0.003f);
            s[i] += amp * env * (MathF.Sin(Tau * freq * t) + 0.3f * MathF.Sin(Tau * freq * 2.76f * t) * MathF.Exp(-t * 20f));
        }
    }

    /// <summary>A dull hollow knock: a low tone and a click of noise, over in a tenth of a second.</summary>
    private static float[] WoodKnock()
    {
        var s = Buffer(0.14f);
        var noise = new RandomSource(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float tone = MathF.Sin(Tau * 240f * t) + 0.5f * MathF.Sin(Tau * 520f * t) * MathF.Exp(-t * 60f);
            float click = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 250f);
            s[i] = (tone * MathF.Exp(-t * 38f) + 0.4f * click) * Attack(t, 0.001f);
        }
        return Normalise(s, 0.55f);
    }

    /// <summary>A round bubble: a sine whose pitch rises quickly.</summary>
    private static float[] FishBloop()
    {
        var s = Buffer(0.16f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float freq = 320f + 900f * t / 0.16f;
            phase += Tau * freq / SampleRate;
            s[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.16f));
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>A short soft pluck, like a plucked string: a triangle wave that dies away.</summary>
    private static float[] BaitPluck()
    {
        var s = Buffer(0.12f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = 660f * t;
            float tri = 4f * MathF.Abs(x - MathF.Floor(x + 0.5f)) - 1f;
            s[i] = tri * MathF.Exp(-t * 30f) * Attack(t, 0.002f);
        }
        return Normalise(s, 0.45f);
    }

    /// <summary>A small splash: a burst of softened noise with a low plop under it.</summary>
    private static float[] BucketSplash()
    {
        var s = Buffer(0.34f);
        var noise = new RandomSource(23);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += 0.35f * ((float)(noise.NextDouble() * 2 - 1) - low);
            float plop = MathF.Sin(Tau * (180f - 120f * t) * t) * MathF.Exp(-t * 25f);
            s[i] = (low * MathF.Exp(-t * 11f) * 1.6f + 0.6f * plop) * Attack(t, 0.004f);
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>A wave washing in and drawing back: deep filtered noise that swells and fades over five seconds.</summary>
    private static float[] SeaWash()
    {
        const float seconds = 5f;
        var s = Buffer(seconds);
        var noise = new RandomSource(37);
        float a = 0f, b = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float white = (float)(noise.NextDouble() * 2 - 1);
            a += 0.08f * (white - a);
            b += 0.3f * (white - b);
            // The hiss rises as the wave breaks, the rumble carries the swell.
            float swell = MathF.Pow(MathF.Sin(MathF.PI * t / seconds), 2f);
            float breakAt = MathF.Exp(-MathF.Pow((t - 2.2f) / 0.9f, 2f));
            s[i] = swell * a * 2.2f + breakAt * (b - a) * 0.6f;
        }
        return Normalise(s, 0.35f);
    }

    private const float Tau = 2f * MathF.PI;

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}

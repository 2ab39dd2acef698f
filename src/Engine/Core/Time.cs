namespace Deckhand.Engine;

/// <summary>Frame and game time of the current world.</summary>
public static class Time
{
    private static World W => World.Current;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    /// <remarks>A fixed step already stands for 0.02 s of scaled time: the scale sets how many steps run, not their length.</remarks>
    public static float deltaTime => W.InFixedStep ? World.FixedDeltaTime : W.DeltaTime;
    public static float unscaledDeltaTime => W.UnscaledDeltaTime;
    public static float fixedDeltaTime => World.FixedDeltaTime;
    public static float time => (float)W.GameTime;
    public static float unscaledTime => (float)W.UnscaledTime;
    public static float realtimeSinceStartup => (float)W.UnscaledTime;
    public static int frameCount => W.FrameCount;

    public static float timeScale
    {
        get => W.TimeScale;
        set => W.TimeScale = Math.Max(0f, value);
    }

    /// <summary>Whether game time is held still by a <see cref="Freeze"/>, apart from the time scale.</summary>
    public static bool frozen => W.TimeFrozen;

    /// <summary>Holds game time still until the same holder calls <see cref="Thaw"/>; setting the time scale meanwhile does not undo it.</summary>
    public static void Freeze(object holder) => W.FreezeTime(holder);

    public static void Thaw(object holder) => W.ThawTime(holder);
}

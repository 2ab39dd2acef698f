namespace Deckhand.Engine;

/// <summary>Static access to the current world's preference store.</summary>
public static class PlayerPrefs
{
    private static IPreferenceStore S => World.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>A text from characters the caller may reuse: the store keeps its own copy (see <see cref="IPreferenceStore"/>).</summary>
    public static void SetString(string key, ReadOnlySpan<char> value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
}

/// <summary>The local wall-clock time, from the world's clock (tests set it).</summary>
public static class WallClock
{
    public static DateTime Now => World.Current.Clock.Now;
}

/// <summary>Seeded random source of the current world: same seed, same draws.</summary>
public static class Random
{
    private static RandomSource R => World.Current.Rng;

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => R.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform integer in [min, max): the upper bound is excluded.</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);
}

/// <summary>Application-wide settings the host honours.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }

    /// <summary>Whether the game goes on while its window does not have the focus.</summary>
    public static bool runInBackground
    {
        get => World.Current.RunInBackground;
        set => World.Current.RunInBackground = value;
    }

    /// <summary>Ends the run at the end of this frame; the host saves and closes as when the window is closed.</summary>
    public static void Quit() => World.Current.QuitRequested = true;
}

/// <summary>Sky and fog colours the renderer uses.</summary>
public static class RenderSettings
{
    public static Color skyColor { get => World.Current.SkyColor; set => World.Current.SkyColor = value; }
    public static Color fogColor { get => World.Current.FogColor; set => World.Current.FogColor = value; }
    public static bool fog { get => World.Current.Fog; set => World.Current.Fog = value; }
    /// <summary>Where the fog begins, from the camera, for a camera <see cref="World.FogReferenceHeight"/> above the sea.</summary>
    public static float fogStartDistance { get => World.Current.FogStartDistance; set => World.Current.FogStartDistance = value; }
    public static float fogEndDistance { get => World.Current.FogEndDistance; set => World.Current.FogEndDistance = value; }
}

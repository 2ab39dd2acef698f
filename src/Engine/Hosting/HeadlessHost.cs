using System.Numerics;

namespace Deckhand.Engine;

/// <summary>Drives a world without a window: fixed frame time, scripted input, recorded sounds, readable log.</summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;
    private readonly ScriptedInput _input = new();
    private readonly RecordingAudioOutput _audio;

    public HeadlessHost(int seed = 1, IPreferenceStore? prefs = null, DateTime? start = null)
    {
        Clock = new ManualClock(start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        World = new World(seed, prefs, Clock);
        World.Input.Source = _input;
        _audio = (RecordingAudioOutput)World.Audio;
    }

    public World World { get; }
    public ManualClock Clock { get; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    public IPreferenceStore Prefs => World.Prefs;
    public IReadOnlyList<LogLine> Log => World.Log.Lines;
    public IReadOnlyList<PlayedSound> Sounds => _audio.Played;

    /// <summary>Runs one frame; the wall clock moves on by the same real time.</summary>
    public void Step()
    {
        World.MakeCurrent();
        Clock.Advance(TimeSpan.FromSeconds(FrameTime));
        World.Step(FrameTime);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void SetJoystick(float x, float y) => _input.Stick = new Vector2(x, y);
    public void ReleaseJoystick() => _input.Stick = Vector2.Zero;

    /// <summary>Pointer axes for the next frame only, as a drag or a wheel turn gives them.</summary>
    public void MovePointer(Vector2 delta, float scroll = 0f)
    {
        _input.MouseDelta = delta;
        _input.Scroll = scroll;
    }
    /// <summary>The window's size in pixels from the next frame on (the reference 1920×1080 until set).</summary>
    public void SetScreen(int width, int height) => World.Input.State.ScreenPixels = new Vector2(width, height);

    /// <summary>
    /// The mouse goes down at a pixel of the window (y down) on the next frame; over a widget if <paramref name="overUi"/>.
    /// </summary>
    public void PressPointer(Vector2 pixel, bool overUi = false)
    {
        _input.PointerPixel = pixel;
        _input.PointerHeld = true;
        _input.PointerOverUi = overUi;
    }

    /// <summary>The mouse comes up at a pixel on the next frame.</summary>
    public void ReleasePointer(Vector2 pixel)
    {
        _input.PointerPixel = pixel;
        _input.PointerHeld = false;
        _input.PointerOverUi = false;
    }

    /// <summary>A gamepad is plugged in (or pulled out) from the next frame on.</summary>
    public void SetGamepad(bool connected) => _input.GamepadConnected = connected;

    /// <summary>Keyboard walking axes (WASD), each −1…1, held until changed.</summary>
    public void SetKeys(float x, float y) => _input.Keyboard = new Vector2(x, y);

    public void Hold(KeyCode key) => _input.Held.Add(key);
    public void Release(KeyCode key) => _input.Held.Remove(key);

    /// <summary>Clicks the first active button whose object has the given name; false if none could be clicked.</summary>
    public bool Click(string buttonName)
    {
        World.MakeCurrent();
        var b = World.FindObjectOfType<Button, string>(false, buttonName, static (x, name) => x.name == name);
        return b is not null && b.Click();
    }

    public bool Click(Button button)
    {
        World.MakeCurrent();
        return button.Click();
    }

    /// <summary>The window loses the focus, as when the player switches away: focus and pause messages go out.</summary>
    public void LoseFocus() => World.SetFocus(false);

    /// <summary>The window regains the focus: pause and focus messages go out.</summary>
    public void GainFocus() => World.SetFocus(true);

    public void LoadScene(int index)
    {
        World.MakeCurrent();
        World.LoadSceneNow(index);
    }

    /// <summary>A hash of every live object's name and world placement, to compare runs.</summary>
    public string PlacementHash()
    {
        World.MakeCurrent();
        var sb = new System.Text.StringBuilder();
        foreach (var go in World.Objects)
        {
            if (go.IsDestroyed) continue;
            var t = go.transform;
            var p = t.position;
            var r = t.rotation;
            var s = t.lossyScale;
            sb.Append(go.name).Append('|').Append(go.activeSelf ? '1' : '0')
              .Append(FormattableString.Invariant($"|{p.X:R},{p.Y:R},{p.Z:R}|{r.X:R},{r.Y:R},{r.Z:R},{r.W:R}|{s.X:R},{s.Y:R},{s.Z:R}\n"));
        }
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(bytes);
    }

    public void Dispose() => World.Dispose();
}

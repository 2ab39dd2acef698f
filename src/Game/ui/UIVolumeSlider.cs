using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>
/// A volume slider on the settings panel: press on its track and drag, or click a point of it. The volume is kept as a
/// plain stored float (0 to 1, absent: 1) and announced with the settings' change, so the sounds follow at once.
/// </summary>
public sealed class UIVolumeSlider : Behaviour
{
    public const string SoundVolumeKey = "SoundVolume";
    public const string AmbianceVolumeKey = "AmbianceVolume";

    /// <summary>The stored volume's key.</summary>
    public string key = SoundVolumeKey;
    /// <summary>The area the pointer presses (a button, so a press there never walks the player).</summary>
    public RectTransform? track;
    /// <summary>The rail: its left end is 0, its right end 1.</summary>
    public RectTransform? rail;
    public Image? fill;
    /// <summary>The knob, anchored at the rail's middle; it moves half the rail's width either way.</summary>
    public RectTransform? knob;

    /// <summary>Steps of the stored volume: a drag writes a value only when it moves by one.</summary>
    public const float Step = 0.01f;

    private bool _dragging, _wasHeld;

    /// <summary>The volume stored under a key, 0 to 1; absent, or not a number, reads as full.</summary>
    public static float VolumeOf(string key)
    {
        float v = PlayerPrefs.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public float Value => VolumeOf(key);

    protected internal override void Awake()
    {
        track?.gameObject.GetComponent<Button>()?.AddListener(FromPointer);
        Show(Value);
    }

    protected internal override void OnEnable() => Show(Value);

    protected internal override void Update()
    {
        var input = gameObject.world.Input.State;
        bool held = input.PointerHeld;
        if (held && !_wasHeld && Over(input.PointerPosition)) _dragging = true;
        if (!held) _dragging = false;
        if (_dragging) FromPointer();
        _wasHeld = held;
    }

    /// <summary>Sets and stores the volume, announcing the change; the same value again does nothing.</summary>
    public void Set(float volume)
    {
        float v = MathF.Round(Math.Clamp(volume, 0f, 1f) / Step) * Step;
        if (PlayerPrefs.HasKey(key) && MathF.Abs(v - Value) < Step / 2f) return;
        PlayerPrefs.SetFloat(key, v);
        Show(v);
        UISettingsCanvas.Announce();
    }

    private void FromPointer()
    {
        if (rail is null) return;
        var r = ScreenGeometry.DrawnRect(rail, Screen.CanvasSize);
        if (r.Width > 0f) Set((gameObject.world.Input.State.PointerPosition.X - r.X) / r.Width);
    }

    private bool Over(Vector2 pointer) => track is not null && ScreenGeometry.DrawnRect(track, Screen.CanvasSize).Contains(pointer);

    private void Show(float v)
    {
        if (fill is not null) fill.fillAmount = v;
        if (knob is not null && rail is not null) knob.anchoredPosition = new Vector2((v - 0.5f) * rail.sizeDelta.X, 0f);
    }
}

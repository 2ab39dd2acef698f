using Deckhand.Engine;

namespace UI;

/// <summary>
/// The settings panel: three switches for sound, ambience and vibration, kept as stored ints (1 = on), and a volume
/// slider beside each of the first two. On the desktop the vibration switch is the gamepad's rumble, offered only while
/// a gamepad is plugged in.
/// </summary>
public sealed class UISettingsCanvas : Behaviour
{
    public const string SoundKey = "IsSoundActive";
    public const string AmbianceKey = "IsAmbianceActive";
    public const string VibrationKey = "IsVibrationActive";

    private static readonly RunEvent<Action> SettingsChanged = new();

    /// <summary>Raised after every switch change, inside the tap that made it.</summary>
    public static event Action? OnSettingsChanged
    {
        add => SettingsChanged.Add(value);
        remove => SettingsChanged.Remove(value);
    }

    public float handleMoveDuration = 0.2f;

    public Button? soundButton;
    public Button? ambianceButton;
    public Button? vibrationButton;

    public RectTransform? soundHandle;
    public RectTransform? ambianceHandle;
    public RectTransform? vibrationHandle;

    public Image? soundBackgroundImage;
    public Image? ambianceBackgroundImage;
    public Image? vibrationBackgroundImage;

    public Sprite? activeBackgroundSprite;
    public Sprite? passiveBackgroundSprite;

    public UIVolumeSlider? soundVolumeSlider;
    public UIVolumeSlider? ambianceVolumeSlider;

    /// <summary>The vibration switch's row, shown only while a gamepad is plugged in.</summary>
    public GameObject? vibrationRow;
    /// <summary>The panel's window, and its height with and without the vibration row.</summary>
    public RectTransform? window;
    public float heightWithVibration, heightWithoutVibration;

    /// <summary>
    /// Drawing copies of the stored values; setting one directly changes no setting and is
    /// overwritten by the next LoadStatus.
    /// </summary>
    private bool _isSoundActive = true;
    private bool _isAmbianceActive = true;
    private bool _isVibrationActive = true;
    private float _onXPosition;
    private float _offXPosition;

    private Action? _soundClick;
    private Action? _ambianceClick;
    private Action? _vibrationClick;

    /// <summary>Raises <see cref="OnSettingsChanged"/>: a volume slider moved.</summary>
    internal static void Announce() => SettingsChanged.Handlers?.Invoke();

    /// <summary>A stored setting counts as on only when it is exactly 1; an absent one is on.</summary>
    public static bool IsOn(string key) => PlayerPrefs.GetInt(key, 1) == 1;

    protected internal override void Awake()
    {
        float width = soundHandle?.rect.width ?? 0f;
        _onXPosition = -0.5f * width;
        _offXPosition = 0.5f * width;

        _soundClick = () => ReverseStatus(SoundKey);
        _ambianceClick = () => ReverseStatus(AmbianceKey);
        _vibrationClick = () => ReverseStatus(VibrationKey);
        soundButton?.AddListener(_soundClick);
        ambianceButton?.AddListener(_ambianceClick);
        vibrationButton?.AddListener(_vibrationClick);

        InitUI();
        ShowVibration();
    }

    protected internal override void OnEnable() => ShowVibration();

    protected internal override void Update() => ShowVibration();

    /// <summary>The rumble switch shows only while a gamepad is plugged in; the window fits what it shows.</summary>
    private void ShowVibration()
    {
        bool pad = gameObject.world.Input.State.GamepadConnected;
        if (vibrationRow != null && vibrationRow.activeSelf != pad) vibrationRow.SetActive(pad);
        if (window is null || heightWithVibration <= 0f) return;
        float h = pad ? heightWithVibration : heightWithoutVibration;
        if (window.sizeDelta.Y != h) window.sizeDelta = window.sizeDelta with { Y = h };
    }

    protected internal override void OnDestroy()
    {
        if (_soundClick is not null) soundButton?.RemoveListener(_soundClick);
        if (_ambianceClick is not null) ambianceButton?.RemoveListener(_ambianceClick);
        if (_vibrationClick is not null) vibrationButton?.RemoveListener(_vibrationClick);
    }

    public void InitUI()
    {
        LoadStatus();
        Place(soundHandle, soundBackgroundImage, _isSoundActive);
        Place(ambianceHandle, ambianceBackgroundImage, _isAmbianceActive);
        Place(vibrationHandle, vibrationBackgroundImage, _isVibrationActive);
    }

    public void LoadStatus()
    {
        _isSoundActive = IsOn(SoundKey);
        _isAmbianceActive = IsOn(AmbianceKey);
        _isVibrationActive = IsOn(VibrationKey);
    }

    public bool GetStatus(string key) => IsOn(key);

    public void ReverseStatus(string key)
    {
        // Stored before anything else, because CheckReversedKey reads the value back and listeners
        // calling IsOn must see the new state. An absent key counts as on, so its first flip
        // writes 0; a stored 5 counts as off and becomes 1.
        PlayerPrefs.SetInt(key, IsOn(key) ? 0 : 1);
        CheckReversedKey(key);
        SettingsChanged.Handlers?.Invoke();
    }

    /// <summary>
    /// Animates the switch whose value has already been flipped; it flips nothing itself. A key
    /// other than the three reloads the fields but moves no handle.
    /// </summary>
    public void CheckReversedKey(string key)
    {
        LoadStatus();
        switch (key)
        {
            case SoundKey: ReverseSoundPanel(); break;
            case AmbianceKey: ReverseAmbiancePanel(); break;
            case VibrationKey: ReverseVibrationPanel(); break;
        }
    }

    public void ReverseSoundPanel() => Slide(soundHandle, soundBackgroundImage, _isSoundActive);
    public void ReverseAmbiancePanel() => Slide(ambianceHandle, ambianceBackgroundImage, _isAmbianceActive);
    public void ReverseVibrationPanel() => Slide(vibrationHandle, vibrationBackgroundImage, _isVibrationActive);

    private void Place(RectTransform? handle, Image? background, bool on)
    {
        if (handle is not null) handle.anchoredPosition = new System.Numerics.Vector2(on ? _onXPosition : _offXPosition, 0f);
        SetBackground(background, on);
    }

    private void Slide(RectTransform? handle, Image? background, bool on)
    {
        if (handle is not null)
        {
            // A quick second tap takes over from the slide still running, so the handle never ends on the old side.
            Tweens.Kill(handle);
            // Starting from the current position lets an interrupted slide turn back without a
            // jump: stopped at x = 5, it runs from 5 to its new end.
            float from = handle.anchoredPosition.X;
            float to = on ? _onXPosition : _offXPosition;
            // On real time: the pause menu opens this panel while game time stands still.
            Tweens.Float(from, to, handleMoveDuration, x => handle.anchoredPosition = new System.Numerics.Vector2(x, 0f))
                .SetTarget(handle).SetUpdate(true);
        }
        // The background changes at once, without waiting for the handle to arrive, and also when
        // there is no handle.
        SetBackground(background, on);
    }

    private void SetBackground(Image? background, bool on)
    {
        if (background is not null) background.sprite = on ? activeBackgroundSprite : passiveBackgroundSprite;
    }
}

using System.Numerics;
using Deckhand.Engine;

namespace Reporting;

/// <summary>
/// The short "No video available" note: on the screen when the player asked from a panel or button, or floating
/// above the thing in the world that asked. It runs on real time, so it also fades while game time is frozen.
/// </summary>
public class NoVideoToast : Behaviour
{
    public const string Message = "No video available";

    /// <summary>Real seconds the note stays, the last <see cref="fadeTime"/> of them fading out.</summary>
    public float duration = 2f;
    public float fadeTime = 0.4f;

    /// <summary>How far above a world thing the note floats.</summary>
    public Vector3 worldOffset = new(0f, 2.6f, 0f);

    public GameObject? screenToast;
    public Image? screenPlate;
    public Text? screenLabel;
    public GameObject? worldToast;
    public Image? worldPlate;
    public Text? worldLabel;

    private float _left;
    private Transform? _follow;
    private Color _plateColour, _labelColour;

    /// <summary>Whether a note is on show.</summary>
    public bool IsShowing => _left > 0f;

    protected internal override void Awake()
    {
        _plateColour = screenPlate != null ? screenPlate.color : Color.Black;
        _labelColour = screenLabel != null ? screenLabel.color : Color.White;
        Hide();
    }

    /// <summary>Shows the note near <paramref name="origin"/> if that is a thing in the world, else on the screen.</summary>
    public void Show(Transform? origin)
    {
        bool inWorld = origin != null && origin.GetComponent<RectTransform>() is null && worldToast != null;
        _follow = inWorld ? origin : null;
        _left = duration;
        SetActive(screenToast, !inWorld);
        SetActive(worldToast, inWorld);
        if (screenLabel != null) screenLabel.text = Message;
        if (worldLabel != null) worldLabel.text = Message;
        Place();
        Fade(1f);
    }

    protected internal override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            Hide();
            return;
        }
        Place();
        Fade(fadeTime > 0f ? Math.Clamp(_left / fadeTime, 0f, 1f) : 1f);
    }

    private void Place()
    {
        if (_follow != null && worldToast != null) worldToast.transform.position = _follow.position + worldOffset;
    }

    private void Fade(float share)
    {
        var plate = _plateColour.WithAlpha((byte)(_plateColour.A * share));
        var label = _labelColour.WithAlpha((byte)(_labelColour.A * share));
        if (screenPlate != null) screenPlate.color = plate;
        if (worldPlate != null) worldPlate.color = plate;
        if (screenLabel != null) screenLabel.color = label;
        if (worldLabel != null) worldLabel.color = label;
    }

    private void Hide()
    {
        _left = 0f;
        _follow = null;
        SetActive(screenToast, false);
        SetActive(worldToast, false);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.activeSelf != active) go.SetActive(active);
    }
}

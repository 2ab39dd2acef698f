using Deckhand.Engine;

namespace UI;

/// <summary>
/// On a strip that may stand over the deck for minutes (the tutorial's message, its waiting line): once it has been up
/// a while, its pictures let the deck under them show through, and its words take an outline to stay readable. It is
/// solid again each time it comes out, and when its owner says the words changed.
/// </summary>
public sealed class UIReadFade : Behaviour
{
    /// <summary>Faded: the plate, a badge, a mark on the badge.</summary>
    public Image[] pictures = [];
    public Text[] marks = [];
    /// <summary>Kept opaque, with an outline while faded.</summary>
    public Text[] words = [];

    /// <summary>Seconds it stands solid (two lines read in about four), then the seconds it takes to fade.</summary>
    public float solidFor = 6f, fadeTime = 0.6f;
    /// <summary>The share of the pictures' opacity left once faded.</summary>
    public float restingOpacity = 0.4f;

    private Color[] _pictureColours = [], _markColours = [];
    private bool[] _outlined = [];
    private bool _kept;
    private float _since;
    private float _opacity = 1f;

    /// <summary>How opaque the pictures are now, from 1 down to <see cref="restingOpacity"/>.</summary>
    public float Opacity => _opacity;

    /// <summary>Solid again, and the wait before fading starts over.</summary>
    public void Restart()
    {
        _since = Time.time;
        Set(1f);
    }

    protected internal override void OnEnable() => Restart();

    protected internal override void LateUpdate()
    {
        float over = Time.time - _since - solidFor;
        float share = over <= 0f ? 0f : Math.Min(1f, over / fadeTime);
        Set(share >= 1f ? restingOpacity : 1f + (restingOpacity - 1f) * share);
    }

    private void Set(float opacity)
    {
        // Kept the first time it runs with its parts (it may come out before they are given to it).
        if (!_kept || _pictureColours.Length != pictures.Length || _markColours.Length != marks.Length
            || _outlined.Length != words.Length)
        {
            _pictureColours = Array.ConvertAll(pictures, p => p.color);
            _markColours = Array.ConvertAll(marks, m => m.color);
            _outlined = Array.ConvertAll(words, w => w.outline);
            _kept = true;
        }
        else if (opacity == _opacity)
        {
            return;
        }
        _opacity = opacity;
        for (int i = 0; i < pictures.Length; i++) pictures[i].color = Faded(_pictureColours[i], opacity);
        for (int i = 0; i < marks.Length; i++) marks[i].color = Faded(_markColours[i], opacity);
        for (int i = 0; i < words.Length; i++) words[i].outline = _outlined[i] || opacity < 1f;
    }

    private static Color Faded(Color c, float opacity) => c.WithAlpha((byte)MathF.Round(c.A * opacity));
}

using Deckhand.Engine;

namespace UI;

/// <summary>Shows a count's badge only while the count is more than nothing: nine rods reading 0 say nothing.</summary>
/// <remarks>The badge's pictures and texts are switched, not its object: a count that comes and goes with every catch
/// would otherwise wake and put to sleep a whole object each time.</remarks>
public sealed class UICountBadge : Behaviour
{
    public GameObject? badge;
    public Text? count;

    private string? _seen;
    private Behaviour[] _parts = [];

    protected internal override void Awake()
    {
        if (badge is null) return;
        var parts = new List<Behaviour>();
        parts.AddRange(badge.GetComponentsInChildren<Image>(true));
        parts.AddRange(badge.GetComponentsInChildren<Text>(true));
        _parts = parts.ToArray();
    }

    protected internal override void LateUpdate()
    {
        if (count is null || ReferenceEquals(count.text, _seen)) return;
        _seen = count.text;
        bool show = _seen.Length > 0 && _seen != "0";
        foreach (var part in _parts)
            if (part.enabled != show) part.enabled = show;
    }
}

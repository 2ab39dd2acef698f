using Deckhand.Engine;

namespace UI;

/// <summary>Shows a count's badge only while the count is more than nothing: nine rods reading 0 say nothing.</summary>
public sealed class UICountBadge : Behaviour
{
    public GameObject? badge;
    public Text? count;

    private string? _seen;

    protected internal override void LateUpdate()
    {
        if (badge is null || count is null || ReferenceEquals(count.text, _seen)) return;
        _seen = count.text;
        bool show = _seen.Length > 0 && _seen != "0";
        if (badge.activeSelf != show) badge.SetActive(show);
    }
}

using Deckhand.Engine;

namespace UI;

/// <summary>
/// The tutorial's message strip. The tutorial asks for it to be shown or hidden; it shows only while no panel is
/// open, so a panel opened over a step hides the message until the panel closes again. Some steps stand for minutes
/// (the planks for the next ship), so both the message and the waiting line fade once read (<see cref="UIReadFade"/>).
/// </summary>
public sealed class UITutorialCanvas : Behaviour
{
    public Text? tutorialText;

    /// <summary>
    /// A smaller strip of its own in the same place: what to do while a step waits until the player can pay (the
    /// message is hidden then); shown only while it has a text.
    /// </summary>
    public GameObject? hintPanel;
    public Text? hintText;

    /// <summary>The message's and the waiting line's fading once read.</summary>
    public UIReadFade? fade, hintFade;

    private bool _wanted;
    private bool _hinted;
    private bool _roomOnScreen = true;

    /// <summary>Whether the tutorial wants its message shown (it may still wait for a panel to close).</summary>
    public bool IsWanted => _wanted;

    /// <summary>Replaces every backslash-n pair with a line break and shows the result; no text shows as empty.</summary>
    public void SetTutorialText(string? text)
    {
        if (tutorialText is null) return;
        var shown = (text ?? "").Replace("\\n", "\n");
        if (shown == tutorialText.text) return;
        tutorialText.text = shown;
        // New words are read afresh; the waiting line's count changes too often for that.
        fade?.Restart();
    }

    /// <summary>The waiting line under the message; an empty one is hidden.</summary>
    public void SetHint(string? hint)
    {
        _hinted = !string.IsNullOrEmpty(hint);
        if (hintText is not null) hintText.text = hint ?? "";
        Apply();
    }

    /// <summary>The waiting line shows now.</summary>
    public bool IsHintShown => hintPanel != null && hintPanel.activeSelf;

    public void Show() => Want(true);

    public void Hide() => Want(false);

    /// <summary>Called by the screen manager: whether the screen has room for the message (no panel open).</summary>
    public void Refresh(bool roomOnScreen)
    {
        _roomOnScreen = roomOnScreen;
        Apply();
    }

    private void Want(bool wanted)
    {
        _wanted = wanted;
        Apply();
    }

    private void Apply()
    {
        bool show = _wanted && _roomOnScreen;
        if (gameObject.activeSelf != show) gameObject.SetActive(show);
        bool hint = _hinted && !_wanted && _roomOnScreen;
        if (hintPanel != null && hintPanel.activeSelf != hint) hintPanel.SetActive(hint);
    }
}

using Deckhand.Engine;
using Tools;

namespace Controllers.Currency;

/// <summary>The on-screen money counter; every change of the balance gives it a short pulse.</summary>
public sealed class CurrencyUIController : Behaviour
{
    public const float PulseScale = 1.1f;
    public const float PulseHalfDuration = 0.15f;

    public GameObject? moneyPanel;
    public Text? moneyCountText;
    public Text? woodCountText;

    public void SetMoney(float money)
    {
        // To the cent: a balance stored with float noise (21.99997) reads as the 22 it stands for.
        if (moneyCountText is not null) Show(moneyCountText, MathF.Round(money, 2));
        if (moneyPanel == null) return;
        var panel = moneyPanel.transform;
        // A new pulse starts from wherever a running one has got to; both run to their end.
        panel.TweenScale(PulseScale, PulseHalfDuration).SetEase(Ease.InBounce)
            .OnComplete(PulseBack, panel);
    }

    private static readonly Action<Transform> PulseBack = static panel => panel.TweenScale(1f, PulseHalfDuration).SetEase(Ease.InBounce);

    public void SetWood(float wood)
    {
        if (woodCountText is not null) Show(woodCountText, wood);
    }

    // Into the counter's own buffer: a balance that changes makes no string.
    private static void Show(Text text, float value)
    {
        Span<char> chars = stackalloc char[NumberFormat.GeneralLength];
        text.SetText(chars[..NumberFormat.General(value, chars)]);
    }
}

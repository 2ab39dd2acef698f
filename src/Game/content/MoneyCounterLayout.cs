using System.Numerics;
using Controllers.Currency;
using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>The money counter in the top left corner: a dark rounded badge, a green coin and the balance.</summary>
public static class MoneyCounterLayout
{
    public const string PanelName = "Money Panel";
    public const string TextName = "Money Count Text";
    public const string WoodTextName = "Wood Count Text";

    private static readonly Vector2 Size = new(380f, 110f);

    public static readonly Sprite MoneyIcon = Drawings.Coin("Money Icon", Color.FromHex(0x4CC764), Color.FromHex(0x2E8F45));

    public static CurrencyUIController Build(Canvas canvas)
    {
        var counter = Ui.Fill("Currency UI", canvas.transform);
        var ui = counter.gameObject.AddComponent<CurrencyUIController>();

        // Pivot in the middle, so the pulse swells from the centre of the badge.
        var panel = Ui.Rect(PanelName, counter.transform, Ui.TopLeft, Ui.Centre, new Vector2(30f, 30f) + Size / 2f, Size);
        panel.Picture(Ui.Badge, roundness: 0.5f);
        panel.gameObject.AddComponent<UI.UIHudSpot>();
        Ui.Rect("Money Icon", panel.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(18f, 0f), new Vector2(80f, 80f))
            .Picture(Color.White, MoneyIcon);
        var text = Ui.Rect(TextName, panel.transform, Ui.MiddleLeft, Ui.MiddleLeft, new Vector2(114f, 0f), new Vector2(250f, 96f))
            .Label("0", 66f, Color.White, TextAlign.Left);

        // Wood travels as items on the deck; its counter exists for the ledger's sake but is not shown.
        var wood = Ui.Rect(WoodTextName, counter.transform, Ui.TopLeft, Ui.TopLeft, new Vector2(30f, 150f), new Vector2(250f, 80f))
            .Label("0", 54f, Color.White, TextAlign.Left);
        wood.gameObject.SetActive(false);

        ui.moneyPanel = panel.gameObject;
        ui.moneyCountText = text;
        ui.woodCountText = wood;
        return ui;
    }
}

using System.Globalization;
using Controllers;
using Deckhand.Engine;
using Player;
using Tools;

namespace UI;

/// <summary>
/// The finale: everything on the last ship is bought, and the panel shows the player's own numbers (time played, fish
/// caught and sold, money earned, ships sailed, hands hired). Play goes on under it; the pause menu opens it again.
/// </summary>
public sealed class UIFinaleCanvas : Behaviour
{
    public Text? timeText;
    public Text? caughtText;
    public Text? soldText;
    public Text? earnedText;
    public Text? shipsText;
    public Text? crewText;

    public PlayerUpgradeShipController? ships;

    // The numbers as they stand each time it opens.
    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        var stats = PlayStats.Instance;
        SetText(timeText, Duration(stats?.SecondsPlayed ?? 0));
        SetText(caughtText, Count(stats?.FishCaught ?? 0));
        SetText(soldText, Count(stats?.FishSold ?? 0));
        SetText(earnedText, Count((long)(stats?.MoneyEarned ?? 0)));
        SetText(shipsText, NumberFormat.Integer(ships?.GetCurrentShipLevel() ?? 1));
        SetText(crewText, NumberFormat.Integer(CrewSettings.Instance?.crewSettings.count ?? 0));
    }

    /// <summary>"3 h 05 min", or "42 min" under an hour.</summary>
    public static string Duration(int seconds)
    {
        int minutes = Math.Max(0, seconds) / 60;
        return minutes < 60
            ? string.Create(CultureInfo.InvariantCulture, $"{minutes} min")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes / 60} h {minutes % 60:00} min");
    }

    /// <summary>A count with thin groups, so a long number reads at a glance ("1 234 567").</summary>
    public static string Count(long value) => value.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}

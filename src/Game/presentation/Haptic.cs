using Deckhand.Engine;
using Deckhand.Sdk;
using UI;

namespace Sound;

/// <summary>Vibration cues. Only the everyday collect tap follows the vibration switch.</summary>
public static class Haptic
{
    public static void HapticCollect()
    {
        if (UISettingsCanvas.IsOn(UISettingsCanvas.VibrationKey)) Play(HapticKind.SoftImpact);
    }

    public static void HapticLevelComplete() => Play(HapticKind.HeavyImpact);
    public static void HapticLevelFail() => Play(HapticKind.Warning);
    public static void HapticCollectCurrency() => Play(HapticKind.SoftImpact);
    public static void HapticEnemyCollide() => Play(HapticKind.MediumImpact);
    public static void HapticPlayerShot() => Play(HapticKind.RigidImpact);
    public static void HapticPlayerCollectBuff() => Play(HapticKind.Selection);

    // A run without a haptics device (or a fixture without the stand-in) simply does not vibrate.
    private static void Play(HapticKind kind) => World.Current.Services.Find<IHaptics>()?.Play(kind);
}

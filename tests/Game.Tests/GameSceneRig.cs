using DataModels.ScriptableDataObjects.Currency;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Presentation;
using Storage;

namespace Deckhand.Game.Tests;

/// <summary>The real game scene on a headless host, with whatever the test stored before it loads.</summary>
internal static class GameSceneRig
{
    public static FixtureRig Load(int seed = 1, Action<IPreferenceStore>? stored = null, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        var rig = new FixtureRig(seed, stored);
        rig.Host.FrameTime = frameTime;
        ScenesContent.Register(rig.World);
        rig.Host.LoadScene(ScenesContent.GameSceneIndex);
        return rig;
    }

    /// <summary>Stores a currency list the way the loading scene would have.</summary>
    public static Action<IPreferenceStore> Currencies(params BaseCurrencyObject[] entries) =>
        _ => new StorageManager().SaveData(StorageAreaKey.Currency, entries.ToList());

    public static List<BaseCurrencyObject>? StoredCurrencies(this FixtureRig rig)
    {
        rig.World.MakeCurrent();
        return new StorageManager().GetData<List<BaseCurrencyObject>>(StorageAreaKey.Currency);
    }
}

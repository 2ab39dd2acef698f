/*
 * Sets up a full launch for the ad tests and gives them short ways to look at it. Launch prepares
 * the remote config file and the stored ship first, because the game reads both while it starts,
 * then hands the host and SDK to the rig. From then on tests step the host and query the request
 * log, the event log and the scene. The rig owns all it was given, so each test must dispose it.
 */
using System.Text.Json.Nodes;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;
using Player;
using Reporting;
using Storage;

namespace Deckhand.Game.Tests.Ads;

/// <summary>The real game launched into the game scene with a chosen ad fill, ship and remote interstitial interval.</summary>
internal sealed class AdsRig : IDisposable
{
    /// <summary>
    /// Path of the temporary remote config, or null when the test kept the shipped interval;
    /// Dispose deletes the file.
    /// </summary>
    private readonly string? _remoteFile;

    private AdsRig(HeadlessHost host, SdkServices sdk, string? remoteFile)
    {
        Host = host;
        Sdk = sdk;
        _remoteFile = remoteFile;
    }

    /// <param name="interval">The remote "ad-inter-wait-time" (stored as "ad-inter-wait-second"); null keeps the shipped one.</param>
    public static AdsRig Launch(AdFill fill, int ship = 1, float? interval = null, AdSettings? settings = null, Action? before = null)
    {
        string? remote = null;
        if (interval is float seconds)
        {
            // The shipped defaults are copied and one key replaced, so every other remote value
            // stays as the game ships it.
            var doc = JsonNode.Parse(RemoteDefaults.Json)!.AsObject();
            doc[Controllers.RemoteDataManager.AdInterWaitTimeKey] = seconds;
            // A fresh GUID in the name keeps tests that run at the same time from sharing a file.
            remote = Path.Combine(Path.GetTempPath(), $"deckhand-ads-{Guid.NewGuid():N}.json");
            File.WriteAllText(remote, doc.ToJsonString());
        }
        // The fill argument overrides whatever fill the passed settings carry.
        var options = new GameOptions { Ads = (settings ?? new AdSettings()) with { Fill = fill }, RemoteConfigPath = remote };
        var (host, sdk) = Tests.Launch.ToGameScene(seed: 5, before: () =>
        {
            before?.Invoke();
            // Runs after the caller's own step, so for a ship above 1 it replaces ship data the
            // caller stored. Ship 1 writes nothing.
            if (ship > 1) StoreShip(ship);
        }, options: options);
        return new AdsRig(host, sdk, remote);
    }

    /// <summary>
    /// Marks the ship of this level as the active one and all others as inactive; a level that
    /// matches no ship leaves none active.
    /// </summary>
    public static void StoreShip(int level)
    {
        var ships = BuiltInData.Ships();
        foreach (var s in ships.shipDataList) s.isActive = s.level == level;
        new StorageManager().SaveData(StorageAreaKey.ShipsData, ships);
    }

    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    public SimulatedAds Ads => Sdk.Ads;
    public World World => Host.World;

    public ADWorker Worker => ADWorker.Instance;
    public ADManager Manager => ADManager.Instance;
    /// <summary>
    /// Looked up on each access, so it follows whichever object carries the player tag at that
    /// moment.
    /// </summary>
    public PlayerUpgradeShipController Ships => World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;

    public bool IsOpen(string objectName) => World.FindByName(objectName) is not null;

    public int Calls(string call) => Ads.Requests.Count(r => r.Call == call);

    public List<AnalyticsRecord> Journeys() =>
        Sdk.Events.OfKind(EventKind.Custom).Where(r => r.Name is "journey_completed" or "journey_started").ToList();

    public int LogCount(string text) => World.Log.Lines.Count(l => l.Text == text);

    /// <summary>Steps until the condition holds, failing the test if it does not within the given game-free seconds.</summary>
    public void StepUntil(Func<bool> condition, float seconds)
    {
        // Seconds become whole frames, rounded up: at 0.02 s a frame, 0.03 s gives 2. Frames count
        // even while game time is frozen.
        Assert.True(Host.StepUntil(condition, (int)MathF.Ceiling(seconds / Host.FrameTime)), $"not within {seconds} s");
    }

    public void Dispose()
    {
        // The SDK goes before the host whose world it was configured on, and the file goes last,
        // when neither can still need it.
        Sdk.Dispose();
        Host.Dispose();
        if (_remoteFile is not null) File.Delete(_remoteFile);
    }
}

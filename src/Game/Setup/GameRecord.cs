using System.Globalization;
using System.Reflection;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Game;

/// <summary>
/// What a record of a run of this game says about the game, so that a replay plays the same one: the content
/// version, the build, the remote configuration's hash (and where it came from), and the options the run was set up
/// with. <see cref="Record"/> starts a record before <see cref="GameSetup.Configure"/>; <see cref="Misfit"/> says
/// why a record cannot be replayed here, and <see cref="OptionsOf"/> gives the options to set the replay up with.
/// </summary>
public static class GameRecord
{
    public const string ContentVersionFact = "content-version";
    public const string BuildFact = "build";
    public const string RemoteConfigFact = "remote-config";
    public const string RemoteConfigPathFact = "remote-config-path";

    private const string ReseedFact = "reseed";
    private const string ResetFact = "reset";
    private const string FirstSceneFact = "first-scene";
    private const string StartShipFact = "start-ship";
    private const string AdFillFact = "ads-fill";
    private const string AdKeyFact = "ads-key";
    private const string AdInitDelayFact = "ads-init-delay";
    private const string AdCloseDelayFact = "ads-close-delay";
    private const string AdRewardedFact = "ads-rewarded-duration";

    /// <summary>The build of the game's code ("1.0.0+" and the commit it was built from).</summary>
    public static string BuildVersion { get; } =
        typeof(GameRecord).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The remote configuration a run with this path would play with, as <see cref="JsonRemoteConfig.ContentHash"/>.</summary>
    public static string RemoteConfigHash(string? path) =>
        JsonRemoteConfig.Load(path, RemoteDefaults.Json, static _ => { }).ContentHash();

    /// <summary>
    /// Starts recording a run that <paramref name="options"/> will set up: call it on the new world before
    /// <see cref="GameSetup.Configure"/>. <paramref name="more"/> are the host's own facts (how it runs the game).
    /// </summary>
    public static RunRecorder Record(World world, Stream stream, string name, GameOptions options,
        IEnumerable<KeyValuePair<string, string>>? more = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return RunRecorder.Start(world, stream, name, Facts(options).Concat(more ?? []));
    }

    private static IEnumerable<KeyValuePair<string, string>> Facts(GameOptions o)
    {
        yield return new(ContentVersionFact, BuiltInData.ContentVersion);
        yield return new(BuildFact, BuildVersion);
        yield return new(RemoteConfigFact, RemoteConfigHash(o.RemoteConfigPath));
        yield return new(RemoteConfigPathFact, o.RemoteConfigPath ?? "");
        if (o.Seed is int seed) yield return new(ReseedFact, Number(seed));
        yield return new(ResetFact, o.Reset ? "1" : "0");
        yield return new(FirstSceneFact, Number(o.FirstScene));
        if (o.StartShip is int ship) yield return new(StartShipFact, Number(ship));
        yield return new(AdFillFact, o.Ads.Fill.ToString());
        yield return new(AdKeyFact, o.Ads.AppKey);
        yield return new(AdInitDelayFact, Number(o.Ads.InitDelay));
        yield return new(AdCloseDelayFact, Number(o.Ads.InterstitialCloseDelay));
        yield return new(AdRewardedFact, Number(o.Ads.RewardedDuration));
    }

    /// <summary>
    /// Why the record cannot be replayed by this game, in a few words for one line; null when it fits: the same
    /// content, the same build (unless <paramref name="anyBuild"/>), and the same remote configuration.
    /// </summary>
    /// <param name="remoteConfigHash">The hash of the remote configuration the replay would use.</param>
    public static string? Misfit(RunHeader header, string remoteConfigHash, bool anyBuild = false)
    {
        ArgumentNullException.ThrowIfNull(header);
        if (header.Fact(ContentVersionFact) is not { } content) return "it is not a record of this game (it names no content version)";
        if (content != BuiltInData.ContentVersion)
            return $"it was recorded on content version {content}, and this game's content is version {BuiltInData.ContentVersion}";
        string build = header.Fact(BuildFact) ?? "unknown";
        if (!anyBuild && build != BuildVersion)
            return $"it was recorded by build {build}, and this is build {BuildVersion} (--any-build plays it anyway)";
        string remote = header.Fact(RemoteConfigFact) ?? "";
        if (remote != remoteConfigHash)
        {
            string where = header.Fact(RemoteConfigPathFact) is { Length: > 0 } path ? $" from {path}" : " (the built-in one)";
            return $"it was recorded with another remote configuration{where}: its hash was {Short(remote)} and this one's " +
                $"is {Short(remoteConfigHash)} (name the one it was made with by --remote-config)";
        }
        if (OptionsOf(header, null) is null) return "its options are damaged";
        return null;
    }

    /// <summary>The options the recorded run was set up with, the remote configuration read from
    /// <paramref name="remoteConfigPath"/> if given, else from where the run read it; null if the facts are damaged.</summary>
    public static GameOptions? OptionsOf(RunHeader header, string? remoteConfigPath)
    {
        ArgumentNullException.ThrowIfNull(header);
        if (!Enum.TryParse<AdFill>(header.Fact(AdFillFact), out var fill) ||
            !TryNumber(header.Fact(FirstSceneFact), out int scene) ||
            !TryFloat(header.Fact(AdInitDelayFact), out float init) ||
            !TryFloat(header.Fact(AdCloseDelayFact), out float close) ||
            !TryFloat(header.Fact(AdRewardedFact), out float rewarded))
            return null;
        if (scene < 0 || scene > ScenesContent.GameSceneIndex) return null;
        int? reseed = null, ship = null;
        if (header.Fact(ReseedFact) is { } s)
        {
            if (!TryNumber(s, out int n)) return null;
            reseed = n;
        }
        if (header.Fact(StartShipFact) is { } sh)
        {
            if (!TryNumber(sh, out int n) || n < 1 || n > BuiltInData.ShipCount) return null;
            ship = n;
        }
        string? recordedPath = header.Fact(RemoteConfigPathFact) is { Length: > 0 } p ? p : null;
        return new GameOptions
        {
            DataDir = "",
            Seed = reseed,
            RemoteConfigPath = remoteConfigPath ?? recordedPath,
            Reset = header.Fact(ResetFact) == "1",
            FirstScene = scene,
            StartShip = ship,
            Ads = new AdSettings
            {
                Fill = fill,
                AppKey = header.Fact(AdKeyFact) ?? new AdSettings().AppKey,
                InitDelay = init,
                InterstitialCloseDelay = close,
                RewardedDuration = rewarded,
            },
        };
    }

    private static string Short(string hash) => hash.Length > 12 ? hash[..12] : hash.Length == 0 ? "none" : hash;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // "R" gives back the same float when parsed.
    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static bool TryNumber(string? s, out int n) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    private static bool TryFloat(string? s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
}

/*
 * Gives each reporting test its own headless world with the SDK services installed, a way to add a
 * reporter to it, and lists of the logged records filtered by kind.
 */
using Deckhand.Engine;
using Deckhand.Sdk;
using Reporting;

namespace Deckhand.Game.Tests.AdsReporting;

/// <summary>A headless world with the stand-ins installed.</summary>
internal sealed class ReportingRig : IDisposable
{
    public ReportingRig(SdkOptions? options = null)
    {
        Host = new HeadlessHost();
        Sdk = SdkSetup.Install(Host.World, options ?? new SdkOptions());
    }

    public HeadlessHost Host { get; }
    public SdkServices Sdk { get; }
    public AnalyticsEventLog Events => Sdk.Events;

    public ReportManager AddReporter(string name = "Report Manager")
    {
        // New objects go to the current world, which another rig may have changed.
        Host.World.MakeCurrent();
        return new GameObject(name).AddComponent<ReportManager>();
    }

    public List<AnalyticsRecord> Custom() => Events.OfKind(EventKind.Custom).ToList();
    public List<string> Tokens() => Events.OfKind(EventKind.Attribution).Select(r => r.Name).ToList();
    public List<AnalyticsRecord> General() => Events.OfKind(EventKind.Analytics).ToList();

    public void Dispose()
    {
        // Torn down in reverse order of set-up, since the services were installed into the host's
        // world.
        Sdk.Dispose();
        Host.Dispose();
    }
}

using System.Globalization;
using Deckhand.Desktop;
using Deckhand.Engine;
using Deckhand.Game;
using Deckhand.Game.Content;
using Deckhand.Game.Presentation;
using Deckhand.Sdk;
using Player;
using Raylib_cs;

namespace Deckhand.Bench;

/// <summary>
/// The camera's look at a new ship, drawn in the window (<c>--ship-change LEVEL [shot.png]</c>): a game started on the
/// ship before, the ship changed as the upgrade box does when its wood is paid, and the picture taken at the furthest
/// point of the pull-back; the frame rate of the pull-back is printed.
/// </summary>
internal static class ShipChange
{
    public static void Run(int level, string? shot)
    {
        DesktopApp.OpenWindow("Deckhand ship change");
        RaylibLog.SetLevel(TraceLogLevel.Warning);
        try
        {
            using var host = new HeadlessHost(1, new MemoryPreferenceStore());
            using var services = GameSetup.Configure(host.World, new GameOptions
            {
                Seed = 1, FirstScene = ScenesContent.LoadingSceneIndex, Ads = new AdSettings { Fill = AdFill.Instant },
                StartShip = Math.Max(1, level - 1),
            });
            if (!host.StepUntil(() => host.World.ActiveScene?.buildIndex == ScenesContent.GameSceneIndex, 60 * 20))
                throw new InvalidOperationException("the game scene never loaded");
            var frame = new WindowFrame(m => Console.Error.WriteLine("warning: " + m));
            try
            {
                host.World.Render = () => frame.Draw(host.World, default);
                host.Step(120);
                var ships = host.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!;
                var view = host.World.FindObjectOfType<ShipChangeView>(false)!;
                ships.UpgradeToNextShip();
                int frames = (int)(view.SecondsToFurthest * 60f) + 20;
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                host.Step(frames);
                double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"ship {ships.GetCurrentShipLevel()}: {frames} frames of the pull-back at {frames / seconds:0.0} fps"));
                if (shot is not null)
                {
                    host.World.Render = () => frame.Draw(host.World, default, () => Save(shot));
                    host.Step();
                    Console.WriteLine("the pull-back at its furthest: " + shot);
                }
            }
            finally
            {
                host.World.Render = null;
                frame.Dispose();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }
}

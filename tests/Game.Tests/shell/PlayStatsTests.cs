/*
 * Lets the autopilot play from a new game, checks the play counters against the analytics events
 * sent meanwhile, then restarts and checks that they carry on from the kept values.
 */
using Controllers;
using Deckhand.Game.Tests.Upgrades;
using Deckhand.Players;

namespace Deckhand.Game.Tests.Shell;

/// <summary>The player's own numbers, counted as the game is played and kept across a restart.</summary>
public class PlayStatsTests
{
    [Fact]
    public void Catches_sales_money_and_time_are_counted_as_they_happen_and_a_restart_goes_on_from_them()
    {
        // Not a using declaration, since the restart below assigns the variable again and finally
        // must dispose the latest rig.
        var rig = UpgradeRig.Launch(0f);
        try
        {
            rig.World.Input.Source = new Autopilot(rig.World);
            var stats = PlayStats.Instance!;
            Assert.Equal((0, 0, 0, 0.0), (stats.SecondsPlayed, stats.FishCaught, stats.FishSold, stats.MoneyEarned));
            rig.Host.StepSeconds(150f);
            // It lets go, and the fish on their way to the counter land.
            rig.World.Input.Source = null;
            rig.Host.StepSeconds(2f);

            // Only the player's own drags to the sell stand count as sales here.
            int sold = rig.Events("dragged").Count(r => (string?)r["collector"] == "Player" && (string?)r["area_name"] == "Sell Stand");
            double earned = rig.Events("cash_earned").Sum(r => (double)r["value"]!);
            Assert.True(sold > 0);
            Assert.Equal(sold, stats.FishSold);
            Assert.Equal(earned, stats.MoneyEarned, 3);
            // Fish caught but still carried are not sold yet, so the two may differ.
            Assert.True(stats.FishCaught >= sold);
            // Game time: the 152 s played, whole seconds.
            Assert.InRange(stats.SecondsPlayed, 150, 152);
            // Money is compared in whole units after the restart; the cast drops the fraction.
            var before = (stats.SecondsPlayed, stats.FishCaught, stats.FishSold, (int)stats.MoneyEarned);

            rig = rig.Restart();
            // Fetched again, because the old instance belongs to the game before the restart.
            stats = PlayStats.Instance!;
            Assert.Equal(before, (stats.SecondsPlayed, stats.FishCaught, stats.FishSold, (int)stats.MoneyEarned));
            rig.World.Input.Source = new Autopilot(rig.World);
            rig.Host.StepSeconds(60f);
            // One second of slack, as only whole seconds are counted.
            Assert.True(stats.SecondsPlayed >= before.SecondsPlayed + 59);
            Assert.True(stats.FishSold > before.FishSold);
            Assert.Empty(rig.World.Log.Errors);
        }
        finally
        {
            rig.Dispose();
        }
    }
}

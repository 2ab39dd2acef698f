using System.Numerics;
using Collectables;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Upgrades;
using Enums;
using Fishing;
using Fishing.Collectable;
using Storage;

namespace Deckhand.Game.Tests.Crew;

/// <summary>
/// The whole road on the first ship, played with the stick and the panel's buttons only: upgrades bought, two hands
/// hired, then five minutes in which the crew keeps the rods baited while the player only sells; a restart; the next ship.
/// </summary>
public class CrewAcceptanceTests
{
    /// <summary>Enough for the purchases below and for whatever stands locked behind a pad.</summary>
    private const float Savings = 3000f;

    private const string Rod1 = "Rod 1 Catch Area";

    [Fact]
    public void Hired_hands_keep_the_rods_baited_while_the_player_only_sells_and_they_come_back_after_a_restart_and_on_the_next_ship()
    {
        var rig = UpgradeRig.Launch(money: Savings);
        try
        {
            PayForWhatIsLocked(rig);

            rig.OpenPanel();
            foreach (var button in new[]
                     {
                         UpgradePanelLayout.PlayerSpeedButton, UpgradePanelLayout.PlayerCapacityButton, UpgradePanelLayout.HireCrewButton,
                         UpgradePanelLayout.HireCrewButton, UpgradePanelLayout.CrewCapacityButton,
                     })
                Assert.True(rig.Host.Click(button), button);
            Assert.True(rig.Host.Click(UpgradePanelLayout.CloseButtonName));
            Assert.Equal((2, 2), (rig.PlayerManager.GetSpeedLevel(), rig.PlayerManager.GetCapacityLevel()));
            Assert.Equal(2, rig.Crew.Count);
            Assert.Equal(2, rig.CrewUpgrades.GetStackLevel());

            var rodSpot = rig.RodUpgrade(Rod1);
            rig.OpenRodPanel(rodSpot);
            Assert.True(rig.Host.Click("Rod Upgrade Money Button"));
            Assert.Equal(2, rodSpot.CurrentLevel);

            var watch = new Watch(rig);
            var seller = new Seller(rig);
            int frames = (int)(300f / rig.Host.FrameTime);
            for (int i = 0; i < frames; i++)
            {
                seller.Frame();
                watch.Frame(counted: i * rig.Host.FrameTime > 30f);
            }

            // A rod stands dry only while a hand is on the way (the crew sets off when a bucket is empty): at least two
            // of the three were baited four fifths of the time or more.
            var shares = watch.BaitedShares();
            Assert.True(shares.Count(s => s.Value >= 0.8f) >= 2,
                "baited shares: " + string.Join(", ", shares.Select(s => $"{s.Key} {s.Value:0.00}")));
            Assert.Equal(0, watch.CrewFishFrames);
            Assert.Equal(0, watch.PlayerBaitFrames);
            Assert.True(seller.Sold >= 60, $"only {seller.Sold} fish sold in five minutes");
            Assert.Empty(rig.World.Log.Errors);

            rig = rig.Restart();
            var crewRecord = rig.Stored<CrewSettingsDataObject>(StorageAreaKey.CrewSettings)!;
            Assert.Equal((2, 1, 2), (crewRecord.count, crewRecord.speedUpgradeLevel, crewRecord.stackUpgradeLevel));
            var player = rig.Stored<PlayerPropertiesModel>(StorageAreaKey.PlayerProperties)!;
            Assert.Equal((2, 2), (player.moveSpeedLevel, player.stackLevel));
            var rod = rig.Stored<FishingRodsWrapper>(StorageAreaKey.FishingRods)!.fishingRodsSources.Single(r => r.id == "rod-1");
            Assert.Equal(2, rod.itemLevel);
            AssertAtTheirSpotsAndBackAtWork(rig);

            rig.Ships.UpgradeToNextShip();
            rig.Host.Step(2);
            Assert.Equal(2, rig.Ships.CurrentShipData!.level);
            AssertAtTheirSpotsAndBackAtWork(rig);
            Assert.Empty(rig.World.Log.Errors);
        }
        finally
        {
            rig.Dispose();
        }
    }

    private static void AssertAtTheirSpotsAndBackAtWork(UpgradeRig rig)
    {
        Assert.Equal(2, rig.Crew.Count);
        for (int i = 0; i < 2; i++)
            Assert.True(UpgradeRig.Flat(rig.Crew[i].transform.position - rig.ShipCrew.crewIdlePositions[i].position) < 0.3f);
        // Every bucket starts empty: the crew fetches bait and fills two of them.
        rig.StepUntil(() => rig.Rods.Count(r => r.FishBaitBucket.AvailableBaitCount > 0) >= 2, 40f, "the crew did not go back to work");
    }

    /// <summary>Walks the player into every unlock pad that shows until it has gone (the stations it opens then stand).</summary>
    private static void PayForWhatIsLocked(UpgradeRig rig)
    {
        for (int guard = 0; guard < 20; guard++)
        {
            var pad = rig.World.FindWithTag("Unlock-Area");
            if (pad is null) return;
            var at = pad.GetComponent<BoxCollider>() is { } box ? pad.transform.TransformPoint(box.center) : pad.transform.position;
            Assert.True(
                Launch.WalkTo(rig.Host, rig.Player.transform, at, () => !pad.activeInHierarchy || pad.IsDestroyed, maxFrames: 60 * 30),
                $"the pad {pad.name} was not paid");
        }
    }

    /// <summary>What the five minutes are judged by, counted every frame.</summary>
    private sealed class Watch(UpgradeRig rig)
    {
        private readonly Dictionary<string, int> _baited = new();
        private int _counted;

        public int CrewFishFrames { get; private set; }
        public int PlayerBaitFrames { get; private set; }

        public void Frame(bool counted)
        {
            if (rig.Crew.Any(c => c.collectableHolder.CurrentStackCount > 0
                    && c.collectableHolder.CurrentCollectable == CollectableType.Fish))
                CrewFishFrames++;
            if (rig.Holder.CurrentStackCount > 0 && rig.Holder.CurrentCollectable == CollectableType.Bait) PlayerBaitFrames++;
            if (!counted) return;
            _counted++;
            foreach (var rod in rig.Rods)
                if (rod.HasEnoughBait || rod.CatchFishEnumerator is not null)
                    _baited[rod.name] = _baited.GetValueOrDefault(rod.name) + 1;
        }

        public Dictionary<string, float> BaitedShares() =>
            rig.Rods.ToDictionary(r => r.name, r => _baited.GetValueOrDefault(r.name) / (float)Math.Max(1, _counted));
    }

    /// <summary>
    /// The player's part, with the stick only: take the catch off the rods and out of the fish bucket, sell it, walk
    /// over the money. Never near the bait machine or a bait bucket with an empty stack, so it never carries bait.
    /// </summary>
    private sealed class Seller
    {
        private readonly UpgradeRig _rig;
        private readonly FishSellStand _stand;
        private readonly FishBucket _bucket;
        private readonly List<FishingRodCollectables> _rods;
        private Component? _goal;
        private Func<bool>? _done;
        private int _carried;

        public Seller(UpgradeRig rig)
        {
            _rig = rig;
            _stand = rig.World.FindObjectOfType<FishSellStand>(false)!;
            _bucket = rig.World.FindObjectOfType<FishBucket>(false)!;
            _rods = rig.World.FindObjectsOfType<FishingRodCollectables>(false);
        }

        public int Sold { get; private set; }

        private CollectableHolder Holder => _rig.Holder;

        public void Frame()
        {
            if (_carried > Holder.CurrentStackCount && _goal == _stand) Sold += _carried - Holder.CurrentStackCount;
            _carried = Holder.CurrentStackCount;
            if (_goal == null || _done is null || _done()) (_goal, _done) = Next();
            if (_goal is null)
            {
                _rig.Host.ReleaseJoystick();
            }
            else
            {
                var d = Launch.AreaCentre(_goal) - _rig.Player.transform.position;
                float distance = UpgradeRig.Flat(d);
                float push = Math.Clamp(distance, 0.35f, 1f);
                if (distance < 0.15f) _rig.Host.ReleaseJoystick();
                else _rig.Host.SetJoystick(d.X / distance * push, d.Z / distance * push);
            }
            _rig.Host.Step();
        }

        private (Component?, Func<bool>?) Next()
        {
            bool Full() => !Holder.CheckHasSpace();
            if (Holder.CurrentStackCount > 0 && (Full() || !_rods.Any(r => r.CaughtFishCount > 0) && _bucket.FishCount == 0))
                return (_stand, () => Holder.CurrentStackCount == 0);
            var rod = _rods.OrderByDescending(r => r.CaughtFishCount).First();
            if (rod.CaughtFishCount >= 2 || (rod.CaughtFishCount > 0 && _bucket.FishCount < 2))
                return (rod, () => Full() || rod.CaughtFishCount == 0);
            if (_bucket.FishCount > 0) return (_bucket, () => Full() || _bucket.FishCount == 0);
            if (Holder.CurrentStackCount > 0) return (_stand, () => Holder.CurrentStackCount == 0);
            var money = _stand.collectMoneyArea;
            if (money.Piles.Count > 0) return (money, () => money.Piles.Count == 0);
            return (null, null);
        }
    }
}

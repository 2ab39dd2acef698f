/*
 * Sets up a small headless world in which wood can be bought and then carried to the upgrade box.
 * The constructor stores the wood price and a numbered list of ships, builds the ship sequence,
 * machine and box around that same list, and runs one frame so they are ready to use. A test then
 * sets a balance, makes a player, gives it wood if needed and steps the host. Results are read
 * from the live objects through the properties, or from the store through StoredCost.
 */
using System.Numerics;
using Collectables;
using Controllers;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using DataSource;
using Deckhand.Engine;
using Deckhand.Game.Tests.Deck;
using Enums;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// The stations' rig with a short ship sequence of plain test ships, the wood machine and the upgrade box as the
/// ships build them (standing apart, off any ship), and the price and the ships' wood stored as start-up leaves them.
/// </summary>
internal sealed class WoodRig : IDisposable
{
    /// <summary>
    /// The full wood cost of each test ship. Only level 1 can start with a different amount still
    /// to pay, through the constructor's remaining.
    /// </summary>
    public const int ShipCost = 10;

    public WoodRig(int price = 50, int ships = 3, int? remaining = null)
    {
        // Comes first because Host, Balance and the building below all go through it.
        Stations = new StationRig();
        var world = Host.World;
        var storage = new StorageManager();
        storage.SaveData(StorageAreaKey.WoodSellData, new WoodSellingData { eachWoodPrice = price, sellingFrequency = 0.2f });
        var list = new ShipDataWrapper();
        for (int level = 1; level <= ships; level++)
        {
            // A copy for each pass: the template's lambda runs later, and a for loop's variable is
            // shared by its passes, so capturing level would name each ship after the loop's final
            // value.
            int l = level;
            world.Resources.Register(PlayerUpgradeShipController.ShipTemplatePath + $"Test Ship {l}",
                new Template($"Test Ship {l}", () => new GameObject($"Test Ship {l}")));
            // Only level 1 is active, and a null remaining leaves it at full cost. With remaining
            // 2 it reads as 8 of 10 paid.
            list.shipDataList.Add(new ShipData
            {
                level = l, initialCost = ShipCost, currentCost = l == 1 ? remaining ?? ShipCost : ShipCost, isActive = l == 1,
                shipName = $"Test Ship {l}",
            });
        }
        // Saved before the components are built, so the store already holds the ships and the
        // price when they start up.
        storage.SaveData(StorageAreaKey.ShipsData, list);

        (Ships, Machine, Box) = Stations.Build(() =>
        {
            var source = new GameObject("Ship Data Source").AddComponent<ShipDataSource>();
            source.shipDataWrapper = list;
            var controller = new GameObject("Ship Sequence").AddComponent<PlayerUpgradeShipController>();
            controller.shipDataSource = source;
            new GameObject("Active Ship Data").AddComponent<ActiveShipData>().playerShipController = controller;
            var machine = Content.Stations.WoodMachine(Stations.Ship, new Vector3(-10f, 0f, 0f), 0f);
            var box = Content.Stations.UpgradeBox(Stations.Ship, new Vector3(10f, 0f, 0f), 0f, 2);
            return (controller, machine, box);
        });
        // One frame lets the new components do their first-frame work before a test looks at them.
        Host.Step();
    }

    public StationRig Stations { get; }
    public HeadlessHost Host => Stations.Host;
    public PlayerUpgradeShipController Ships { get; }
    public WoodBuyMachine Machine { get; }
    public UpgradeShipBox Box { get; }
    public float Balance => Stations.Balance;
    public string Caption => Box.priceText!.text;
    public float Bar => Box.GetComponent<global::UI.UIShipUpgrade>()!.progressImage!.fillAmount;
    public GameObject Silhouette => Box.GetComponent<global::UI.UIShipUpgrade>()!.nextShipShape!;

    public void SetBalance(float money)
    {
        // The ledger must act on this rig's world, so that world is made current first. The ledger
        // only adds, so the difference is passed: going from 20 to 500 adds 480, and a lower
        // target adds a negative amount.
        Host.World.MakeCurrent();
        Stations.Ledger.AddCurrency<MoneyCurrencyObject>(money - Balance);
    }

    /// <summary>The player: a carrying character with the player's tag.</summary>
    public CollectableHolder Player(int capacity = 5)
    {
        var holder = Stations.Build(() => Stations.Character("Player", CharacterType.Player, capacity));
        holder.gameObject.tag = "Player";
        return holder;
    }

    /// <summary>
    /// Each plank is checked before it is added, so a count above the holder's room fails here and
    /// not later as a puzzling total.
    /// </summary>
    public void GiveWood(CollectableHolder holder, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Assert.True(holder.CheckCanAddToHolder(CollectableType.Wood));
            holder.AddCollectables(EngineObject.Instantiate(Content.ItemTemplates.Wood), "Test", 0f);
        }
    }

    /// <summary>
    /// Reads the store, not the live list, so it shows what a restart would find. Single throws if
    /// the level is missing or listed twice.
    /// </summary>
    public int StoredCost(int level) =>
        Stations.Read<ShipDataWrapper>(StorageAreaKey.ShipsData)!.shipDataList.Single(s => s.level == level).currentCost;

    public void Dispose() => Stations.Dispose();
}

using System.Numerics;
using DataModels.Models;
using DataModels.ScriptableDataObjects.Currency;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Deck;
using Enums;
using Player;

namespace Deckhand.Game.Tests.Unlock;

/// <summary>
/// The stations' rig with a player who can pay into unlock pads, and pads built as the ships build them. One frame is
/// one physics step, so every payment step can be seen. A second rig on the same store is a restart.
/// </summary>
internal sealed class UnlockRig : IDisposable
{
    private static readonly Vector3 Away = new(-50f, 0f, -50f);
    private int _pads;

    public UnlockRig(MemoryPreferenceStore? store = null, int activeFish = 1)
    {
        Stations = new StationRig(store, activeFish);
        Host.FrameTime = World.FixedDeltaTime;
        (Player, Unlock) = Stations.Build(() =>
        {
            var go = new GameObject("Player") { tag = "Player" };
            go.transform.position = Away;
            go.AddComponent<Rigidbody>().isKinematic = true;
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.38f;
            capsule.height = 1.8f;
            capsule.center = new Vector3(0f, 0.9f, 0f);
            var unlock = go.AddComponent<PlayerUnlockController>();
            unlock.currencyController = Stations.Ledger;
            return (go.transform, unlock);
        });
        // The ledger loads its balances on its first frame.
        Host.Step();
    }

    public StationRig Stations { get; }
    public HeadlessHost Host => Stations.Host;
    public Transform Player { get; }
    public PlayerUnlockController Unlock { get; }
    public float Balance => Stations.Balance;

    public void SetBalance(float money)
    {
        Host.World.MakeCurrent();
        Stations.Ledger.AddCurrency<MoneyCurrencyObject>(money - Balance);
    }

    public static UnlockAreaModel Record(string name, float price, float? left = null) => new()
    {
        id = $"00000000-0000-4000-8000-{name.GetHashCode() & 0xFFFFFF:000000000000}",
        areaName = name,
        unlockPrice = left ?? price,
        initialUnlockPrice = price,
        unlockDelayTime = 0.5f,
    };

    /// <summary>A pad as a ship places one, hiding a station of its own (none for a fish pad), somewhere of its own on the deck.</summary>
    public UnlockAreaController Pad(UnlockAreaModel record, bool reward = false, FishDataObject? fish = null)
    {
        var at = new Vector3(10f * ++_pads, 0f, 0f);
        return Stations.Build(() =>
        {
            GameObject? station = null;
            if (fish is null)
            {
                station = new GameObject(record.areaName + " Station");
                station.SetActive(false);
            }
            var type = fish is null ? EnvironmentType.FishingRod : EnvironmentType.Fish;
            return Content.Stations.UnlockPad(Stations.Ship,
                new Content.Stations.PadDesign(record.areaName + " Pad", record, type, station, reward, fish),
                at, new Vector2(1.6f, 1.6f), 0f, []);
        });
    }

    /// <summary>Puts the player on the pad and steps until the physics step has told both.</summary>
    public void Enter(UnlockAreaController pad)
    {
        Player.position = pad.transform.position;
        Host.Step();
    }

    public void Leave()
    {
        Player.position = Away;
        Host.Step();
    }

    /// <summary>
    /// The payment of every frame (one physics step each) for <paramref name="frames"/> frames, the steps that paid nothing left out.
    /// </summary>
    public List<float> Payments(int frames)
    {
        var paid = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            float before = Balance;
            Host.Step();
            if (before - Balance > 0f) paid.Add(before - Balance);
        }
        return paid;
    }

    public void Dispose() => Stations.Dispose();
}

/*
 * Checks pads that unlock a fish species, whose price is held by the fish catalogue as well as by
 * the pad's own record. Each test builds the pad for species 1, puts the player on it with some
 * money and lets physics steps run the payments. The restart test carries one preference store
 * through successive rigs, so a later rig sees just what an earlier one saved.
 */
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Deckhand.Game.Tests.Deck;
using Fishing;
using Player;
using Storage;

namespace Deckhand.Game.Tests.Unlock;

public class FishAreaTests
{
    /// <summary>
    /// 26 steps cover the entry delay and 60 the payments: at 2 percent of 100 a step pays 2, so
    /// the full price takes 50.
    /// </summary>
    private const int Steps = 26 + 60;

    /// <summary>The pad of species 1 (price 100 in the rig's catalogue), as a ship builds it from the built-in records.</summary>
    private static UnlockAreaController GlowfishPad(UnlockRig rig) =>
        rig.Pad(UnlockRig.Record("Test Glowfish", 100f), fish: StationRig.FakeCatalogue(1).fishDataObjects[1]);

    private static UnlockFishController Connector(UnlockAreaController pad) => pad.GetComponent<UnlockFishController>()!;

    [Fact]
    public void A_part_paid_fish_pad_shows_what_the_catalogue_holds_after_a_restart()
    {
        MemoryPreferenceStore store;
        using (var rig = new UnlockRig())
        {
            store = rig.Stations.Store;
            var pad = GlowfishPad(rig);
            rig.Host.Step();
            Assert.Equal("100", pad.priceText!.text);
            Assert.Equal("Glowfish", Connector(pad).fishIcon!.sprite!.name);
            rig.SetBalance(40f);
            rig.Enter(pad);
            rig.Payments(Steps);
            Assert.Equal(60f, rig.Stations.Catalogue.GetFishData(1)!.currentUnlockPrice);
        }

        // The pad is built again from a record that says 100, so the 60 shown here can only come
        // from the store.
        using (var again = new UnlockRig(store))
        {
            var pad = GlowfishPad(again);
            again.Host.Step();
            Assert.Equal("60", pad.priceText!.text);
            Assert.Equal(60f, pad.unlockAreaModel.unlockPrice);
        }

        // The catalogue is the authority: a price it holds (as a new remote document may set it) wins over the pad's own record.
        store.SetString(StorageAreaKey.FishData, WithPrice(store, 1, 45f));
        using var third = new UnlockRig(store);
        var last = GlowfishPad(third);
        third.Host.Step();
        Assert.Equal("45", last.priceText!.text);
        // The ring shows the paid share: 1 - 45 / 100 = 0.55.
        Assert.Equal(0.55f, last.UnlockProgress!.progressImage!.fillAmount, 3);
    }

    /// <summary>
    /// Returns the stored catalogue with one price changed and writes nothing itself; the caller
    /// saves the text. Single throws unless exactly one species has the id.
    /// </summary>
    private static string WithPrice(MemoryPreferenceStore store, int id, float price)
    {
        var text = store.GetString(StorageAreaKey.FishData);
        var fish = JsonConverterTool.DeserializeObject<FishDataSource>(text)!;
        fish.fishDataObjects.Single(f => f.id == id).currentUnlockPrice = price;
        return JsonConverterTool.SerializeData(fish);
    }

    [Fact]
    public void The_last_payment_unlocks_the_species_once_and_the_rods_catch_it()
    {
        using var rig = new UnlockRig();
        var pad = GlowfishPad(rig);
        rig.SetBalance(500f);
        rig.Enter(pad);
        rig.Payments(Steps);

        Assert.True(pad.unlockAreaModel.isUnlockComplete);
        var catalogue = rig.Stations.Catalogue;
        Assert.Equal([0, 1], catalogue.ActiveFishList.Select(f => f.id));
        Assert.True(catalogue.GetFishData(1)!.isActive);
        Assert.Equal(400f, rig.Balance, 3);

        // Asked again for a species that is already in, the catalogue keeps one entry: the draw stays as it was.
        catalogue.ActivateFish(catalogue.GetFishData(1)!);
        catalogue.SetUnlockPrice(catalogue.GetFishData(1)!, 0f);
        Assert.Equal([0, 1], catalogue.ActiveFishList.Select(f => f.id));

        var drawn = Enumerable.Range(0, 40).Select(_ => rig.Stations.Maker.GetRandomAvailableFishData().id).ToList();
        Assert.Contains(1, drawn);
        // Of 40 draws at least half must be species 1, but not all of them, so the first species
        // is still caught too.
        Assert.InRange(drawn.Count(id => id == 1), 20, 39);
        var stored = rig.Stations.Read<FishDataSource>(StorageAreaKey.FishData)!;
        Assert.True(stored.fishDataObjects.Single(f => f.id == 1).isActive);
    }
}

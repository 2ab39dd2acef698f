/*
 * Tests the list of fish species: how one is drawn, how unlock payments are kept, and how stored
 * data is merged with the built-in catalogue at start. StationRig supplies a fake catalogue of
 * four species, of which activeFish are unlocked. Restarts are played by opening several rigs one
 * after another on the same MemoryPreferenceStore. The built-in records on the fish templates must
 * stay untouched, so several tests compare them with the catalogue's own copies.
 */
using DataModels.Wrapper;
using Deckhand.Engine;
using Fishing;
using Storage;

namespace Deckhand.Game.Tests.Deck;

public class FishCatalogueTests
{
    [Theory]
    // Four active species: [0, 0.125] → 0 (0.5 rounds to even 0), (0.125, 0.375) → 1, 0.375 → 2 (1.5 → 2), …
    [InlineData(0f, 4, 0)]
    [InlineData(0.125f, 4, 0)]
    [InlineData(0.126f, 4, 1)]
    [InlineData(0.374f, 4, 1)]
    [InlineData(0.375f, 4, 2)]
    [InlineData(0.625f, 4, 2)]
    [InlineData(0.626f, 4, 3)]
    [InlineData(1f, 4, 3)]
    [InlineData(1f, 1, 0)]
    [InlineData(0.5f, 1, 0)]
    [InlineData(0.25f, 2, 0)]
    [InlineData(0.75f, 2, 2 - 1)]
    public void Draw_index_rounds_half_to_even_and_clamps(float r, int count, int expected) =>
        Assert.Equal(expected, CatchFishController.DrawIndex(r, count));

    /// <summary>
    /// The uneven shares follow from the rounding: index 0 gets only the half step up to 0.125, the
    /// middle ones a full quarter, and the last one everything above 0.625, which is 0.375. With
    /// 40,000 draws the standard deviation is below 0.0025, so the margin of 0.01 is wide, and the
    /// fixed seed makes the result repeatable.
    /// </summary>
    [Fact]
    public void With_four_active_species_the_draw_gives_an_eighth_a_quarter_a_quarter_and_three_eighths()
    {
        using var rig = new StationRig(activeFish: 4, seed: 7);
        const int draws = 40_000;
        var counts = new int[4];
        for (int i = 0; i < draws; i++) counts[rig.Maker.GetRandomAvailableFishData().id]++;
        double[] expected = { 1 / 8.0, 1 / 4.0, 1 / 4.0, 3 / 8.0 };
        for (int i = 0; i < 4; i++) Assert.InRange(counts[i] / (double)draws, expected[i] - 0.01, expected[i] + 0.01);
    }

    [Fact]
    public void A_new_fish_is_a_fresh_object_of_a_drawn_species_from_its_template()
    {
        using var rig = new StationRig(activeFish: 2);
        var fish = rig.Maker.GetRandomFish();
        var item = fish.GetComponent<Collectables.Collectable>()!;
        Assert.Equal(Enums.CollectableType.Fish, item.collectableType);
        Assert.Contains(item.id, new[] { 0, 1 });
        // The fake catalogue prices species by position, so id 0 sells for 10 and id 1 for 20.
        Assert.Equal(10f * (item.id + 1), item.sellValue);
        Assert.Equal(((Enums.FishNames)item.id).ToString(), fish.PrefabName);
        Assert.Null(fish.transform.parent);
    }

    [Fact]
    public void First_start_copies_the_built_in_catalogue_stores_it_and_lists_the_active_species()
    {
        using var rig = new StationRig(activeFish: 2);
        var catalogue = rig.Catalogue.fishDataSource.fishDataObjects;

        Assert.Equal(new[] { 0, 1 }, rig.Catalogue.ActiveFishList.Select(f => f.id));
        var stored = rig.Read<FishDataSource>(StorageAreaKey.FishData)!;
        Assert.Equal(catalogue.Select(f => (f.id, f.currentUnlockPrice)), stored.fishDataObjects.Select(f => (f.id, f.currentUnlockPrice)));
        // The fish templates keep the built-in records: paying changes the catalogue's copies only.
        rig.Catalogue.SetUnlockPrice(catalogue[3], 40f);
        var template = EngineObject.Instantiate(rig.FishTemplate(3)).GetComponent<Collectables.Collectable>()!;
        Assert.NotSame(template.fishDataObject, catalogue[3]);
        Assert.Equal(100f, template.fishDataObject!.currentUnlockPrice);
        Assert.Equal(40f, rig.Read<FishDataSource>(StorageAreaKey.FishData)!.fishDataObjects[3].currentUnlockPrice);
    }

    /// <summary>
    /// A price above zero is progress and leaves the species locked; reaching zero activates it and
    /// adds it to the draw in the same run. The later rigs are again built with only one active
    /// species, so finding species 3 active there shows that stored state wins over the built-in
    /// one.
    /// </summary>
    [Fact]
    public void A_partial_payment_survives_a_restart_and_a_paid_off_species_is_caught_from_the_next_fish()
    {
        var store = new MemoryPreferenceStore();
        using (var rig = new StationRig(store, activeFish: 1))
        {
            var crab = rig.Catalogue.GetFishData(2)!;
            rig.Catalogue.SetUnlockPrice(crab, 60f);
            Assert.False(crab.isActive);
        }

        using (var rig = new StationRig(store, activeFish: 1))
        {
            Assert.Equal(60f, rig.Catalogue.GetFishData(2)!.currentUnlockPrice);
            Assert.Equal(new[] { 0 }, rig.Catalogue.ActiveFishList.Select(f => f.id));

            rig.Catalogue.SetUnlockPrice(rig.Catalogue.GetFishData(3)!, 0f);
            Assert.Equal(new[] { 0, 3 }, rig.Catalogue.ActiveFishList.Select(f => f.id));
            Assert.True(rig.Catalogue.GetFishData(3)!.isActive);
            // Two species: the last one takes three quarters of the draws.
            Assert.Contains(Enumerable.Range(0, 50).Select(_ => rig.Maker.GetRandomAvailableFishData().id), id => id == 3);
        }

        using (var rig = new StationRig(store, activeFish: 1))
        {
            // Back at its catalogue position after a restart.
            Assert.Equal(new[] { 0, 3 }, rig.Catalogue.ActiveFishList.Select(f => f.id));
            Assert.Equal(0f, rig.Catalogue.GetFishData(3)!.currentUnlockPrice);
        }
    }

    /// <summary>
    /// Covers saved data with fewer species than the catalogue now has. Ids 0 and 1 come from the
    /// store, where both are active, while 2 and 3 are filled in from the built-in list. The
    /// filled-in records must be copies too, or a payment would change the template.
    /// </summary>
    [Fact]
    public void A_stored_catalogue_shorter_than_the_built_in_one_keeps_the_missing_species_as_built()
    {
        var store = new MemoryPreferenceStore();
        using (var rig = new StationRig(store, activeFish: 1))
        {
            var shorter = new FishDataSource();
            shorter.fishDataObjects.AddRange(StationRig.FakeCatalogue(2).fishDataObjects.Take(2));
            new StorageManager().SaveData(StorageAreaKey.FishData, shorter);
        }
        using (var rig = new StationRig(store, activeFish: 1))
        {
            var list = rig.Catalogue.fishDataSource.fishDataObjects;
            Assert.Equal(new[] { 0, 1, 2, 3 }, list.Select(f => f.id));
            Assert.Equal(new[] { 0, 1 }, rig.Catalogue.ActiveFishList.Select(f => f.id));
            var template = EngineObject.Instantiate(rig.FishTemplate(2)).GetComponent<Collectables.Collectable>()!;
            Assert.NotSame(template.fishDataObject, list[2]);
            Assert.Equal(100f, list[2].currentUnlockPrice);
        }
    }

    /// <summary>
    /// The sale value is read from the catalogue's record and not from the one on the template,
    /// which still says 10. The changed price is saved before the rig starts, because the catalogue
    /// reads the store at start.
    /// </summary>
    [Fact]
    public void A_caught_fish_is_worth_the_catalogue_price_that_remote_configuration_set_not_the_built_in_one()
    {
        var store = new MemoryPreferenceStore();
        var stored = StationRig.FakeCatalogue(1);
        stored.fishDataObjects[0].sellPrice = 42.5f; // the remote merge refreshed the stored price
        using (new HeadlessHost(1, store)) new StorageManager().SaveData(StorageAreaKey.FishData, stored);

        using var rig = new StationRig(store, activeFish: 1);
        var fish = EngineObject.Instantiate(rig.FishTemplate(0)).GetComponent<Collectables.Collectable>()!;

        Assert.Equal(10f, fish.fishDataObject!.sellPrice);
        Assert.Equal(42.5f, fish.sellValue);
    }
}

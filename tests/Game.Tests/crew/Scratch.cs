using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using DataModels.ScriptableDataObjects.Currency;
using Fishing;
using Storage;
using Xunit.Abstractions;

namespace Deckhand.Game.Tests.Crew;

public class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Look()
    {
        var (host, sdk) = Launch.ToGameScene(seed: 3, before: () =>
        {
            new StorageManager().SaveData(StorageAreaKey.Currency, new List<BaseCurrencyObject> { new MoneyCurrencyObject { currentTotal = 5000 }, new WoodCurrencyObject() });
        });
        using var _ = host; using var __ = sdk;
        Assert.True(host.Click(UpgradePanelLayout.OpenButtonName));
        Assert.True(host.Click(UpgradePanelLayout.HireCrewButton));
        Assert.True(host.Click(UpgradePanelLayout.HireCrewButton));
        var ship = host.World.FindObjectOfType<ShipCrewController>(false)!;
        output.WriteLine($"crew {ship.ActiveCrewList.Count}");
        for (int s = 0; s < 60; s++)
        {
            host.StepSeconds(1f);
            var line = string.Join(" | ", ship.ActiveCrewList.Select(c => $"{c.name} {c.State} ({c.transform.position.X:0.0},{c.transform.position.Z:0.0}) carry {c.collectableHolder.CurrentStackCount} tgt {c.TargetRod?.rod?.name}"));
            var rods = string.Join(" ", ship.ActiveFishRods.Select(r => $"{r.rod!.name}:{r.rod.FishBaitBucket.AvailableBaitCount}{(r.crewSetToRod ? "*" : "")}"));
            output.WriteLine($"{s}: {line} || {rods}");
        }
        foreach (var l in host.Log) output.WriteLine(l.Text);
    }
}

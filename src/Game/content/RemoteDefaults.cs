/*
 * Assembles the default remote configuration as text, once, and keeps it in Json. Build takes each
 * record from BuiltInData, serializes it and stores it under the key that RemoteDataManager
 * declares, so keys and values are both defined elsewhere.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Controllers;
using Storage;

namespace Deckhand.Game.Content;

/// <summary>
/// The remote configuration that ships with the game: one JSON object with every remote key. The documents are
/// written from the built-in records, so a first launch with these defaults stores exactly the built-in values.
/// </summary>
public static class RemoteDefaults
{
    /// <summary>
    /// Built when the type is first initialized and then reused, so an exception in Build surfaces
    /// as a type initialization failure.
    /// </summary>
    public static string Json { get; } = Build();

    private static string Build()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer,
            new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteBoolean(RemoteDataManager.IsClearAllDataKey, false);
            // Documents go in as string values, not as nested objects: {"a":1} is stored as
            // "{\"a\":1}", so a reader parses twice. Only the clear flag and the ad wait time are
            // plain values. The writer does not reject repeated names, so the keys must stay
            // distinct.
            w.WriteString(RemoteDataManager.SettingsKey, JsonConverterTool.SerializeData(BuiltInData.GeneralSettings()));
            w.WriteString(RemoteDataManager.CurrencyKey, JsonConverterTool.SerializeData(BuiltInData.Currencies()));
            w.WriteString(RemoteDataManager.ShipsKey, JsonConverterTool.SerializeData(BuiltInData.Ships()));
            w.WriteString(RemoteDataManager.WoodSaleAreaKey, JsonConverterTool.SerializeData(BuiltInData.WoodSelling()));
            w.WriteString(RemoteDataManager.PlayerPropsKey, JsonConverterTool.SerializeData(BuiltInData.PlayerProperties()));
            w.WriteString(RemoteDataManager.PlayerUpgradeKey, JsonConverterTool.SerializeData(BuiltInData.PlayerUpgrade()));
            w.WriteString(RemoteDataManager.FishDataKey, JsonConverterTool.SerializeData(BuiltInData.Fish()));
            w.WriteString(RemoteDataManager.CrewSettingsKey, JsonConverterTool.SerializeData(BuiltInData.CrewSettings()));
            w.WriteString(RemoteDataManager.FishingRodsKey, JsonConverterTool.SerializeData(BuiltInData.Rods()));
            w.WriteString(RemoteDataManager.FishingRodsUnlockKey, JsonConverterTool.SerializeData(BuiltInData.UnlockAreas()));
            w.WriteNumber(RemoteDataManager.AdInterWaitTimeKey, BuiltInData.AdInterWaitTime);
            w.WriteString(RemoteDataManager.BonusRewardKey, JsonConverterTool.SerializeData(BuiltInData.Rewards()));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

using System.Diagnostics.CodeAnalysis;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Random = Deckhand.Engine.Random;

namespace Fishing;

/// <summary>Makes the rods' fish: draws an unlocked species and builds a fish of it from its template.</summary>
public class CatchFishController : Behaviour
{
    public const string FishPrefabPath = "Fishing/Fish/Prefabs/";

    public FishSource fishSource = null!;

    // What kept the last catch from being made, so a rod that keeps trying logs it once, not every try.
    private string? _lastFault;

    /// <summary>A new fish of a drawn species; throws if none can be made (see <see cref="TryGetRandomFish"/>).</summary>
    public FishController GetRandomFish() =>
        TryGetRandomFish(out var fish) ? fish : throw new InvalidOperationException(_lastFault);

    /// <summary>
    /// A new fish of a drawn species, or false with one error line when none can be made: no species is unlocked,
    /// or the species' template is missing or is no fish. Nothing is spent and the caller may try again later.
    /// </summary>
    public bool TryGetRandomFish([NotNullWhen(true)] out FishController? fish)
    {
        fish = null;
        if (!TryGetRandomAvailableFishData(out var data)) return Fault("no species is unlocked, so there is no fish to catch");
        var template = TemplateOf(data.prefabName);
        if (template is null) return Fault($"no fish template named '{data.prefabName}'");
        var made = Instantiate(template);
        fish = made.GetComponent<FishController>();
        if (fish is null)
        {
            Destroy(made);
            return Fault($"fish template '{data.prefabName}' has no FishController");
        }
        _lastFault = null;
        return true;
    }

    // The templates found so far, by name: the path is put together once a species, not once a fish.
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    private Template? TemplateOf(string? prefabName) => FindTemplate(_templates, prefabName);

    /// <summary>A fish template by name, from <paramref name="found"/> or else the resources (and then kept there).</summary>
    internal static Template? FindTemplate(Dictionary<string, Template> found, string? prefabName)
    {
        if (prefabName is null) return null;
        if (found.TryGetValue(prefabName, out var known)) return known;
        var template = Resources.Load<Template>(FishPrefabPath + prefabName);
        if (template is not null) found[prefabName] = template;
        return template;
    }

    private bool Fault(string what)
    {
        if (what != _lastFault) Debug.LogError($"No fish was caught: {what}");
        _lastFault = what;
        return false;
    }

    /// <summary>The drawn species; throws if no species is unlocked (see <see cref="TryGetRandomAvailableFishData"/>).</summary>
    public FishDataObject GetRandomAvailableFishData() =>
        TryGetRandomAvailableFishData(out var data) ? data : throw new InvalidOperationException("no species is unlocked");

    public bool TryGetRandomAvailableFishData([NotNullWhen(true)] out FishDataObject? data)
    {
        var list = fishSource.ActiveFishList;
        data = list.Count == 0 ? null : list[DrawIndex(Random.value, list.Count)];
        return data is not null;
    }

    /// <summary>
    /// The species index for a draw r in [0, 1]: r × n rounded half to even, clamped to the list.
    /// The ends of the list get half a share less and more than the rest.
    /// </summary>
    public static int DrawIndex(float r, int count)
    {
        int index = (int)MathF.Round(r * count, MidpointRounding.ToEven);
        return Math.Clamp(index, 0, count - 1);
    }
}

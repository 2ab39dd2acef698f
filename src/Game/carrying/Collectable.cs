using System.Numerics;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Enums;

namespace Collectables;

/// <summary>An item that characters carry: fish, bait or wood.</summary>
public class Collectable : Behaviour, IReusable
{
    public CollectableType collectableType;

    /// <summary>Local Euler angles the item takes on a carry stack.</summary>
    public Vector3 rotationOnHolder = new(0f, -90f, 90f);

    /// <summary>Set on fish templates only.</summary>
    public FishDataObject? fishDataObject;

    public int id { get; private set; }
    public float sellValue { get; private set; }

    /// <summary>The id of this item's layout move on a stack, made once (see <see cref="Formation"/>).</summary>
    internal object? FormationId;

    // The layout id stays: it names this item's moves, whose tweens ended with its last life.
    public void ResetForReuse()
    {
        id = 0;
        sellValue = 0f;
    }

    protected internal override void Awake()
    {
        // Boxed once in the item's first life, not the first time it is stacked, which may come late in play.
        FormationId ??= Formation.NewId(transform);
        if (collectableType == CollectableType.Fish && fishDataObject is not null)
        {
            id = fishDataObject.id;
            // The template carries the built-in record; the catalogue's record carries the price that remote
            // configuration has set, and that is the one the stand must pay.
            var live = FindObjectOfType<Fishing.FishSource>()?.GetFishData(id);
            sellValue = (live ?? fishDataObject).sellPrice;
        }
    }
}

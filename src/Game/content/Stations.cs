using System.Numerics;
using DataModels.Wrapper;
using Deckhand.Engine;
using Fishing;

namespace Deckhand.Game.Content;

/// <summary>
/// The stations a ship layout places, one call each. Every station is built as a child of the given parent at a
/// local position, turned by <c>yaw</c> degrees about the vertical; its front (where characters stand) faces its
/// local +z, except a rod, whose line points out to sea along +z with the deck behind it. One file per station
/// (Stations.*.cs); their colours are in <see cref="StationPalette"/>, their pace and capacities in <see cref="Tuning"/>.
/// </summary>
public static partial class Stations
{
    /// <summary>Where a station's caption floats: high enough to clear the station and the player beside it.</summary>
    public const float CaptionHeight = 2.55f;

    /// <summary>The scene's fish catalogue and fish maker, on one object.</summary>
    public static CatchFishController FishCatalogue(Transform? parent, FishDataSource builtIn)
    {
        var go = new GameObject("Fish Catalogue", parent);
        var source = go.AddComponent<FishSource>();
        source.fishDataSource = builtIn;
        var maker = go.AddComponent<CatchFishController>();
        maker.fishSource = source;
        return maker;
    }

    /// <summary>
    /// The trigger of a station whose body covers <paramref name="size"/> (x and z) round <paramref name="center"/>:
    /// the body and <see cref="Tuning.StationReach"/> more on every side, so a character at any side of it is served.
    /// </summary>
    private static BoxCollider AroundBody(GameObject root, Vector2 center, Vector2 size)
    {
        Parts.Shadow(root.transform, new Vector3(center.X, 0.05f, center.Y), size);
        return Parts.Trigger(root, new Vector3(center.X, 0.75f, center.Y),
            new Vector3(size.X + 2f * Tuning.StationReach, 1.5f, size.Y + 2f * Tuning.StationReach));
    }

    private static GameObject Root(Transform parent, string name, Vector3 position, float yaw)
    {
        var root = new GameObject(name, parent);
        root.transform.localPosition = position;
        root.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        return root;
    }
}

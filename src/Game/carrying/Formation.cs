using System.Numerics;
using Deckhand.Engine;

namespace Collectables;

public enum WorldType
{
    Local = 0,
    Global = 1,
}

/// <summary>Lays items out in a row or a block with short moves.</summary>
public static class Formation
{
    public const float MoveDuration = 0.2f;

    public static void LineFormation(IReadOnlyList<Transform> items, Vector3 centerPoint, WorldType world, Vector3 axis, float space)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var target = centerPoint + axis * (i * space);
            Restart(item);
            var move = world == WorldType.Global
                ? item.TweenMove(target, MoveDuration)
                : item.TweenLocalMove(target, MoveDuration);
            move.SetId(IdOf(item));
        }
    }

    /// <summary>Fills a block: x runs fastest, then z, then y (layers upwards).</summary>
    public static void SquareFormation(IReadOnlyList<Transform> items, Vector3 centerPoint, int maxXLine, int maxZLine, float space)
    {
        int x = 0, y = 0, z = 0;
        foreach (var item in items)
        {
            Restart(item);
            item.TweenMove(centerPoint + new Vector3(x * space, y * space, z * space), MoveDuration).SetId(IdOf(item));
            x++;
            if (x >= maxXLine)
            {
                x = 0;
                z++;
                if (z >= maxZLine)
                {
                    z = 0;
                    y++;
                }
            }
        }
    }

    // A new layout replaces the item's previous layout move, not its other tweens.
    private static void Restart(Transform item) => Tweens.Kill(IdOf(item));

    // An item keeps its id, boxed once: a stack lays all of its items out again at every add.
    private static object IdOf(Transform item) =>
        item.GetComponent<Collectable>() is { } c ? c.FormationId ??= NewId(item) : NewId(item);

    internal static object NewId(Transform item) => new FormationMove(item);

    private readonly record struct FormationMove(Transform Item);
}

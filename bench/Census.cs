/*
 * Prints how many visible shapes of a world are static, moving or translucent, grouped by place in
 * the hierarchy, with the groups holding most moving and translucent shapes first.
 */
namespace Deckhand.Bench;

internal static class Census
{
    public static void Print(Deckhand.Engine.World world)
    {
        var groups = new Dictionary<string, (int stat, int mov, int tr)>();
        foreach (var s in world.ShapeRenderers)
        {
            if (!s.isActiveAndEnabled || s.color.A == 0) continue;
            string key = s.transform.root.name;
            // A shape at root/A/B/shape or root/A/shape counts under "root / A", one directly
            // below the root under "root".
            if (s.transform.parent is { } p && p != s.transform.root) key += " / " + (p.parent is { } pp && pp != s.transform.root ? pp.name : p.name);
            var g = groups.GetValueOrDefault(key);
            if (s.color.A < 255) g.tr++; else if (s.isStatic) g.stat++; else g.mov++;
            groups[key] = g;
        }
        foreach (var (k, g) in groups.OrderByDescending(x => x.Value.mov + x.Value.tr)) Console.WriteLine($"{g.stat,4} static {g.mov,4} moving {g.tr,3} translucent  {k}");
    }
}

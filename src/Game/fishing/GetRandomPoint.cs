using System.Globalization;
using System.Numerics;
using Deckhand.Engine;
using Random = Deckhand.Engine.Random;

namespace Fishing;

/// <summary>Marks a circle that a single fish swims about in.</summary>
public class GetRandomPoint : Behaviour
{
    public float radius = 1f;

    /// <summary>A point of the circle in the marker's parent space, at the marker's own world height.</summary>
    public Vector3 GetPointLocal()
    {
        var r = InsideUnitSphere();
        var own = transform.localPosition;
        return new Vector3(own.X + r.X * radius, transform.position.Y, own.Z + r.Z * radius);
    }

    /// <summary>A point of the circle in world space.</summary>
    public Vector3 GetPointGlobal()
    {
        var r = InsideUnitSphere();
        var own = transform.position;
        var point = new Vector3(own.X + r.X * radius, own.Y, own.Z + r.Z * radius);
        Debug.Log("Get point position = " + string.Create(CultureInfo.InvariantCulture, $"({point.X:F2}, {point.Y:F2}, {point.Z:F2})"));
        return point;
    }

    // Uniform in the unit ball: draw in the cube, keep what falls inside.
    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

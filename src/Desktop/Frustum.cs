using System.Numerics;

namespace Deckhand.Desktop;

/// <summary>What the camera can see, as six planes in drawing space: the renderer skips what lies wholly outside.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <param name="viewProjection">Row-vector view and projection, as <see cref="CameraView.ViewProjection"/>.</param>
    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normal(w + x);
        _right = Normal(w - x);
        _bottom = Normal(w + y);
        _top = Normal(w - y);
        _near = Normal(w + z);
        _far = Normal(w - z);
    }

    private static Vector4 Normal(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();

    /// <summary>Whether any of the sphere may be in view.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        var c = new Vector4(centre, 1f);
        return Vector4.Dot(_left, c) >= -radius && Vector4.Dot(_right, c) >= -radius &&
               Vector4.Dot(_bottom, c) >= -radius && Vector4.Dot(_top, c) >= -radius &&
               Vector4.Dot(_near, c) >= -radius && Vector4.Dot(_far, c) >= -radius;
    }
}

using System.Numerics;

namespace Deckhand.Engine;

public enum ShapeKind { Box, Cylinder, Sphere, Capsule, Cone }

/// <summary>What the renderer draws for an object: a lit primitive of a colour and a size, in the object's local space.</summary>
public sealed class ShapeRenderer : Behaviour
{
    public ShapeKind kind = ShapeKind.Box;
    public Color color = Color.White;
    /// <summary>Full extent along each local axis (for a cylinder or cone: diameter, height, diameter).</summary>
    public Vector3 size = Vector3.One;
    public Vector3 offset;
    /// <summary>Never moves after its ship is built: the renderer may merge it with its neighbours.</summary>
    public bool isStatic;
    /// <summary>
    /// Half the width and depth (local x, z) of the soft shadow it casts straight down on the deck or the sea; zero for
    /// none. Boxes cast rounded squares, other shapes round blobs.
    /// </summary>
    public Vector2 shadow;

    internal override bool Reusable => true;

    private sealed record Built(ShapeKind Kind, Color Color, Vector3 Size, Vector3 Offset, bool IsStatic, Vector2 Shadow);

    internal override object? KeepBuilt() => new Built(kind, color, size, offset, isStatic, shadow);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (kind, color, size, offset, isStatic, shadow) = (b.Kind, b.Color, b.Size, b.Offset, b.IsStatic, b.Shadow);
    }

    public ShapeRenderer Set(ShapeKind k, Color c, Vector3 s, Vector3 off = default)
    {
        kind = k;
        color = c;
        size = s;
        offset = off;
        return this;
    }
}

/// <summary>The camera the renderer looks through.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 40f;
    public float nearClip = 0.3f;
    public float farClip = 300f;
    /// <summary>
    /// Moves the picture across the window without turning the camera, in viewport units (y up): 0.05 shows everything
    /// a twentieth of the window's height higher, so a strip the window keeps for itself (an ad banner) leaves the
    /// view's middle where the player looks.
    /// </summary>
    public Vector2 lensShift;

    public static Camera? main => World.Current.FindMainCamera();
}

namespace Deckhand.Engine;

// How far from the camera the fog begins and where it has swallowed everything (with Fog on).
public sealed partial class World
{
    public float FogStartDistance { get; set; } = 20f;
    public float FogEndDistance { get; set; } = 120f;
}

namespace Deckhand.Engine;

// How far from the camera the fog begins and where it has swallowed everything (with Fog on).
public sealed partial class World
{
    /// <summary>
    /// The height above the sea for which the fog distances are meant. A camera higher up sees them stretched in
    /// proportion, so stepping the camera back for a bigger ship frames it in the same air instead of in thicker fog.
    /// </summary>
    public const float FogReferenceHeight = 12f;

    public float FogStartDistance { get; set; } = 20f;
    public float FogEndDistance { get; set; } = 120f;
}

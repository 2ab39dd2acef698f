namespace Deckhand.Desktop;

// TEMPORARY: switches for A/B measurements in the render benchmark; removed once the numbers are in.
internal static class RenderTweaks
{
    public static bool NineDrawOutline, SeaFirst, Blend, NoLod, NoCull, PixelSea, ExactSine;
}

using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>The physics layers the content uses, in one place.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Walkable deck: the player's ground ray looks for it.</summary>
    public const int Ground = 6;
    /// <summary>Solid things on deck (rails, cabin, machines) that characters cannot walk through.</summary>
    public const int Obstacle = 7;
    public const int Character = 8;
    /// <summary>Trigger volumes of the transfer and unlock areas.</summary>
    public const int Area = 9;
    /// <summary>What a click in the 3D view can find (the reward ship): a ray from the pointer looks at this layer only.</summary>
    public const int Tappable = 10;

    public static LayerMask GroundMask => LayerMask.Of(Ground);
}

using Deckhand.Engine;

namespace Levels;

/// <summary>On each level template: the level's numbers and the sky and fog it sets when it wakes.</summary>
public class Level : Behaviour
{
    /// <summary>Written by the level manager before the template is instantiated.</summary>
    public int levelIndex;
    public int levelNumber;

    /// <summary>The sky; the renderer draws it as one flat colour.</summary>
    public Color skyBox = Color.FromHex(0xCFE8F2);
    public Color fogColor = Color.FromHex(0xCFE8F2);
    /// <summary>Where the fog begins and where it is whole, from the camera; an empty range leaves the scene's own.</summary>
    public float fogStartDistance;
    public float fogEndDistance;

    protected internal override void Awake()
    {
        RenderSettings.skyColor = skyBox;
        RenderSettings.fogColor = fogColor;
        if (fogEndDistance > fogStartDistance)
        {
            RenderSettings.fogStartDistance = fogStartDistance;
            RenderSettings.fogEndDistance = fogEndDistance;
        }
    }
}

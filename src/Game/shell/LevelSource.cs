using Deckhand.Engine;

namespace Levels;

/// <summary>The level templates in play order.</summary>
public class LevelSource : Behaviour
{
    public Template[] levelData = [];
}

using Deckhand.Engine;

namespace Deckhand.Game.Presentation;

/// <summary>Keeps a label's shadow copy saying what the label says.</summary>
public sealed class TextShadowFollower : Behaviour
{
    public Text source = null!;
    public Text shadow = null!;

    protected internal override void LateUpdate() => shadow.text = source.text;
}

using Deckhand.Engine;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Shapes drawn at a share of their own opacity, eased towards a target a frame at a time. A value held in its
/// component's field, so a pooled component compares field by field with a new one.
/// </summary>
internal struct ShapeFade
{
    private ShapeRenderer[]? _shapes;
    private Color[]? _colours;
    // Kept as what is taken off, so a fresh value starts fully drawn.
    private float _taken;

    public float Opacity
    {
        readonly get => 1f - _taken;
        set => _taken = 1f - value;
    }

    public readonly bool HasShapes => _shapes is { Length: > 0 };

    /// <summary>The shapes to fade, and their colours as they are now as the full ones.</summary>
    public void Take(ShapeRenderer[] shapes)
    {
        _shapes = shapes;
        _colours = new Color[shapes.Length];
        Remember();
    }

    /// <summary>The shapes' colours as they are now become the full ones.</summary>
    public readonly void Remember()
    {
        if (_shapes is null || _colours is null) return;
        for (int i = 0; i < _shapes.Length; i++) _colours[i] = _shapes[i].color;
    }

    /// <summary>Moves the opacity towards the target at the rate a second, and draws the shapes at it.</summary>
    public void Toward(float target, float rate, float seconds)
    {
        float step = rate * seconds;
        float next = MathF.Abs(target - Opacity) <= step ? target : Opacity + MathF.Sign(target - Opacity) * step;
        if (next == Opacity || _shapes is null || _colours is null) return;
        Opacity = next;
        for (int i = 0; i < _shapes.Length; i++)
        {
            var c = _colours[i];
            _shapes[i].color = c.WithAlpha((byte)MathF.Round(c.A * Opacity));
        }
    }
}

using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Presentation;

/// <summary>
/// Lets what swims in the sea fade while it passes under the heads-up display (the money counter, the buttons), so a
/// dark fish never reads as part of the counter. Only how it is drawn: it waits while no one draws the world.
/// </summary>
public sealed class FadeUnderHud : Behaviour, IReusable
{
    /// <summary>How far round its middle it reaches, in metres.</summary>
    public float radius = 1.5f;
    /// <summary>The share of its opacity left under the display.</summary>
    public float faded = 0.2f;
    /// <summary>Opacity a second.</summary>
    public float rate = 4f;

    private ShapeRenderer[] _shapes = [];
    private Color[] _colours = [];
    private float _opacity = 1f;
    private Action? _fade;

    public void ResetForReuse() => _opacity = 1f;

    protected internal override void Awake()
    {
        // Back from its pool it has the same shapes, as built: what it keeps of them is filled again, not made again.
        if (_fade is null)
        {
            _shapes = GetComponentsInChildren<ShapeRenderer>(true).ToArray();
            _colours = new Color[_shapes.Length];
            _fade = Fade;
        }
        for (int i = 0; i < _shapes.Length; i++) _colours[i] = _shapes[i].color;
    }

    protected internal override void OnEnable() => gameObject.world.AddBeforeDraw(_fade!);

    protected internal override void OnDisable() => gameObject.world.RemoveBeforeDraw(_fade!);

    private void Fade()
    {
        var world = gameObject.world;
        if (world.FindMainCamera() is not { } cam) return;
        var frame = ScreenFrame.Of(world);
        var view = frame.ViewOf(cam);
        float target = 1f;
        var hud = frame.Hud;
        if (hud.Count > 0 && view.Project(transform.position, out var at, out float perMetre))
        {
            float r = radius * perMetre;
            var seen = new PixelRect(at.X - r, at.Y - r, at.X + r, at.Y + r);
            for (int i = 0; i < hud.Count; i++)
                if (seen.Overlaps(hud[i])) target = faded;
        }
        float step = rate * Time.unscaledDeltaTime;
        float next = MathF.Abs(target - _opacity) <= step ? target : _opacity + MathF.Sign(target - _opacity) * step;
        if (next == _opacity) return;
        _opacity = next;
        for (int i = 0; i < _shapes.Length; i++)
        {
            var c = _colours[i];
            _shapes[i].color = c.WithAlpha((byte)MathF.Round(c.A * _opacity));
        }
    }
}

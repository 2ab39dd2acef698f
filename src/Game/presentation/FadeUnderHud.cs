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

    private ShapeFade _shapes;
    private Action? _fade;

    public void ResetForReuse() => _shapes.Opacity = 1f;

    protected internal override void Awake()
    {
        // Back from its pool it has the same shapes, as built: what it keeps of them is filled again, not made again.
        if (_fade is null)
        {
            _shapes.Take(GetComponentsInChildren<ShapeRenderer>(true).ToArray());
            _fade = Fade;
        }
        else _shapes.Remember();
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
        _shapes.Toward(target, rate, Time.unscaledDeltaTime);
    }
}

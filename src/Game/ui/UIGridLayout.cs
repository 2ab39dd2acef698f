using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>Lays its children out in rows of <see cref="columns"/> cells from the top left, whenever their number changes.</summary>
public sealed class UIGridLayout : Behaviour
{
    public int columns = 2;
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;

    private int _laidOut = -1;

    protected internal override void LateUpdate()
    {
        var children = transform.Children;
        if (children.Count == _laidOut) return;
        _laidOut = children.Count;
        int n = Math.Max(1, columns);
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(i % n * (cellSize.X + spacing.X), i / n * (cellSize.Y + spacing.Y));
        }
    }
}

using System.Numerics;
using Deckhand.Engine;
using UI;

namespace Deckhand.Game.Content;

/// <summary>Labels and bars that float above stations.</summary>
internal static class WorldUi
{
    public static readonly Color Shadow = Color.FromHex(0x10202A, 200);
    public static readonly Color BarBack = Color.FromHex(0x1B2B34, 220);
    public static readonly Color BarFill = Color.FromHex(0x7CE07A);

    public static Transform Canvas(Transform parent, string name, Vector3 position, float worldScale = 1f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldScale = worldScale;
        return go.transform;
    }

    /// <summary>
    /// Lets the screen's label layout keep a station's label out of the way of the player, the buttons and the labels
    /// that matter more (<see cref="WorldLabel"/>); returns the canvas. It sits on <paramref name="station"/> (by default
    /// the canvas's parent), whose area tells when the station is in use.
    /// </summary>
    public static Transform Label(Transform canvas, LabelRank rank, GameObject? yieldTo = null, GameObject? station = null) =>
        LabelOf(canvas, rank, yieldTo, station).caption!;

    /// <inheritdoc cref="Label"/>
    public static WorldLabel LabelOf(Transform canvas, LabelRank rank, GameObject? yieldTo = null, GameObject? station = null)
    {
        var label = (station ?? canvas.parent!.gameObject).AddComponent<WorldLabel>();
        label.caption = canvas;
        label.rank = rank;
        label.yieldTo = yieldTo;
        return label;
    }

    public static RectTransform Rect(GameObject go, Vector2 position, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A count in a round badge like a price tag's (a dark rim, a slate face, the number in white), hidden while it reads
    /// 0; returns the number's text, and a dark copy of it a little below and to the right when asked for one.
    /// </summary>
    public static Text CountBadge(Transform canvas, string name, Vector2 position, float size, float fontSize) =>
        CountBadge(canvas, name, position, size, fontSize, withShadow: false).Count;

    /// <inheritdoc cref="CountBadge(Transform, string, Vector2, float, float)"/>
    public static (Text Count, Text? Shadow) CountBadge(Transform canvas, string name, Vector2 position, float size, float fontSize,
        bool withShadow)
    {
        var badge = new GameObject(name + " Badge", canvas);
        Rect(badge, position, new Vector2(size));
        var rim = badge.AddComponent<Image>();
        rim.color = Stations.RingTrack;
        rim.roundness = 0.5f;
        var face = new GameObject(name + " Face", badge.transform);
        Rect(face, Vector2.Zero, new Vector2(size - 10f));
        var faceImage = face.AddComponent<Image>();
        faceImage.color = Stations.RingFace;
        faceImage.roundness = 0.5f;
        Text? shadow = null;
        if (withShadow)
        {
            var under = new GameObject(name + " Shadow", badge.transform);
            Rect(under, new Vector2(2f, 3f), new Vector2(size - 14f, size * 0.8f));
            shadow = under.AddComponent<Text>();
            shadow.fontSize = fontSize;
            shadow.color = Shadow;
            shadow.outline = false;
            shadow.text = "0";
        }
        var number = new GameObject(name, badge.transform);
        Rect(number, Vector2.Zero, new Vector2(size - 14f, size * 0.8f));
        var text = number.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = Color.White;
        text.outline = false;
        text.text = "0";
        var hide = canvas.gameObject.AddComponent<UICountBadge>();
        hide.badge = badge;
        hide.count = text;
        return (text, shadow);
    }

    /// <summary>
    /// A station's name on a rounded coloured plate, floating at <paramref name="position"/> above the station, so a
    /// newcomer can tell the stations apart at a glance.
    /// </summary>
    public static Text Caption(Transform parent, string caption, Vector3 position, Color plate)
    {
        var canvas = Label(Canvas(parent, caption + " Caption", position), LabelRank.Sign);
        canvas.gameObject.AddComponent<UI.CanvasLookAtCamera>();
        var back = new GameObject("Caption Plate", canvas);
        Rect(back, Vector2.Zero, new Vector2(34f + 21f * caption.Length, 46f));
        var image = back.AddComponent<Image>();
        image.color = plate;
        image.roundness = 0.6f;

        var label = new GameObject("Caption Text", back.transform);
        Rect(label, Vector2.Zero, new Vector2(34f + 21f * caption.Length, 46f));
        var text = label.AddComponent<Text>();
        text.text = caption;
        text.fontSize = 30f;
        text.color = Color.White;
        return text;
    }

    /// <summary>A bar: a dark rounded background with a filled image on it; hiding the background hides both.</summary>
    public static (GameObject Background, Image Fill) Bar(Transform canvas, string name, Vector2 position, Vector2 size)
    {
        var back = new GameObject(name + " Background", canvas);
        Rect(back, position, size);
        var backImage = back.AddComponent<Image>();
        backImage.color = BarBack;
        backImage.roundness = 0.5f;

        var fillGo = new GameObject(name + " Fill", back.transform);
        Rect(fillGo, Vector2.Zero, size - new Vector2(8f, 8f));
        var fill = fillGo.AddComponent<Image>();
        fill.color = BarFill;
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0f;
        fill.roundness = 0.5f;
        back.SetActive(false);
        return (back, fill);
    }
}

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
    /// Lets a station's label rise clear of the player whenever it would be drawn over it; returns the canvas. The lift
    /// sits on <paramref name="station"/> (by default the canvas's parent), whose area tells when the station is in use.
    /// </summary>
    public static Transform KeepClearOfPlayer(Transform canvas, GameObject? yieldTo = null, GameObject? station = null)
    {
        var lift = (station ?? canvas.parent!.gameObject).AddComponent<UICaptionLift>();
        lift.caption = canvas;
        lift.yieldTo = yieldTo;
        return canvas;
    }

    public static RectTransform Rect(GameObject go, Vector2 position, Vector2 size)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A number label with a dark copy a little below and to the right, drawn first, so it reads over anything.</summary>
    public static (Text Main, Text Shadow) ShadowedLabel(Transform canvas, string name, Vector2 position, float fontSize, Color color)
    {
        var shadowGo = new GameObject(name + " Shadow", canvas);
        Rect(shadowGo, position + new Vector2(3f, 3f), new Vector2(160f, fontSize * 1.3f));
        var shadow = shadowGo.AddComponent<Text>();
        shadow.fontSize = fontSize;
        shadow.color = Shadow;
        shadow.outline = false;
        shadow.text = "0";

        var mainGo = new GameObject(name, canvas);
        Rect(mainGo, position, new Vector2(160f, fontSize * 1.3f));
        var main = mainGo.AddComponent<Text>();
        main.fontSize = fontSize;
        main.color = color;
        main.outline = false;
        main.text = "0";
        return (main, shadow);
    }

    /// <summary>
    /// A station's name on a rounded coloured plate, floating at <paramref name="position"/> above the station, so a
    /// newcomer can tell the stations apart at a glance.
    /// </summary>
    public static Text Caption(Transform parent, string caption, Vector3 position, Color plate)
    {
        var canvas = KeepClearOfPlayer(Canvas(parent, caption + " Caption", position));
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

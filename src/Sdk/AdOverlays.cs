/*
 * Builds the widget trees of the simulated ads and hands back the parts that change while an ad
 * runs. BuildRoot comes first: its two layer transforms are meant as parents for what Banner,
 * Interstitial and Rewarded make. Each builder composes the small helpers at the end: Box or Fill
 * places an object, then Plate or Label gives it an image or a text. No timing, click handling or
 * showing and hiding happens here, and no ad is remembered, so the caller keeps the returned
 * objects and drives them.
 */
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Sdk;

/// <summary>Names of the simulated network's scene objects (tests and the window click them by name).</summary>
public static class AdObjects
{
    /// <summary>
    /// The builders below give these names to the objects they create, so a changed value renames
    /// the object as well. Being public constants, they are compiled into the assemblies that use
    /// them, which need a rebuild after a change.
    /// </summary>
    public const string Root = "Ads SDK";
    public const string Banner = "Ad Banner";
    public const string Interstitial = "Interstitial Ad";
    public const string InterstitialClose = "Interstitial Close Button";
    public const string Rewarded = "Rewarded Video Ad";
    public const string RewardedSkip = "Rewarded Skip Button";
    public const string RewardedCountdown = "Rewarded Video Countdown";

    /// <summary>Drawn over every canvas of the game.</summary>
    public const int SortingOrder = 1000;
}

/// <summary>The simulated network's own screen: the banner strip and the full-screen ads, built from the engine's widgets.</summary>
internal static class AdOverlays
{
    /// <summary>The banner strip's height at the foot of the screen, in reference units.</summary>
    public const float BannerHeight = 80f;

    /// <summary>
    /// The second argument is the alpha: 205 of 255 is about 80 percent, so the game stays faintly
    /// visible around the interstitial card.
    /// </summary>
    private static readonly Color Backdrop = Color.FromHex(0x05101A, 205);
    private static readonly Color CardBlue = Color.FromHex(0x1F4E79);
    private static readonly Color Sea = Color.FromHex(0x2A9D8F);
    private static readonly Color Sun = Color.FromHex(0xF4C95D);
    private static readonly Color Ink = Color.FromHex(0xF5F1E8);
    private static readonly Color BadgeYellow = Color.FromHex(0xF2C14E);
    private static readonly Color BadgeInk = Color.FromHex(0x1E2A3A);
    private static readonly Color CloseRed = Color.FromHex(0xE0574F);
    private static readonly Color Dimmed = Color.FromHex(0x6B7785);
    private static readonly Color VideoBack = Color.FromHex(0x102A3A);
    private static readonly Color BarBack = Color.FromHex(0x08303A);
    private static readonly Color BarFill = Color.FromHex(0x7CE07A);
    private static readonly Color BannerBack = Color.FromHex(0x1E2A3A, 240);

    /// <summary>
    /// Used both as anchor and as pivot; given as both, it puts a box's centre on its parent's
    /// centre.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The network's canvas, kept across scene loads, with a layer for the banner under one for full-screen ads.</summary>
    public static (Canvas Canvas, Transform BannerLayer, Transform ScreenLayer) BuildRoot()
    {
        var go = new GameObject(AdObjects.Root);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpace;
        canvas.sortingOrder = AdObjects.SortingOrder;
        // The layers are children of this object, so they and the ads put in them outlive a scene
        // load with it.
        EngineObject.DontDestroyOnLoad(go);
        // The order of these two matters: the layer made later is drawn over the earlier one, so a
        // full-screen ad covers the banner.
        var banners = new GameObject("Ad Banner Layer", go.transform);
        var screens = new GameObject("Ad Screen Layer", go.transform);
        return (canvas, banners.transform, screens.transform);
    }

    public static GameObject Banner(Transform root)
    {
        var strip = new GameObject(AdObjects.Banner, root);
        // Anchors run from the left to the right edge at y = 1, which is the bottom since y grows
        // downwards. The width of 0 adds nothing to that span, so the strip is as wide as its
        // parent, and the pivot at its own bottom edge makes it rise 80 units from there.
        strip.AddComponent<RectTransform>().Anchor(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero,
            new Vector2(0f, BannerHeight));
        Plate(strip, BannerBack, 0f);
        AdBadge(Box("Ad Banner Badge", strip.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(24f, 0f),
            new Vector2(80f, 52f)));
        // The label spans the whole strip, so its text is centred on the screen's width and not on
        // the space beside the badge.
        Label(Fill("Ad Banner Label", strip.transform), "Simulated banner  -  Deckhand Sim Network", 38f, Ink);
        return strip;
    }

    /// <summary>The interstitial card; its close button starts dimmed and not clickable.</summary>
    public static (GameObject Root, Button Close, Image CloseImage, Text CloseLabel) Interstitial(Transform root)
    {
        var screen = Fill(AdObjects.Interstitial, root);
        Plate(screen, Backdrop, 0f);

        var card = Box("Interstitial Card", screen.transform, Middle, Middle, Vector2.Zero, new Vector2(1040f, 680f));
        Plate(card, CardBlue, 0.06f);
        // The card's rows are measured from its top edge: artwork from 110 to 410, headline from
        // 440 to 530, second line from 540 to 600, within a height of 680. A taller row means
        // moving those after it.
        var art = Box("Interstitial Artwork", card.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f),
            new Vector2(880f, 300f));
        Plate(art, Sea, 0.08f);
        Plate(Box("Interstitial Sun", art.transform, new Vector2(0.8f, 0.35f), Middle, Vector2.Zero, new Vector2(150f, 150f)), Sun, 0.5f);
        AdBadge(Box("Interstitial Badge", card.transform, Vector2.Zero, Vector2.Zero, new Vector2(32f, 28f), new Vector2(90f, 54f)));
        Label(Box("Interstitial Headline", card.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 440f),
                new Vector2(960f, 90f)),
            "Simulated interstitial", 68f, Ink);
        Label(Box("Interstitial Line", card.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 540f),
                new Vector2(960f, 60f)),
            "Deckhand Sim Network", 40f, Ink.WithAlpha(200));

        // Centred 20 units in and 20 down from the card's top right corner; at 96 units square it
        // sticks out 28 units past both edges.
        var close = Box(AdObjects.InterstitialClose, card.transform, new Vector2(1f, 0f), Middle, new Vector2(-20f, 20f),
            new Vector2(96f, 96f));
        var closeImage = Plate(close, Dimmed, 0.5f);
        var closeLabel = Label(Fill("Interstitial Close Label", close.transform), "", 50f, Color.White);
        var button = close.AddComponent<Button>();
        button.interactable = false;
        return (screen, button, closeImage, closeLabel);
    }

    /// <summary>
    /// Undoes the waiting look that Interstitial sets up. The three arguments must come from the
    /// same Interstitial call; when the wait is over is the caller's decision, and a second call
    /// changes nothing more.
    /// </summary>
    public static void CloseReady(Button close, Image image, Text label)
    {
        close.interactable = true;
        image.color = CloseRed;
        label.text = "X";
    }

    /// <summary>The rewarded video: a screen with a ball crossing it, a countdown, a progress bar and a skip button.</summary>
    public static (GameObject Root, Button Skip, Text Countdown, Image Progress, RectTransform Ball) Rewarded(Transform root)
    {
        var screen = Fill(AdObjects.Rewarded, root);
        Plate(screen, Color.FromHex(0x05101A, 240), 0f);

        // Raised 20 units above the centre, which puts the lower edge 340 below it; the skip
        // button hangs under that edge, from 364 to 454.
        var video = Box("Rewarded Video Screen", screen.transform, Middle, Middle, new Vector2(0f, -20f), new Vector2(1280f, 720f));
        Plate(video, VideoBack, 0.04f);
        var sea = Box("Rewarded Video Sea", video.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f),
            new Vector2(1160f, 220f));
        Plate(sea, Sea, 0.1f);
        var ball = Box("Rewarded Video Ball", video.transform, new Vector2(0f, 0.5f), Middle, new Vector2(120f, -40f),
            new Vector2(130f, 130f));
        Plate(ball, Sun, 0.5f);
        AdBadge(Box("Rewarded Video Badge", video.transform, Vector2.Zero, Vector2.Zero, new Vector2(32f, 28f), new Vector2(90f, 54f)));
        Label(Box("Rewarded Video Headline", video.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 110f),
                new Vector2(1000f, 80f)),
            "Simulated rewarded video", 56f, Ink);
        var pill = Box("Rewarded Video Countdown Plate", video.transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 28f),
            new Vector2(300f, 58f));
        Plate(pill, Color.FromHex(0x05101A, 170), 0.5f);
        var countdown = Label(Fill(AdObjects.RewardedCountdown, pill.transform), "", 40f, Ink);

        var bar = Box("Rewarded Video Progress Bar", video.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -24f),
            new Vector2(1160f, 22f));
        Plate(bar, BarBack, 0.5f);
        var fill = Plate(Fill("Rewarded Video Progress", bar.transform), BarFill, 0.5f);
        // The fill image covers the whole bar and fillAmount sets how much of its width is drawn,
        // so progress needs no resizing: 0 is empty, 1 is full.
        fill.fillMethod = ImageFill.Horizontal;
        fill.fillAmount = 0f;

        var skip = Box(AdObjects.RewardedSkip, video.transform, new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(0f, 24f),
            new Vector2(360f, 90f));
        Plate(skip, Color.FromHex(0x3A4756), 0.4f);
        Label(Fill("Rewarded Skip Label", skip.transform), "Skip (no reward)", 38f, Ink);
        var button = skip.AddComponent<Button>();
        // The transform is returned so that the caller can move the ball. It can't be null here,
        // because Box adds one to every object it makes.
        return (screen, button, countdown, fill, ball.GetComponent<RectTransform>()!);
    }

    /// <summary>The yellow "AD" mark every ad carries.</summary>
    private static void AdBadge(GameObject badge)
    {
        // Expects a badge already placed by Box; its size comes from there. The label is named
        // after it, such as "Interstitial Badge Label".
        Plate(badge, BadgeYellow, 0.3f);
        Label(Fill(badge.name + " Label", badge.transform), "AD", 34f, BadgeInk);
    }

    /// <summary>
    /// One point serves as both anchors, so the size is fixed whatever the parent's. With the pivot
    /// equal to the anchor, the position is an inset from that edge or corner: (-32, 28) at (1, 0)
    /// lies 32 left of and 28 below the top right corner.
    /// </summary>
    private static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Anchor(anchor, anchor, pivot, position, size);
        return go;
    }

    /// <summary>
    /// Anchored to all four edges with no size added, so it follows its parent's size.
    /// </summary>
    private static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Anchor(Vector2.Zero, Vector2.One, Middle, Vector2.Zero, Vector2.Zero);
        return go;
    }

    /// <summary>
    /// A roundness of 0 leaves square corners, and 0.5 turns a square box into a disc, as for the
    /// sun and the ball. The image is returned for callers that recolour or fill it later.
    /// </summary>
    private static Image Plate(GameObject go, Color color, float roundness)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.roundness = roundness;
        return image;
    }

    private static Text Label(GameObject go, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var label = go.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        label.outline = false;
        return label;
    }
}

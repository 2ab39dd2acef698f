/*
 * Assembles a playable scene purely from code: the recipe carries Build, which creates the ship, a
 * trigger pad, a bobbing crate, the player's figure, a camera and the screen controls in turn.
 * RegisterContent has to run before that, because the click button loads its sprite and sound by
 * the paths registered there. The moving parts get their behaviour from the Sample components
 * attached here, and those depend on the layer, collider sizes and references that these methods
 * set. The deck's top lies at y = 0, and the heights of the other objects are measured from it.
 */
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Content.Sample;

/// <summary>A small deck to walk on: the first thing a new build shows, and a fixture for the host and renderer.</summary>
public static class SampleScene
{
    /// <summary>
    /// A layer number, not a mask: SampleWalker shifts it (1 &lt;&lt; 8 = 256) for its ray
    /// downwards. The deck alone is put on this layer, so walking works only above the deck.
    /// </summary>
    public const int GroundLayer = 8;
    public const string ButtonSpritePath = "Sample/Sprites/Button";
    public const string ClickSoundPath = "Sample/Sounds/Click";

    /// <summary>
    /// Static fields are initialised in the order they are written, so the colours below are not
    /// set yet at this point. Build is handed over as a delegate and must run only later.
    /// </summary>
    public static readonly SceneRecipe Recipe = new("Sample", Build);

    private static readonly Color Wood = Color.FromHex(0xC08A55);
    private static readonly Color WoodSeam = Color.FromHex(0x9C6B3E);
    private static readonly Color RailWood = Color.FromHex(0xE2B67F);
    private static readonly Color Hull = Color.FromHex(0x2F4B6E);
    private static readonly Color Cabin = Color.FromHex(0xF1ECE2);
    private static readonly Color Roof = Color.FromHex(0xB5473A);

    public static void RegisterContent(ResourceRegistry resources)
    {
        // Plain white, as the button's blue comes from the colour set on its Image.
        resources.Register(ButtonSpritePath, new Sprite("Button", Color.FromHex(0xFFFFFF)));
        resources.Register(ClickSoundPath, SampleSounds.Click());
    }

    private static void Build()
    {
        RenderSettings.skyColor = Color.FromHex(0xCFE8F2);

        BuildShip();
        var pad = BuildPad(new Vector3(-2.5f, 0f, 1f));
        BuildCrate(new Vector3(2.6f, 0.9f, 2.2f));
        BuildCharacter(new Vector3(0f, 0f, -3f));
        BuildCamera();
        BuildScreenUi();
        _ = pad;
    }

    private static void BuildShip()
    {
        var ship = new GameObject("Sample Ship");

        // Centred at -0.25 and 0.5 thick, so its upper face is exactly at 0.
        var deck = Shape("Deck", ShapeKind.Box, Wood, new Vector3(0f, -0.25f, 0f), new Vector3(10f, 0.5f, 16f), ship.transform);
        deck.layer = GroundLayer;
        // A unit box is enough: the object's own scale stretches it to the deck's 10 x 0.5 x 16.
        deck.AddComponent<BoxCollider>().size = Vector3.One;

        // Nine seams one unit apart, from x = -4 to 4, named 1 to 9. Each is 0.01 high and centred
        // at 0.005, so it rests on the deck and rises just above it instead of sharing its
        // surface.
        for (int i = -4; i <= 4; i++)
            Shape($"Deck Seam {i + 5}", ShapeKind.Box, WoodSeam, new Vector3(i, 0.005f, 0f), new Vector3(0.06f, 0.01f, 15.6f),
                ship.transform);

        Shape("Hull", ShapeKind.Box, Hull, new Vector3(0f, -1.1f, 0f), new Vector3(10.6f, 1.6f, 16.6f), ship.transform);
        // Centred on the hull's front end (16.6 / 2 = 8.3), so its rear half is hidden in the hull
        // and the front half rounds off the bow.
        Shape("Bow", ShapeKind.Cylinder, Hull, new Vector3(0f, -1.1f, 8.3f), new Vector3(10.6f, 1.6f, 5f), ship.transform);

        Rail("Rail Port", new Vector3(-4.9f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 16f), ship.transform);
        Rail("Rail Starboard", new Vector3(4.9f, 0.3f, 0f), new Vector3(0.2f, 0.6f, 16f), ship.transform);
        Rail("Rail Stern", new Vector3(0f, 0.3f, -7.9f), new Vector3(10f, 0.6f, 0.2f), ship.transform);
        Rail("Rail Bow", new Vector3(0f, 0.3f, 7.9f), new Vector3(10f, 0.6f, 0.2f), ship.transform);

        var cabin = Shape("Wheelhouse", ShapeKind.Box, Cabin, new Vector3(0f, 1.1f, 5.6f), new Vector3(3.4f, 2.2f, 2.6f), ship.transform);
        cabin.AddComponent<BoxCollider>();
        Shape("Wheelhouse Roof", ShapeKind.Box, Roof, new Vector3(0f, 2.35f, 5.6f), new Vector3(3.8f, 0.3f, 3f), ship.transform);
        // The wheelhouse's aft wall is at 5.6 - 1.3 = 4.3; the pane reaches from 4.27 to 4.31, so
        // it stands 0.02 proud of the wall on the camera's side.
        Shape("Wheelhouse Window", ShapeKind.Box, Color.FromHex(0x2B3A4A), new Vector3(0f, 1.5f, 4.29f), new Vector3(2.4f, 0.6f, 0.04f),
            ship.transform);

        var mast = Shape("Mast", ShapeKind.Cylinder, RailWood, new Vector3(-2.8f, 2.5f, 5.2f), new Vector3(0.3f, 5f, 0.3f), ship.transform);
        // The mast's scale makes this 0.15 wide and 5 tall.
        var mastCollider = mast.AddComponent<CapsuleCollider>();
        mastCollider.radius = 0.5f;
        mastCollider.height = 1f;
        Shape("Mast Top", ShapeKind.Cone, Roof, new Vector3(-2.8f, 5.25f, 5.2f), new Vector3(0.5f, 0.5f, 0.5f), ship.transform);
    }

    private static void Rail(string name, Vector3 at, Vector3 size, Transform parent)
    {
        var rail = Shape(name, ShapeKind.Box, RailWood, at, size, parent);
        rail.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The pad's root keeps a scale of one and gives its sizes to the renderer and the collider
    /// instead, so the label below it is not squashed to the disc's 0.04 height.
    /// </summary>
    private static SamplePad BuildPad(Vector3 at)
    {
        var padObject = new GameObject("Trigger Pad");
        padObject.transform.localPosition = at;
        var look = padObject.AddComponent<ShapeRenderer>().Set(ShapeKind.Cylinder, Color.FromHex(0x3D7DCA),
            new Vector3(2f, 0.04f, 2f), new Vector3(0f, 0.02f, 0f));
        // Reaches from the deck up to y = 1, high enough to overlap the walker's capsule, which
        // begins at 0.05. Being a trigger, it reports the walker without blocking it.
        var trigger = padObject.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2f, 1f, 2f);
        trigger.center = new Vector3(0f, 0.5f, 0f);

        var labelObject = new GameObject("Trigger Pad Label", padObject.transform);
        labelObject.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        var canvas = labelObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        labelObject.AddComponent<RectTransform>().sizeDelta = new Vector2(260f, 56f);
        var text = labelObject.AddComponent<Text>();
        text.fontSize = 34f;

        var pad = padObject.AddComponent<SamplePad>();
        pad.look = look;
        pad.label = text;
        return pad;
    }

    /// <summary>
    /// Not made with Shape, which marks its objects static, since this one moves. SampleBobber
    /// takes the position set here as its lowest point when it starts: the centre travels between
    /// 0.9 and 1.5, and the band follows as a child. With no collider, the crate does not stop the
    /// walker.
    /// </summary>
    private static void BuildCrate(Vector3 at)
    {
        var crate = new GameObject("Bobbing Crate");
        crate.transform.localPosition = at;
        crate.transform.localRotation = Mathf.Euler(0f, 20f, 0f);
        crate.AddComponent<ShapeRenderer>().Set(ShapeKind.Box, Color.FromHex(0xD9A441), Vector3.One);
        var band = new GameObject("Bobbing Crate Band", crate.transform);
        band.AddComponent<ShapeRenderer>().Set(ShapeKind.Box, Color.FromHex(0x7A4E2A), new Vector3(1.04f, 0.16f, 1.04f));
        crate.AddComponent<SampleBobber>();
    }

    private static void BuildCharacter(Vector3 at)
    {
        var character = new GameObject("Deckhand") { tag = "Player" };
        character.transform.localPosition = at;
        character.AddComponent<ShapeRenderer>().Set(ShapeKind.Capsule, Color.FromHex(0xE4572E),
            new Vector3(0.8f, 1.8f, 0.8f), new Vector3(0f, 0.9f, 0f));
        var visor = new GameObject("Deckhand Visor", character.transform);
        visor.transform.localPosition = new Vector3(0f, 1.42f, 0.33f);
        visor.AddComponent<ShapeRenderer>().Set(ShapeKind.Box, Color.FromHex(0x233142), new Vector3(0.5f, 0.16f, 0.2f));

        var body = character.AddComponent<Rigidbody>();
        // SampleWalker turns the transform itself, so physics must not rotate or tip the body. The
        // frozen height means it neither falls nor climbs; the walker's ground ray only decides
        // whether it may move.
        body.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        var capsule = character.AddComponent<CapsuleCollider>();
        capsule.radius = 0.4f;
        capsule.height = 1.8f;
        // A hair above the deck, so standing on it is not a contact to resolve.
        capsule.center = new Vector3(0f, 0.95f, 0f);
        character.AddComponent<SampleWalker>();
    }

    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var position = new Vector3(0f, 9.5f, -17f);
        cam.transform.localPosition = position;
        // Aims from behind the stern at a point on the deck 2 ahead of its middle, about 27
        // degrees downwards. SampleWalker flattens the main camera's direction to steer, so from
        // here pushing the stick up walks towards the bow.
        cam.transform.localRotation = Mathf.LookRotation(new Vector3(0f, 0f, 2f) - position);
        cam.AddComponent<Camera>().fieldOfView = 50f;
    }

    private static void BuildScreenUi()
    {
        var canvasObject = new GameObject("Sample Canvas");
        canvasObject.AddComponent<Canvas>();

        // Anchors count from the top left with y running down, so (0, 0) is the top left corner,
        // (0.5, 1) the middle of the foot and (1, 0) the top right. Offsets from the right or the
        // foot are therefore negative.
        var title = Widget("Title Text", canvasObject.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f),
            new Vector2(48f, 36f), new Vector2(900f, 70f));
        var titleText = title.AddComponent<Text>();
        titleText.text = "Deckhand: sample deck";
        titleText.fontSize = 56f;
        titleText.alignment = TextAlign.Left;

        var hint = Widget("Hint Text", canvasObject.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -40f), new Vector2(1400f, 56f));
        var hintText = hint.AddComponent<Text>();
        hintText.text = "Walk with WASD, the arrow keys, a gamepad or by dragging the mouse";
        hintText.fontSize = 36f;

        var button = Widget("Click Button", canvasObject.transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f),
            new Vector2(-48f, 40f), new Vector2(360f, 120f));
        var image = button.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(ButtonSpritePath);
        image.color = Color.FromHex(0x2E86AB);
        image.roundness = 0.35f;
        // Needed by SampleClickCounter, which looks for a Button on its own object in Awake and
        // gets no clicks without one.
        button.AddComponent<Button>();

        // Anchored from corner to corner with no extra size, so the label fills the button and
        // follows its size.
        var label = Widget("Click Button Label", button.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f),
            Vector2.Zero, Vector2.Zero);
        var labelText = label.AddComponent<Text>();
        labelText.fontSize = 48f;
        var counter = button.AddComponent<SampleClickCounter>();
        counter.label = labelText;
        counter.sound = button.AddComponent<AudioSource>();
        counter.clickClip = Resources.Load<AudioClip>(ClickSoundPath);

        // SampleWalker searches for a Joystick once, in Start. If none exists by then, it reads
        // the Horizontal and Vertical axes instead.
        var stick = new GameObject("Joystick", canvasObject.transform);
        stick.AddComponent<Joystick>();
    }

    /// <summary>
    /// The size goes into the object's scale while the renderer keeps a unit shape, so a collider
    /// added to the same object is scaled along with it. Children would inherit that scale too, so
    /// parts are parented to the unscaled ship rather than to each other.
    /// </summary>
    private static GameObject Shape(string name, ShapeKind kind, Color color, Vector3 at, Vector3 size, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        var shape = go.AddComponent<ShapeRenderer>().Set(kind, color, Vector3.One);
        shape.isStatic = true;
        go.transform.localScale = size;
        return go;
    }

    private static GameObject Widget(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Anchor(anchorMin, anchorMax, pivot, position, size);
        return go;
    }
}

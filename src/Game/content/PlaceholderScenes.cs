/*
 * Builds a minimal scene: a camera tagged as the main one and a canvas with a centred caption.
 * BuildSample supplies the caption and nothing is returned.
 */
using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Content;

/// <summary>A stand-in scene: a camera and a caption.</summary>
public static class PlaceholderScenes
{
    public static void BuildSample() => Build("Sample");

    private static void Build(string caption)
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 12f, -12f);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Uses the loading scene's own widget helpers, so changing those also moves this caption.
        var text = LoadingScene.Widget("Title", canvas.transform, LoadingScene.Centered(Vector2.Zero, new Vector2(1200f, 180f))).AddComponent<Text>();
        text.text = caption;
        text.fontSize = 96f;
    }
}

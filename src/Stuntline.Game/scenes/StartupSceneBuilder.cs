/*
 * Puts together the loading screen in code: title, tagline, progress bar and percentage on a
 * full-screen canvas. Build first calls ScreenCanvas, which sets the render settings, creates the
 * camera and sound-effect player and returns the canvas, and then adds the widgets to it. The bar
 * and the percentage text go last to a Preloading component, so both have to exist before that
 * component is wired.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Scene 0: the loading screen with the first-run defaults.</summary>
internal static class StartupSceneBuilder
{
    public static void Build(GameEngine engine)
    {
        var canvas = ScreenCanvas(engine);
        UiBuilder.Text(canvas, "Title", "STUNTLINE", 150f, Anchor.Center, new Vector2(0, -150), new Vector2(1400, 200), Theme.Orange).Bold = true;
        UiBuilder.Text(canvas, "Tagline", "Ride. Flip. Land it.", 48f, Anchor.Center, new Vector2(0, -30), new Vector2(1200, 80), Theme.SubText);
        var bar = UiBuilder.ProgressBar(canvas, "LoadingBar", Anchor.Bottom, new Vector2(0, -170), new Vector2(1100, 34), Theme.Track, Theme.Orange);
        var counter = UiBuilder.Text(canvas, "Percentage", "0%", 44f, Anchor.Bottom, new Vector2(0, -100), new Vector2(400, 60), Theme.Text);
        counter.Bold = true;
        UiBuilder.Text(canvas, "Loading", "LOADING", 30f, Anchor.Bottom, new Vector2(0, -215), new Vector2(400, 40), Theme.SubText);

        var loader = engine.CreateObject("Preloading").AddComponent<Preloading>();
        loader.filler = bar;
        loader.Counter = counter;
        loader.IsGameTesting = false;
    }

    /// <summary>A plain screen: no fog, a camera, the sound-effect player and a canvas with a dusk gradient.</summary>
    private static SceneObject ScreenCanvas(GameEngine engine)
    {
        engine.RenderSettings.Fog = false;
        engine.RenderSettings.BackgroundColor = Theme.Night;
        var cameraObject = engine.CreateObject("Main Camera");
        cameraObject.Tag = Tags.MainCamera;
        cameraObject.AddComponent<Camera>();
        SoundBank.AddAudioManager(engine);
        var canvas = UiBuilder.Canvas(engine, "Canvas");
        // Zero offset and zero size under a stretch anchor mean no margin, so the gradient fills
        // the canvas. It is created before the canvas is returned, which makes it an earlier child
        // than the texts and the bar.
        var back = UiBuilder.Image(canvas, "Background", UIShape.Rectangle, Anchor.Stretch, Vector2.Zero, Vector2.Zero, Theme.Night);
        back.Gradient = new UIGradient(Theme.Dusk, Theme.Night);
        return canvas;
    }
}

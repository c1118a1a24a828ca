/*
 * Runs the physics demo scene through the window host, which saves a screenshot, and judges the
 * scene by the pixels of that file. The picture must hold many distinct colours, none covering
 * half of it, and its top strip must match the fog colour. Each test instance works in a temporary
 * folder of its own, deleted on disposal.
 */
using Raylib_cs;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;
using EngineColor = Stuntline.Engine.Color;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// Tests in one xUnit collection run one after another, which matters here because raylib keeps a
/// single window per process.
/// </summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class PhysicsDemoWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-demo-" + Guid.NewGuid().ToString("N"));

    public PhysicsDemoWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void The_demo_draws_a_colourful_lit_scene_under_a_fogged_sky()
    {
        using var engine = new GameEngine();
        GameSetup.Register(engine);
        engine.Ads().Use(new ScriptedAdServices().ToServices());
        engine.LoadSceneNow(PhysicsDemoScene.SceneName);
        var shot = Path.Combine(dir, "demo.png");

        // The run ends just after the screenshot is due, leaving 0.05 s for it to be taken.
        int code = WindowHost.Run(engine, new WindowOptions { Width = Width, Height = Height, ScreenshotPath = shot, ScreenshotAtSeconds = 2, QuitAfterSeconds = 2.05 });

        Assert.Equal(0, code);
        var pixels = ReadPixels(shot);
        Assert.Equal(Width * Height, pixels.Length);

        // Colours in 8 levels a channel; a colour counts when it covers at least 0.1% of the picture.
        var buckets = new Dictionary<int, int>();
        foreach (var c in pixels)
        {
            // Keeps the top three bits of each channel and packs them into nine: (200, 100, 50)
            // becomes 6, 3, 1 and the key 6 * 64 + 3 * 8 + 1 = 409.
            int key = (c.R >> 5) << 6 | (c.G >> 5) << 3 | (c.B >> 5);
            buckets[key] = buckets.GetValueOrDefault(key) + 1;
        }

        // At 640 x 360 there are 230400 pixels, so a colour needs 230 of them to count.
        int distinct = buckets.Values.Count(n => n >= pixels.Length / 1000);
        Assert.True(distinct >= 12, $"{distinct} distinct colours");

        // No one colour fills the picture: ground, props and sky all have their share.
        Assert.True(buckets.Values.Max() < pixels.Length / 2, $"largest colour covers {buckets.Values.Max()} of {pixels.Length} pixels");

        // The most common colour of the top strip is the sky, cleared to the fog colour.
        Assert.True(ColorUtility.TryParseHtmlString(PhysicsDemoScene.FogHtmlColor, out var fog));
        // Pixels are stored row by row from the top, so the first 640 * 36 are the upper tenth of
        // the picture. Taking the most common exact colour lets props reach into the strip without
        // upsetting the result.
        var sky = pixels.Take(Width * (Height / 10))
            .GroupBy(c => c)
            .OrderByDescending(g => g.Count())
            .First().Key;
        // Converted to the 0 to 1 range to compare with the parsed fog colour; the tolerance of
        // 0.02 allows about 5 steps of 255.
        var skyColor = EngineColor.FromBytes(sky.R, sky.G, sky.B);
        Assert.True(
            MathF.Abs(skyColor.R - fog.R) < 0.02f && MathF.Abs(skyColor.G - fog.G) < 0.02f && MathF.Abs(skyColor.B - fog.B) < 0.02f,
            $"sky {skyColor}, fog {fog}");
    }

    /// <summary>
    /// Returns the pixels in row order, index y * width + x. Loading an image from a file happens
    /// on the CPU, so it needs no open window.
    /// </summary>
    private static Raylib_cs.Color[] ReadPixels(string path)
    {
        Assert.True(File.Exists(path), $"no file {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, "the screenshot did not load");
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

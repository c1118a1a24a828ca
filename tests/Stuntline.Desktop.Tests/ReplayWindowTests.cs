/*
 * Plays one scripted replay twice through Program.Run, in a window and headless, and compares
 * where the bike ends up. Script writes the replay, and Ride runs it on a new store with a
 * BodyProbe added to the engine, which counts ticks and keeps the last position of the body. The
 * positions must be equal to the last bit, so drawing and frame rate may not influence the ride.
 */
using System.Numerics;
using System.Text.Json;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.TestDoubles;

namespace Stuntline.Desktop.Tests;

/// <summary>A replay played in the real window rides exactly as it does headless, capped or not.</summary>
[Collection(RaylibWindowCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [WindowFact]
    public void A_window_playback_ends_where_the_headless_one_does()
    {
        var replay = Script(ticks: 240);
        var window = Ride(replay, "--seconds", "4");
        var headless = Ride(replay, "--seconds", "4", "--headless");

        Assert.Equal(0, window.Code);
        // Four seconds at 60 ticks a second are 240, the length of the script.
        Assert.Equal(240, window.Ticks);
        // Without movement two equal positions would prove little. The probe starts at NaN, which
        // is not greater than 5, so a run that never found a bike fails here too.
        Assert.True(headless.Body.X > 5f, "the ride should have moved the bike");
        Assert.Equal(headless.Body, window.Body);
    }

    [WindowFact]
    public void A_benchmark_plays_uncapped_to_the_end_of_the_replay_and_prints_its_figures()
    {
        var replay = Script(ticks: 60);
        var benchmark = Ride(replay, "--benchmark");
        var headless = Ride(replay, "--headless");

        Assert.Equal(0, benchmark.Code);
        // The 60 scripted ticks are followed by the grace of 480, as no --seconds cuts the run
        // short.
        Assert.Equal(60 + 480, benchmark.Ticks);
        Assert.Equal(headless.Body, benchmark.Body);
        using var figures = JsonDocument.Parse(Assert.Single(benchmark.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        var root = figures.RootElement;
        Assert.InRange(root.GetProperty("frames").GetInt32(), 100, int.MaxValue);
        Assert.InRange(root.GetProperty("fps").GetDouble(), 1, double.MaxValue);
        // The 99th percentile serves as the upper limit, so this also checks that the median does
        // not exceed it.
        Assert.InRange(root.GetProperty("medianMs").GetDouble(), 0.001, root.GetProperty("p99Ms").GetDouble());
        Assert.InRange(root.GetProperty("steadyAllocatedBytesPerFrame").GetDouble(), 0, double.MaxValue);
        Assert.InRange(root.GetProperty("cpuMsPerFrame").GetDouble(), 0.001, double.MaxValue);
        Assert.Equal(540, root.GetProperty("ticks").GetInt32());
    }

    private string Script(int ticks)
    {
        var held = new InputFrame { Keys = InputFrame.MaskOf(KeyCode.W), TiltXSteps = 89 };
        var leaning = held with { Keys = held.Keys | InputFrame.MaskOf(KeyCode.A) };
        var path = Path.Combine(dir, $"ride-{ticks}.stlreplay");
        // Leans on ticks 71 to 89 of each 90. With 240 ticks that happens twice, at 71 to 89 and
        // 161 to 179; with 60 ticks not at all.
        new RideSetup(1, 1, Bike: 1, Seed: 31).ToReplay(Enumerable.Range(0, ticks).Select(t => t % 90 > 70 ? leaning : held), string.Empty, string.Empty).Save(path);
        return path;
    }

    private (int Code, Vector3 Body, long Ticks, string Output) Ride(string replay, params string[] extra)
    {
        var probe = new BodyProbe();
        using var output = new StringWriter();
        using var error = new StringWriter();
        // A new store for each ride keeps the first run's results from reaching the second.
        string prefs = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".db");
        int code = Program.Run(
            ["--offline", "--replay", replay, "--prefs", prefs, "--log", Path.Combine(dir, "stuntline.log"), .. extra],
            output,
            error,
            engine =>
            {
                GameSetup.Register(engine);
                engine.Ads().Use(new ScriptedAdServices().ToServices());
                engine.AddSubsystem(probe);
            });
        return (code, probe.Body, probe.Ticks, output.ToString());
    }

    /// <summary>Where the bike body was at the end of the last tick.</summary>
    private sealed class BodyProbe : EngineSubsystem
    {
        public Vector3 Body { get; private set; } = new(float.NaN);

        public long Ticks { get; private set; }

        protected override void OnTickEnd()
        {
            Ticks++;
            // When there is no motorcycle or body, the last known position stays, while the tick
            // is still counted.
            if (Engine.FindObjectOfType<Motorcycle_Controller>()?.body is { } body)
            {
                Body = body.Transform.Position;
            }
        }
    }
}

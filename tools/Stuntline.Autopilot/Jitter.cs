using System.Globalization;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline.Autopilot;

/// <summary>
/// How forgiving a recorded line is: the ride is played again open-loop with every press and release of every
/// key moved by a random few ticks (a person's timing), and each try either finishes clean or fails somewhere.
/// </summary>
internal static class Jitter
{
    /// <summary>The outcome of the tries: how many finished clean, and where the failed ones ended.</summary>
    public sealed record Result(int Finished, int Tries, IReadOnlyList<float> FailedAt)
    {
        public float MedianFailure => FailedAt.Count == 0 ? float.NaN : FailedAt.Order().ElementAt(FailedAt.Count / 2);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Finished} of {Tries} finish with every key moved by up to ±{Shift} ticks");

        public int Shift { get; init; }
    }

    /// <summary>Moves every change of every key by a random shift from −maxShift to +maxShift ticks, keeping each press and gap at least a tick long.</summary>
    public static InputFrame[] Shifted(IReadOnlyList<InputFrame> frames, int maxShift, Random random)
    {
        var result = frames.ToArray();
        foreach (var key in InputFrame.TrackedKeys)
        {
            var edges = new List<int>();
            for (int t = 1; t < frames.Count; t++)
            {
                if (frames[t].IsHeld(key) != frames[t - 1].IsHeld(key))
                {
                    edges.Add(t);
                }
            }

            if (edges.Count == 0)
            {
                continue;
            }

            var moved = new int[edges.Count];
            for (int i = 0; i < edges.Count; i++)
            {
                int lo = i == 0 ? 1 : moved[i - 1] + 1;
                int hi = i + 1 < edges.Count ? edges[i + 1] - 1 : frames.Count - 1;
                moved[i] = Math.Clamp(edges[i] + random.Next(-maxShift, maxShift + 1), lo, Math.Max(lo, hi));
            }

            bool state = frames[0].IsHeld(key);
            int next = 0;
            for (int t = 0; t < result.Length; t++)
            {
                while (next < moved.Length && t >= moved[next])
                {
                    state = !state;
                    next++;
                }

                result[t].SetKey(key, state);
            }
        }

        return result;
    }

    /// <summary>Plays the ride <paramref name="tries"/> times with shifted timing, the shifts seeded from the level.</summary>
    /// <param name="draw">Another draw of shifts than the search's own (0), to see that a line holds beyond the ten it was made for.</param>
    public static Result Check(RideSetup setup, IReadOnlyList<InputFrame> frames, int tries, int maxShift, int draw = 0)
    {
        var random = new Random((setup.Mode * 1000) + (setup.Level * 10) + maxShift + (draw * 7919));
        int finished = 0;
        var failed = new List<float>();
        for (int i = 0; i < tries; i++)
        {
            var (ok, at) = Play(setup, Shifted(frames, maxShift, random));
            if (ok)
            {
                finished++;
            }
            else
            {
                failed.Add(at);
            }
        }

        return new Result(finished, tries, failed) { Shift = maxShift };
    }

    /// <summary>Plays frames open-loop; true when it finishes without a crash, else where it failed.</summary>
    public static (bool Finished, float At) Play(RideSetup setup, IReadOnlyList<InputFrame> frames)
    {
        Motorcycle_Controller.score = 0;
        using var sim = new RideSim(setup);
        var first = sim.Bike;
        float furthest = float.NegativeInfinity;
        foreach (var frame in frames)
        {
            var bike = sim.Bike;
            if (bike == null || !ReferenceEquals(bike, first) || RideSim.Crashed)
            {
                return (false, furthest);
            }

            sim.Step(frame);
            furthest = MathF.Max(furthest, bike.body!.Position.X);
            if (RideSim.Finished)
            {
                return (true, furthest);
            }
        }

        // Run out of input: a few seconds coasting may still cross the line.
        var idle = new InputFrame { TiltX = Pilot.Tilt };
        for (int t = 0; t < 180 && !RideSim.Finished && !RideSim.Crashed && ReferenceEquals(sim.Bike, first); t++)
        {
            sim.Step(idle);
        }

        return (RideSim.Finished && !RideSim.Crashed, furthest);
    }
}

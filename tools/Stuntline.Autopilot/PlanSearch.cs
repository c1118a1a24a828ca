using System.Diagnostics;
using System.Globalization;
using Stuntline.Game;
using Stuntline.Game.Levels;

namespace Stuntline.Autopilot;

/// <summary>
/// Finds a plan that rides a level to the finish without a crash, by riding it again and again from the start:
/// where a ride fails, the stretches before the failure are varied one setting at a time (the take-off of the
/// last jump first, then the run-up to it), and a variant that gets further is kept; when no single change
/// helps, a few random changes at once are tried. A finished ride without a flip then gets a few tries at one.
/// </summary>
internal sealed class PlanSearch
{
    private static readonly float[] Speeds = [StretchPlan.NoLimit, 17f, 15f, 13f, 11f, 9f, 7f, 5f];
    private static readonly float[] Landings = [4f, -4f, 10f, -10f, 16f, 22f];
    private static readonly float[] Wheelies = [8f, 3f, 15f];

    private readonly RideSetup setup;
    private readonly CourseMap course;
    private readonly float startX;
    private readonly float finishX;
    private readonly SearchOptions options;
    private readonly TextWriter log;
    private readonly Stopwatch clock = new();
    private readonly Random random;
    private int rides;

    public PlanSearch(RideSetup setup, LevelFile level, SearchOptions options, TextWriter log)
    {
        this.setup = setup;
        course = CourseMap.From(level);
        startX = level.Spawn.Position.X;
        finishX = level.Finish.Trigger.CenterX;
        this.options = options;
        this.log = log;
        random = new Random(setup.Mode * 100 + setup.Level);
    }

    private bool OutOfTime => clock.Elapsed > options.Budget;

    public SearchResult Run()
    {
        clock.Restart();
        int count = (int)MathF.Ceiling((finishX - startX) / options.StretchLength) + 3;
        var plan = new RidePlan(startX, options.StretchLength, count);
        var best = Ride(plan);
        Log($"first ride: {best}");
        while (best.End != RideEnd.Finished && !OutOfTime)
        {
            var (nextPlan, next) = Improve(plan, best);
            if (next == null)
            {
                Log($"no change gets past {best.Progress:0.0} m");
                break;
            }

            plan = nextPlan;
            best = next;
            Log($"kept: {best}");
        }

        // A flip is a trick for the score, and the least forgiving thing a line can ask for: a line that
        // must hold up to a person's timing goes without one.
        if (best.End == RideEnd.Finished && best.Score == 0 && options.JitterTries == 0)
        {
            (plan, best) = AddFlip(plan, best);
        }

        // The reference ride, recorded; then its timing shaken the way a person's is, and the line made
        // more forgiving where the shaken rides fail.
        var final = RideRunner.Ride(setup, plan, course, record: true, human: options.HumanTiming);
        rides++;
        Jitter.Result? timing = null;
        if (final.End == RideEnd.Finished && options.JitterTries > 0)
        {
            timing = TryTiming(final);
            Log($"timing: {timing}; failed at {string.Join(" ", timing.FailedAt.Order().Select(f => f.ToString("0", CultureInfo.InvariantCulture)))}; key changes {HumanHands.Changes(final.Frames!)}");
            if (timing.Finished < options.JitterNeeded)
            {
                (plan, final, timing) = Harden(plan, final, timing);
            }
        }

        if (timing != null && final.End == RideEnd.Finished && options.PolishBudget > TimeSpan.Zero)
        {
            (plan, final, timing) = Polish(plan, final, timing);
        }

        return new SearchResult(plan, course, final, rides, clock.Elapsed) { Timing = timing };
    }

    private RideOutcome Ride(RidePlan plan)
    {
        rides++;
        return RideRunner.Ride(setup, plan, course, human: options.HumanTiming);
    }

    private Jitter.Result TryTiming(RideOutcome recorded)
    {
        rides += options.JitterTries;
        return Jitter.Check(setup, recorded.Frames!, options.JitterTries, options.JitterShift);
    }

    /// <summary>
    /// Varies the stretches before where the shaken rides fail, keeping the finished variant whose timing holds
    /// up best (more shaken rides finished, or as many that fail further on), until one holds in enough tries or
    /// the budget is spent. Each place the shaken rides fail is worked on in turn, most common first, with single
    /// changes and then a few random ones.
    /// </summary>
    private (RidePlan Plan, RideOutcome Ride, Jitter.Result Timing) Harden(RidePlan plan, RideOutcome ride, Jitter.Result timing)
    {
        int stale = 0;
        while (timing.Finished < options.JitterNeeded && !OutOfTime)
        {
            var places = FailurePlaces(timing);
            if (stale >= places.Count)
            {
                Log($"no steadier line found; kept {timing}");
                break;
            }

            float at = places[stale];
            float? jump = ride.Jumps.Where(j => j.X <= at && j.X >= at - options.Window).Select(j => (float?)j.X).LastOrDefault();
            var fragile = ride with { End = RideEnd.Crashed, Progress = at, EndX = at, JumpX = jump, LandingX = null };
            bool better = false;
            int tried = 0;
            foreach (var candidate in Candidates(plan, fragile).Take(options.HardenCandidates * 3).Concat(Enumerable.Range(0, options.HardenCandidates).Select(_ => Shake(plan, fragile))))
            {
                if (OutOfTime || tried >= options.HardenCandidates * 2)
                {
                    break;
                }

                var r = RideRunner.Ride(setup, candidate, course, record: true, human: options.HumanTiming);
                rides++;
                if (r.End != RideEnd.Finished)
                {
                    continue;
                }

                tried++;
                var t = TryTiming(r);
                if (Steadier(t, timing))
                {
                    (plan, ride, timing, better) = (candidate, r, t, true);
                    Log($"steadier line: {r}; {t}");
                    break;
                }
            }

            stale = better ? 0 : stale + 1;
        }

        return (plan, ride, timing);
    }

    /// <summary>
    /// Makes a finished line faster: each stretch in turn is ridden otherwise (flat out where it was held back, a
    /// lean back on the ramp, a higher wheelie, another landing), and a change is kept only where the line
    /// finishes sooner and its shaken rides finish as often as before.
    /// </summary>
    private (RidePlan Plan, RideOutcome Ride, Jitter.Result Timing) Polish(RidePlan plan, RideOutcome ride, Jitter.Result timing)
    {
        var until = clock.Elapsed + options.PolishBudget;
        int before = ride.Ticks;
        for (int i = 0; i < plan.Count && clock.Elapsed < until; i++)
        {
            var s = plan[i];
            var tries = new List<StretchPlan>();
            if (s.Speed < StretchPlan.NoLimit)
            {
                tries.Add(s with { Speed = StretchPlan.NoLimit });
            }

            tries.Add(s with { Kick = !s.Kick });
            tries.Add(s with { Wheelie = s.Wheelie < 15f ? 15f : 8f });
            tries.Add(s with { Landing = s.Landing == StretchPlan.Default.Landing ? 10f : StretchPlan.Default.Landing });
            foreach (var t in tries)
            {
                if (clock.Elapsed >= until)
                {
                    break;
                }

                var candidate = plan.With(i, t);
                var r = RideRunner.Ride(setup, candidate, course, record: true, human: options.HumanTiming);
                rides++;
                if (r.End != RideEnd.Finished || r.Ticks > ride.Ticks - 3)
                {
                    continue;
                }

                var shaken = TryTiming(r);
                if (shaken.Finished >= timing.Finished)
                {
                    (plan, ride, timing) = (candidate, r, shaken);
                    Log($"faster line: {r}; {shaken}");
                    break;
                }
            }
        }

        Log(string.Create(CultureInfo.InvariantCulture, $"polished from {before / 60.0:0.00} s to {ride.Ticks / 60.0:0.00} s"));
        return (plan, ride, timing);
    }

    /// <summary>Where the shaken rides fail, a place to a 10 m stretch, the most common first.</summary>
    private static List<float> FailurePlaces(Jitter.Result timing) => timing.FailedAt
        .GroupBy(x => MathF.Floor(x / 10f))
        .OrderByDescending(g => g.Count())
        .ThenBy(g => g.Key)
        .Select(g => g.Order().ElementAt(g.Count() / 2))
        .ToList();

    /// <summary>More shaken rides finish; or as many, and those that fail get further on the whole.</summary>
    private static bool Steadier(Jitter.Result t, Jitter.Result than) =>
        t.Finished > than.Finished || (t.Finished == than.Finished && t.FailedAt.Sum() > than.FailedAt.Sum() + 20f);

    /// <summary>The first single change that gets well past the failure; else the one that gets furthest; else a shake.</summary>
    private (RidePlan Plan, RideOutcome? Ride) Improve(RidePlan plan, RideOutcome failed)
    {
        float target = failed.Progress + 20f;
        RidePlan? bestPlan = null;
        RideOutcome? best = null;
        foreach (var candidate in Candidates(plan, failed))
        {
            if (OutOfTime)
            {
                break;
            }

            var r = Ride(candidate);
            if (r.End == RideEnd.Finished || r.Progress > target)
            {
                return (candidate, r);
            }

            if (r.Progress > (best?.Progress ?? failed.Progress + 1f))
            {
                best = r;
                bestPlan = candidate;
            }
        }

        if (best != null)
        {
            return (bestPlan!, best);
        }

        for (int i = 0; i < options.Shakes && !OutOfTime; i++)
        {
            var candidate = Shake(plan, failed);
            var r = Ride(candidate);
            if (r.End == RideEnd.Finished || r.Progress > failed.Progress + 1f)
            {
                return (candidate, r);
            }
        }

        return (plan, null);
    }

    private IEnumerable<RidePlan> Candidates(RidePlan plan, RideOutcome failed)
    {
        int fail = plan.IndexAt(failed.EndX);
        int takeoff = failed.JumpX is { } x ? plan.IndexAt(x) : fail;
        int first = plan.IndexAt(plan.StartOf(takeoff) - options.Window);

        // The take-off: how it lands, whether it flips, how fast it goes; then the run-up slowed as a whole.
        foreach (var c in Variants(plan, takeoff))
        {
            yield return c;
        }

        foreach (float speed in Speeds)
        {
            var c = plan;
            for (int i = Math.Max(first, takeoff - 3); i <= takeoff; i++)
            {
                c = c.With(i, plan[i] with { Speed = speed });
            }

            yield return c;
        }

        for (int i = takeoff - 1; i >= first; i--)
        {
            foreach (var c in Variants(plan, i))
            {
                yield return c;
            }
        }

        // Past the take-off, only where the bike was back on the ground: a flight goes by its take-off alone.
        int landed = failed.JumpX == null ? takeoff + 1 : failed.LandingX is { } down ? Math.Max(takeoff + 1, plan.IndexAt(down)) : fail + 1;
        for (int i = landed; i <= fail; i++)
        {
            foreach (var c in Variants(plan, i))
            {
                yield return c;
            }
        }
    }

    private static IEnumerable<RidePlan> Variants(RidePlan plan, int i)
    {
        var s = plan[i];
        foreach (float v in Landings)
        {
            if (v != s.Landing)
            {
                yield return plan.With(i, s with { Landing = v });
            }
        }

        yield return plan.With(i, s with { Flip = !s.Flip });
        foreach (float v in Speeds)
        {
            if (v != s.Speed)
            {
                yield return plan.With(i, s with { Speed = v });
            }
        }

        foreach (float v in Wheelies)
        {
            if (v != s.Wheelie)
            {
                yield return plan.With(i, s with { Wheelie = v });
            }
        }

        yield return plan.With(i, s with { Kick = !s.Kick });
    }

    /// <summary>Two or three random changes in the stretches before the failure.</summary>
    private RidePlan Shake(RidePlan plan, RideOutcome failed)
    {
        int last = plan.IndexAt(failed.EndX);
        int first = plan.IndexAt(MathF.Min(failed.EndX, failed.JumpX ?? failed.EndX) - (options.Window * 1.5f));
        var c = plan;
        int changes = 2 + random.Next(2);
        for (int k = 0; k < changes; k++)
        {
            int i = random.Next(first, last + 1);
            var s = c[i];
            s = random.Next(5) switch
            {
                0 => s with { Landing = Landings[random.Next(Landings.Length)] },
                1 => s with { Flip = !s.Flip },
                2 => s with { Wheelie = Wheelies[random.Next(Wheelies.Length)] },
                3 => s with { Kick = !s.Kick },
                _ => s with { Speed = Speeds[random.Next(Speeds.Length)] },
            };
            c = c.With(i, s);
        }

        return c;
    }

    /// <summary>Tries a flip off each jump in turn, longest in the air first, keeping the first finished ride that scores.</summary>
    private (RidePlan Plan, RideOutcome Ride) AddFlip(RidePlan plan, RideOutcome finished)
    {
        var tried = new HashSet<int>();
        foreach (var jump in finished.Jumps.OrderByDescending(j => j.Seconds))
        {
            int i = plan.IndexAt(jump.X);
            if (tried.Count >= options.FlipTries || OutOfTime || jump.Seconds < 0.9f || !tried.Add(i) || plan[i].Flip)
            {
                continue;
            }

            var candidate = plan.With(i, plan[i] with { Flip = true });
            var r = Ride(candidate);
            if (r.End == RideEnd.Finished && r.Score > 0)
            {
                Log($"flip off the jump at {jump.X:0} m: {r}");
                return (candidate, r);
            }
        }

        return (plan, finished);
    }

    private void Log(string text) =>
        log.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{setup}] {clock.Elapsed.TotalSeconds,6:0.0}s ride {rides,4}: {text}"));
}

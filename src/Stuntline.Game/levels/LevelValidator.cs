/*
 * Checks a parsed level as a whole and appends a LevelError to the caller's list for each fault,
 * without changing the level. Validate runs the checks in turn; they share only the level and that
 * list, so one failing check does not stop the next. The gap and end checks work out how low a
 * limit zone must lie with ChainLowest and then ask RequireCoverage whether zones span the
 * stretch. The ground needs at least one chain, and neighbours in the list are taken as neighbours
 * along x.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Levels;

/// <summary>
/// Checks that need the whole level: the order of spawn, checkpoints and finish, the gaps and their limit
/// zones, limit zones clear of the riding surface, the finish's run-out, and pickups kept out of solids.
/// </summary>
internal sealed class LevelValidator(LevelFile level, List<LevelError> errors)
{
    /// <summary>
    /// The order of the calls only sets the order of the messages, as no check reads another's
    /// outcome.
    /// </summary>
    public void Validate()
    {
        CheckOrder();
        CheckGaps();
        CheckEnds();
        CheckLimitsClearOfSurface();
        CheckRunOut();
        CheckBridges();
        CheckPickups();
        CheckReshows();
    }

    private void CheckOrder()
    {
        float spawnX = level.Spawn.Position.X;
        LevelRect finish = level.Finish.Trigger;
        if (finish.Left <= spawnX)
        {
            Error(level.Finish.Line, "finish", "x", $"is not after the spawn (the finish starts at x={F(finish.Left)}, the spawn is at x={F(spawnX)})");
            // With the finish at or before the spawn no x lies between them, so going on would
            // report every checkpoint as well.
            return;
        }

        foreach (Checkpoint c in level.Checkpoints)
        {
            // Both bounds are exclusive: a checkpoint exactly at the spawn's x or at the finish's
            // left edge is reported.
            if (c.Position.X <= spawnX || c.Position.X >= finish.Left)
            {
                Error(c.Line, "checkpoint", "x", $"is not between the spawn (x={F(spawnX)}) and the finish (x={F(finish.Left)}): x={F(c.Position.X)}");
            }
        }
    }

    private void CheckGaps()
    {
        IReadOnlyList<GroundChain> g = level.Ground;
        for (int i = 1; i < g.Count; i++)
        {
            GroundChain prev = g[i - 1];
            GroundChain next = g[i];
            float a = prev.EndX;
            float b = next.StartX;
            if (b < a)
            {
                Error(next.Line, "ground", null, $"starts at x={F(b)}, inside the chain of line {prev.Line}, which ends at x={F(a)} (chains must not overlap along x)");
                continue;
            }

            // Chains under a millimetre apart count as joined: they need no limit zone, and only a
            // step up is bounded, so a drop of any height passes.
            if (b - a < 1e-3f)
            {
                if (next.Start.Y - prev.End.Y > LevelRules.MaxStepUp)
                {
                    Error(next.Line, "ground", null, $"starts {F(next.Start.Y - prev.End.Y)} m above the end of the chain of line {prev.Line} with no gap at x={F(b)} (a wall the bike cannot ride)");
                }

                continue;
            }

            if (b - a > LevelRules.MaxGap)
            {
                Error(next.Line, "ground", null, $"leaves a gap from x={F(a)} to x={F(b)}, {F(b - a)} m wide (at most {F(LevelRules.MaxGap)} m can be jumped)");
            }

            // The lower of the two edges decides: edges lowest at y=2 and y=3 ask for a zone top
            // at 2 minus the clearance. Each edge is measured over the same LimitOverlap that the
            // zones must reach under it. A gap already reported as too wide still gets this check.
            float top = MathF.Min(ChainLowest(prev, a - LevelRules.LimitOverlap, a), ChainLowest(next, b, b + LevelRules.LimitOverlap)) - LevelRules.LimitClearance;
            RequireCoverage(a - LevelRules.LimitOverlap, b + LevelRules.LimitOverlap, top, next.Line, $"the gap from x={F(a)} to x={F(b)}");
        }
    }

    private void CheckEnds()
    {
        GroundChain first = level.Ground[0];
        GroundChain last = level.Ground[^1];
        // Only the overlap part has ground to measure; the LimitEndReach part lies beyond the
        // chain, where a bike rides off the end.
        float startTop = ChainLowest(first, first.StartX, first.StartX + LevelRules.LimitOverlap) - LevelRules.LimitClearance;
        RequireCoverage(first.StartX - LevelRules.LimitEndReach, first.StartX + LevelRules.LimitOverlap, startTop, first.Line, $"the start of the ground at x={F(first.StartX)}");
        float endTop = ChainLowest(last, last.EndX - LevelRules.LimitOverlap, last.EndX) - LevelRules.LimitClearance;
        RequireCoverage(last.EndX - LevelRules.LimitOverlap, last.EndX + LevelRules.LimitEndReach, endTop, last.Line, $"the end of the ground at x={F(last.EndX)}");
    }

    /// <summary>Reports unless limit zones whose tops are at or under <paramref name="top"/> together cover [from, to].</summary>
    private void RequireCoverage(float from, float to, float top, int line, string what)
    {
        // A zone whose top is too high is dropped here, so it cannot help to cover the stretch.
        // The sort by left edge is what lets the loop below work in one pass.
        var spans = level.Limits
            .Where(z => z.Box.Top <= top + 1e-3f && z.Box.Right > from && z.Box.Left < to)
            .Select(z => (z.Box.Left, z.Box.Right))
            .OrderBy(s => s.Left)
            .ToList();
        // Sweeps rightwards, with everything from the start up to this x covered. For 0 to 10,
        // spans -1..4 and 3..11 move it to 4, then 11, and pass; with 5..11 as the second span it
        // stops at 4 and the stretch is reported. With no spans it stays at the start.
        float reached = from;
        foreach ((float l, float r) in spans)
        {
            if (l > reached + 1e-3f)
            {
                break;
            }

            // Max keeps a short span nested inside a longer one from pulling the covered edge
            // back.
            reached = MathF.Max(reached, r);
        }

        if (reached < to - 1e-3f)
        {
            Error(line, "ground", null, $"{what} has no limit zone below it (one needs to cover x={F(from)} to x={F(to)} with its top at or under y={F(top)})");
        }
    }

    private void CheckLimitsClearOfSurface()
    {
        foreach (LimitZone z in level.Limits)
        {
            (float Min, float Max)? range = LevelGeometry.SurfaceRange(level.Ground, level.Solids, level.Planks, z.Box.Left, z.Box.Right);
            // A zone with no surface range over its width is skipped. A top exactly the clearance
            // below the lowest surface passes, with a millimetre allowed for rounding.
            if (range != null && z.Box.Top > range.Value.Min - LevelRules.LimitClearance + 1e-3f)
            {
                Error(z.Line, "limit", "y", $"puts the zone's top at y={F(z.Box.Top)}, less than {F(LevelRules.LimitClearance)} m under the riding surface above it (lowest y={F(range.Value.Min)}); a bike riding past would be respawned");
            }
        }
    }

    private void CheckRunOut()
    {
        LevelRect finish = level.Finish.Trigger;
        IReadOnlyList<GroundChain> g = level.Ground;
        int i = 0;
        // Stops at the first chain that ends at or past the finish's centre; if that chain starts
        // beyond the centre, the finish stands over a gap.
        while (i < g.Count && g[i].EndX < finish.CenterX)
        {
            i++;
        }

        if (i == g.Count || g[i].StartX > finish.CenterX)
        {
            Error(level.Finish.Line, "finish", "x", $"has no ground under it (x={F(finish.CenterX)})");
            return;
        }

        float end = g[i].EndX;
        // Joined chains count as one run of ground, by the same millimetre as in CheckGaps: if the
        // chain under the finish ends at x=100 and a touching one ends at 130, the run-out is
        // measured to 130.
        while (i + 1 < g.Count && g[i + 1].StartX - end < 1e-3f)
        {
            i++;
            end = g[i].EndX;
        }

        if (end < finish.Right + LevelRules.FinishRunOut)
        {
            Error(level.Finish.Line, "finish", null, $"needs {F(LevelRules.FinishRunOut)} m of ground after it for the bike to roll out (the ground ends at x={F(end)})");
        }
    }

    /// <summary>
    /// Planks over a gap fall once ridden and stay down, so a respawn behind them would face the gap with
    /// no way across: a checkpoint just past the bridge makes sure no respawn ever needs it again.
    /// </summary>
    private void CheckBridges()
    {
        IReadOnlyList<GroundChain> g = level.Ground;
        for (int i = 1; i < g.Count; i++)
        {
            float a = g[i - 1].EndX;
            float b = g[i].StartX;
            // Strict comparisons leave out a plank that only touches an edge of the gap. One plank
            // is enough, so a bridge of several gives one error, at the first in the list.
            FallingPlank? plank = level.Planks.FirstOrDefault(p => p.Board.Right > a && p.Board.Left < b);
            if (plank == null)
            {
                continue;
            }

            if (!level.Checkpoints.Any(c => c.Position.X >= b && c.Position.X <= b + LevelRules.BridgeCheckpointReach))
            {
                Error(plank.Line, "plank", null, $"bridges the gap from x={F(a)} to x={F(b)} and falls once ridden: put a checkpoint within {F(LevelRules.BridgeCheckpointReach)} m after it (x={F(b)} to x={F(b + LevelRules.BridgeCheckpointReach)}) so a respawn never meets the fallen bridge");
            }
        }
    }

    private void CheckPickups()
    {
        foreach (LevelPickup p in level.Pickups)
        {
            float? g = level.GroundHeightAt(p.Position.X);
            // A pickup needs 0.2 m above the ground: over ground at y=1, y=1.1 is reported and
            // y=1.3 passes. Where there is no ground height, only the solids are tested.
            if (g.HasValue && p.Position.Y < g.Value + 0.2f)
            {
                Error(p.Line, "pickup", "y", $"puts a pickup in the ground at x={F(p.Position.X)} (y={F(p.Position.Y)}, the ground is at y={F(g.Value)})");
                continue;
            }

            SolidProp? inside = level.Solids.FirstOrDefault(s => Polygon2D.Contains(s.Outline, p.Position));
            if (inside != null)
            {
                Error(p.Line, "pickup", "y", $"puts a pickup inside the solid of line {inside.Line} at x={F(p.Position.X)}, y={F(p.Position.Y)}");
            }
        }
    }

    private void CheckReshows()
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (PickupReshow r in level.Reshows)
        {
            if (seen.TryGetValue(r.Group, out int first))
            {
                Error(r.Line, "showafter", "group", $"\"{r.Group}\" is already shown by line {first}");
                continue;
            }

            // Stored before the pickup test, so a repeated group without pickups gets that error
            // once and the duplicate error after that.
            seen[r.Group] = r.Line;
            if (!level.Pickups.Any(p => p.Group == r.Group))
            {
                Error(r.Line, "showafter", "group", $"\"{r.Group}\" has no pickups (give pickups group={r.Group})");
            }
        }
    }

    private static float ChainLowest(GroundChain c, float from, float to)
    {
        // Infinity marks that nothing has been found in the window yet.
        float lo = float.PositiveInfinity;
        foreach (Vector2 p in c.Points)
        {
            if (p.X >= from && p.X <= to)
            {
                lo = MathF.Min(lo, p.Y);
            }
        }

        // The window can fall between two points, so its ends are measured too: on a straight
        // slope from (0, 5) to (10, 0), the window 4 to 6 holds no point, but its ends lie at 3
        // and 2, giving 2.
        foreach (float x in (ReadOnlySpan<float>)[from, to])
        {
            float? h = c.HeightAt(x);
            if (h.HasValue)
            {
                lo = MathF.Min(lo, h.Value);
            }
        }

        // If the window met no point and no height, the lowest point of the whole chain stands in,
        // which keeps infinity out of the limit heights.
        return float.IsPositiveInfinity(lo) ? c.Points.Min(p => p.Y) : lo;
    }

    private void Error(int line, string element, string? field, string message) => errors.Add(new LevelError(level.FileName, line, element, field, message));

    private static string F(float v) => LevelBuilder.F(v);
}

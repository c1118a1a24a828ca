/*
 * Feeds short level texts to the parser and then to the real gameplay scene, and compares what
 * comes out with figures worked out here. The parser tests add a piece to the flat base track and
 * look at the errors or at the level that was read. The riding tests go through Ride, which saves
 * the text as a level file in a folder of its own and starts a harness on it. They then hold keys
 * and step the game with RunFor or RunUntil, which count 60 ticks to a second, and measure the
 * bike and the piece. Report writes the measured figures to the test output, which helps when a
 * limit has to be judged again.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Game.Levels;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Track;

/// <summary>
/// The moving and special track pieces, each on a small flat track: what the checker refuses, and what each
/// piece does when a bike rides it (tips, falls, moves, rolls, grips, slows, throws), the same way every time.
/// </summary>
public sealed class TrackPieceTests : IDisposable
{
    /// <summary>
    /// Serves both as the file name that Ride writes and as the name the parser puts in front of
    /// its errors. Within this class it hides System.IO.File, which is why Ride spells that one
    /// out.
    /// </summary>
    private const string File = "m1-l01.level";

    // The pieces go on line 9 and after.
    private const string Flat =
        """
        name: Pieces
        theme: greenland
        ground -15,0 300,0
        spawn x=0
        checkpoint x=150
        finish x=260
        limit from=-25 to=-14 y=-10
        limit from=299 to=310 y=-10

        """;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder and
    /// Dispose removes it with every level written there.
    /// </summary>
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("stuntline-pieces-");
    private readonly ITestOutputHelper output;

    public TrackPieceTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => dir.Delete(recursive: true);

    public static TheoryData<string, string, string> BadPieces => new()
    {
        { "seesaw tipped too far", "seesaw x=40 tilt=40", $"{File}:9: seesaw: tilt must be from 3 to 25 (40)" },
        { "seesaw too short", "seesaw x=40 w=1", $"{File}:9: seesaw: w must be from 3 to 20 (1)" },
        { "seesaw end in the ground", "seesaw x=40 y=0.3", $"{File}:9: seesaw: y puts the near end under the ground when it tips (its top reaches y=-0.38 at x=36.09, the ground is at y=0: raise y or lower the tilt)" },
        { "seesaw end up in the air", "seesaw x=40 y=3", $"{File}:9: seesaw: y leaves its resting end's top 2.32 m above the ground, a step the bike cannot ride onto (at most 0.2 m)" },
        { "platform that goes nowhere", "platform from=40 to=44 y=0.5", $"{File}:9: platform: dx moves the platform 0 m (give dx= and/or dy= for a path of 0.5 to 40 m)" },
        { "platform path too long", "platform from=40 to=44 y=0.5 dx=50", $"{File}:9: platform: dx moves the platform 50 m (at most 40 m)" },
        { "platform too quick", "platform from=40 to=44 y=0.5 dy=2 period=0.5", $"{File}:9: platform: period must be from 1 to 60 (0.5)" },
        { "platform phase of a whole cycle", "platform from=40 to=44 y=0.5 dy=2 phase=1", $"{File}:9: platform: phase must be from 0 up to but not including 1 (1)" },
        { "platform without a height", "platform from=40 to=44 dy=2", $"{File}:9: platform: y is missing" },
        { "bridge of slivers", "bridge from=40 to=44 y=-0.25 planks=20", $"{File}:9: bridge: planks makes planks 0.2 m wide (at least 0.5 m: use fewer planks)" },
        { "bridge that waits for ever", "bridge from=40 to=44 y=-0.25 delay=9", $"{File}:9: bridge: delay must be from 0.05 to 5 (9)" },
        { "rollers inside each other", "roller log x=40 count=3 dx=0.3", $"{File}:9: roller: dx puts the rollers inside each other (0.3 m apart, the width of one is 0.6 m)" },
        { "unknown roller", "roller drum x=40", $"{File}:9: roller: kind is not known (\"drum\"; use log, barrel)" },
        { "roller in the ground", "roller log x=40 y=0", $"{File}:9: roller: y puts a roller into the ground at x=40 (its bottom at y=-0.3, the surface at y=0)" },
        { "water too deep to wade", "water from=40 to=50 depth=3", $"{File}:9: water: depth must be from 0.1 to 1.5 (3)" },
        { "spring too strong", "pad spring x=40 power=50", $"{File}:9: pad: power must be from 2 to 25 (50)" },
        { "pad over a gap", "pad boost x=-20", $"{File}:9: pad: x has no ground under it (x=-20)" },
        { "pipe no steeper than a ramp", "solid pipe from=40 to=50 h=2", $"{File}:9: solid: h makes the pipe's lip 22.62° steep, no steeper than a ramp (a pipe rises past 45°: make it higher or shorter, or use a ramp)" },
        { "pipe past vertical", "solid pipe from=40 to=44 h=6", $"{File}:9: solid: h makes the pipe's lip 112.62° steep (at most 85°: make it longer or lower)" },
        { "unknown surface", "ground -15,0 300,0", $"{File}:3: ground: surface is not known (\"tar\"; use grass, dirt, rock, asphalt, steel, sand, mud, ice)" },
    };

    [Theory]
    [MemberData(nameof(BadPieces))]
    public void TheCheckerRefusesABadPieceWithItsFileAndLine(string what, string line, string expected)
    {
        string text = line.StartsWith("ground", StringComparison.Ordinal)
            ? Flat.Replace("ground -15,0 300,0", "ground -15,0 300,0 surface=tar", StringComparison.Ordinal)
            : Flat + line + "\n";

        var result = LevelParser.Parse(File, text);

        Assert.False(result.Succeeded, what);
        // The list must hold this one error and no more, so a bad value may not set off further
        // complaints.
        Assert.Equal([expected], result.Errors.Select(e => e.ToString()));
    }

    [Fact]
    public void EachPieceReadsIntoTheLevelWithItsDefaults()
    {
        var level = Parse(
            "bridge from=40 to=46 y=-0.25 planks=4 delay=0.3",
            "seesaw x=80 tilt=10",
            "platform from=100 to=104 y=0.5 dy=2 period=4 phase=0.25",
            "roller barrel x=120 count=3",
            "water from=130 to=140",
            "pad spring x=145",
            "solid pipe from=160 to=164 h=3");

        Assert.Equal(4, level.Planks.Count);
        Assert.All(level.Planks, p => Assert.Equal(0.3f, p.FallDelay));
        // Four planks share 6 m, and the outer edges stand 0.02 m inside the ends given in the
        // level.
        Assert.Equal(40.02f, level.Planks[0].Board.Left, 3);
        Assert.Equal(45.98f, level.Planks[^1].Board.Right, 3);

        // Left without y, the seesaw's pivot stands so that its resting end just touches the ground.
        var seesaw = Assert.Single(level.Seesaws);
        // How far the top of the low end lies below the pivot: half of the 8 m board times sin
        // 10°, less the 0.15 m from the pivot to the top times cos 10°, which is about 0.547 m.
        // With the 0.01 m added below, the pivot stands at about 0.557 m.
        float drop = (4f * MathF.Sin(10f * MathF.PI / 180f)) - (0.15f * MathF.Cos(10f * MathF.PI / 180f));
        Assert.Equal(drop + 0.01f, seesaw.Pivot.Y, 3);

        var platform = Assert.Single(level.Platforms);
        // A phase of 0.25 starts a 4 s cycle one second in, halfway up the 2 m path. One second
        // later the cycle is at its half and the platform at its top.
        Assert.Equal(new Vector2(0, 1), platform.OffsetAt(0));
        Assert.Equal(new Vector2(0, 2), platform.OffsetAt(1));
        Assert.Equal(3, level.Rollers.Count);
        Assert.All(level.Rollers, r => Assert.Equal(0.35f, r.Radius + 0f, 3));
        Assert.Equal(0.5f, Assert.Single(level.Waters).Box.Top, 3);
        Assert.Equal(9f, Assert.Single(level.Pads).Power);
        var pipe = Assert.Single(level.Solids);
        Assert.Equal(SolidShape.Pipe, pipe.Shape);
        // The lip angle is 2 atan(3/4), or 73.74°, which lies between the 45° and 85° that the
        // checker allows.
        Assert.Equal(73.74f, pipe.LipDegrees, 1);
    }

    [Fact]
    public void ASeesawTipsUnderTheBikeAndSettlesBackWhenItHasGone()
    {
        using var ride = Ride(Flat + "seesaw x=20 w=8 tilt=10\n");
        var board = ride.Game.Object("Seesaw 1");
        // Positive while the near end is down. The board passes through zero and goes negative
        // when the bike's weight brings the far end down.
        float rest = Angle(board);

        // A short pull, then rolling at a walking pace over the board.
        ride.Hold(KeyCode.W);
        RunUntil(ride, () => ride.Bike!.body!.Velocity.X > 5f, 4f);
        ride.Hold(KeyCode.W, false);
        float least = rest;
        float bikeAtLeast = 0;
        // Keeps the lowest angle together with the bike's place at that moment, so the test can
        // tell that the board tipped after the bike had crossed the pivot at x=20 and not before.
        RunFor(ride, 8f, () =>
        {
            if (Angle(board) < least)
            {
                least = Angle(board);
                bikeAtLeast = ride.Bike!.body!.Position.X;
            }
        });
        ride.Hold(KeyCode.W, false);
        ride.Run(4f);
        Report($"seesaw: rests at {rest:0.0} degrees, tips to {least:0.0} with the bike at x={bikeAtLeast:0.0}, {Angle(board):0.0} once it has gone (bike at x={ride.Bike!.body!.Position.X:0.0})");

        Assert.Equal(10f, rest, 1);
        Assert.True(least < -5f, $"the board should tip under the bike (least {least})");
        Assert.True(bikeAtLeast > 20f, "it tips once the bike is past the pivot");
        // The board has to swing back most of the way to its 10° rest; the range leaves room for
        // it not having settled fully.
        Assert.InRange(Angle(board), 5f, 10.5f);
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void BridgePlanksFallAMomentAfterTheBikeFirstTouchesThem()
    {
        // Opens a gap from 40 to 46 m under the bridge and moves the checkpoint to 60 m, just
        // behind it. The added limit zone covers the gap.
        string level = Flat.Replace("ground -15,0 300,0", "ground -15,0 40,0\nground 46,0 300,0", StringComparison.Ordinal)
            .Replace("checkpoint x=150", "checkpoint x=60", StringComparison.Ordinal)
            + "limit from=39 to=47 y=-10 h=5\nbridge from=40 to=46 y=-0.25 planks=3 delay=0.4\n";
        using var ride = Ride(level);
        var planks = Enumerable.Range(1, 3).Select(i => ride.Game.Object($"Plank {i}")).ToArray();
        // Holds the tick at which the bike reached each plank, with zero for not yet. That works
        // because the tick count is raised before it is first stored.
        var reached = new int[3];
        var fell = new int[3];
        int tick = 0;
        ride.Hold(KeyCode.W);
        RunFor(ride, 8f, () =>
        {
            tick++;
            float front = ride.Bike!.body!.Position.X + 0.5f;
            for (int i = 0; i < 3; i++)
            {
                // Each of the three planks is 2 m wide, so 1 m before its centre is its near edge.
                // The bike's front is taken as half a metre ahead of its body.
                if (reached[i] == 0 && front >= planks[i].Transform.Position.X - 1f)
                {
                    reached[i] = tick;
                }

                if (fell[i] == 0 && planks[i].GetComponent<PlankFall>()!.HasFallen)
                {
                    fell[i] = tick;
                }
            }
        });
        Report($"bridge: planks reached at ticks {string.Join(", ", reached)}, fell at {string.Join(", ", fell)}");

        Assert.All(fell, f => Assert.True(f > 0, "every plank falls once ridden"));
        for (int i = 0; i < 3; i++)
        {
            // 0.4 s is 24 ticks; the bike's frame meets the trigger a little before its front passes the board's edge.
            Assert.InRange(fell[i] - reached[i], 12, 36);
        }

        Assert.True(fell[0] < fell[2], "the near plank falls first");
        Assert.True(ride.Bike!.body!.Position.X > 60f, "a bike at speed gets across before the planks go");
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void APlatformTravelsItsPathOnceAPeriodCountedInTicks()
    {
        using var ride = Ride(Flat + "platform from=40 to=44 y=0.5 dy=2 period=4\n");
        var deck = ride.Game.Object("Platform 1");

        // The deck's centre at phase 0 is 0.7 m up; the harness has run one tick since the level loaded.
        var heights = new List<float>();
        for (int s = 0; s < 4; s++)
        {
            ride.Run(1f);
            heights.Add(deck.Transform.Position.Y - 0.7f);
        }

        Report($"platform: {string.Join(", ", heights.Select(h => h.ToString("0.000", CultureInfo.InvariantCulture)))} m above its start each second");
        for (int s = 0; s < 4; s++)
        {
            // The harness ran one tick before the first sample, so the samples lie at 61/60 s,
            // 121/60 s and so on. The expected height is 2 (1 - cos(2πt/4)) / 2: zero at the
            // start, and about 2 m at the second sample.
            double t = (1 + (60 * (s + 1))) / 60.0;
            Assert.Equal(2 * (1 - Math.Cos(2 * Math.PI * t / 4)) / 2, heights[s], 3);
        }

        Assert.InRange(heights[1], 1.99f, 2.01f);
        Assert.Equal(42f, deck.Transform.Position.X, 3);
    }

    [Fact]
    public void ALiftCarriesTheBikeStandingOnIt()
    {
        // The bike rolls at a walking pace onto a lift that is at the bottom of its path just then, brakes, and is
        // carried up with it. How long the roll takes is measured first on the same track without the lift.
        float Roll(RideHarness ride)
        {
            int ticks = 0;
            RunUntil(ride, () =>
            {
                ticks++;
                // Switches the throttle by the speed on every tick, which holds the bike near 5
                // m/s and makes the measured time fit the second ride.
                ride.Hold(KeyCode.W, ride.Bike!.body!.Velocity.X < 5f);
                return ride.Bike!.body!.Position.X > 33f;
            }, 12f);
            ride.Hold(KeyCode.W, false);
            return ticks / 60f;
        }

        float arrive;
        using (var dry = Ride(Flat))
        {
            arrive = Roll(dry);
        }

        // Picks the phase so that a cycle ends, with the lift at its lowest, 0.3 s before the bike
        // passes x=33. If the roll takes 6.3 s, that is half of the 12 s period and the phase is
        // 0.5. The checker takes phases below 1 only, so the roll has to last longer than 0.3 s.
        float phase = 1f - ((arrive - 0.3f) / 12f);
        using var ride = Ride(Flat + $"platform from=30 to=48 y=-0.4 dy=3 period=12 phase={phase.ToString("0.000", CultureInfo.InvariantCulture)}\n");
        Roll(ride);
        ride.Hold(KeyCode.S);
        ride.Run(5f);
        float y = ride.Bike!.body!.Position.Y;
        float deck = ride.Game.Object("Platform 1").Transform.Position.Y;
        Report($"lift: the bike stands {y:0.00} m up on a deck {deck:0.00} m up after riding on and braking");
        Assert.True(y > 2f, $"the bike should ride up with the lift (y {y})");
        // Measured from the deck's centre to the bike's body, so a bike that fell off or was
        // thrown up from the deck lies outside the range.
        Assert.InRange(y - deck, 0.3f, 1.2f);
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void ALogRollsWhenTheBikeRidesIntoIt()
    {
        using var ride = Ride(Flat + "roller log x=40 r=0.25\n");
        var log = ride.Game.Object("Log 1");
        ride.Hold(KeyCode.W);
        ride.Run(6f);
        float moved = log.Transform.Position.X - 40f;
        Report($"log: moved {moved:0.00} m, bike at x={ride.Bike!.body!.Position.X:0.0}");
        // The absolute value accepts a log that went either way; what counts is that it didn't
        // stand like a fixed block.
        Assert.True(MathF.Abs(moved) > 0.3f, "the log should be knocked or rolled");
        Assert.True(ride.Bike!.body!.Position.X > 50f, "the bike gets over or past it");
    }

    /// <summary>
    /// The last value is the largest share of the distance on dry grass that still counts as held
    /// back. The water row keeps the grass and lays the water over it from 5 m on.
    /// </summary>
    public static TheoryData<string, string, float> Slowers => new()
    {
        { "ice", "ground -15,0 300,0 surface=ice", 0.6f },
        { "mud", "ground -15,0 300,0 surface=mud", 0.85f },
        { "water", "ground -15,0 300,0\nwater from=5 to=120 depth=0.6", 0.85f },
    };

    [Theory]
    [MemberData(nameof(Slowers))]
    public void IceMudAndWaterHoldTheBikeBack(string what, string ground, float most)
    {
        // Every distance comes from a fresh harness with the same four seconds of full throttle,
        // so the ground is the only difference.
        float Distance(string text)
        {
            using var ride = Ride(text);
            ride.Hold(KeyCode.W);
            ride.Run(4f);
            return ride.Bike!.body!.Position.X;
        }

        float dry = Distance(Flat);
        float slowed = Distance(Flat.Replace("ground -15,0 300,0", ground, StringComparison.Ordinal));
        Report($"{what}: {slowed:0.0} m in 4 s of throttle against {dry:0.0} m on grass");
        Assert.True(slowed < dry * most, $"{what} should hold the bike back ({slowed} against {dry})");
    }

    [Fact]
    public void IceLetsALockedWheelSlideFarther()
    {
        float Stop(string text)
        {
            using var ride = Ride(text);
            ride.Hold(KeyCode.W);
            // The ice starts at 40 m, so at 41 m the bike's body is already on it when the brake
            // goes on. The grass run brakes at the same place.
            RunUntil(ride, () => ride.Bike!.body!.Position.X >= 41f, 10f);
            ride.Hold(KeyCode.W, false);
            float from = ride.Bike!.body!.Position.X;
            ride.Hold(KeyCode.S);
            RunUntil(ride, () => ride.Bike!.body!.Velocity.X < 0.2f, 30f);
            return ride.Bike!.body!.Position.X - from;
        }

        // On ice the bike is ridden onto it from grass, so it comes in at the same speed, and brakes once on it.
        float grass = Stop(Flat);
        float ice = Stop(Flat.Replace("ground -15,0 300,0", "ground -15,0 40,0 surface=grass\nground 40,0 300,0 surface=ice", StringComparison.Ordinal));
        Report($"ice: braking takes {ice:0.0} m against {grass:0.0} m on grass");
        Assert.True(ice > grass * 1.5f);
    }

    [Theory]
    [InlineData("spring", 9f)]
    [InlineData("boost", 6f)]
    public void ALaunchPadKicksTheWholeBikeOnce(string kind, float power)
    {
        using var ride = Ride(Flat + $"pad {kind} x=30 power={power.ToString(CultureInfo.InvariantCulture)}\n");
        // Builds the object's name from the kind, as in "Spring pad 1".
        var pad = ride.Game.Object($"{char.ToUpperInvariant(kind[0])}{kind[1..]} pad 1").GetComponent<PadKick>()!;
        var body = ride.Bike!.body!;
        ride.Hold(KeyCode.W);
        RunUntil(ride, () => body.Position.X > 27f, 6f);
        // A spring pushes upwards and a boost forwards, so each is measured along its own axis,
        // from 3 m before the pad.
        float before = kind == "spring" ? body.Velocity.Y : body.Velocity.X;
        float best = before;
        float high = 0;
        RunFor(ride, 2f, () =>
        {
            best = MathF.Max(best, kind == "spring" ? body.Velocity.Y : body.Velocity.X);
            high = MathF.Max(high, body.Position.Y);
        });
        Report($"{kind} pad: {before:0.0} m/s before, {best:0.0} m/s after, {high:0.0} m high at most, {pad.Kicks} kick(s)");
        Assert.Equal(1, pad.Kicks);
        // At least 60 per cent of the power has to show as added speed: 5.4 m/s for the spring and
        // 3.6 m/s for the boost. The single kick above matters here, since several parts of the
        // bike cross the pad and each could set it off.
        Assert.True(best >= before + (power * 0.6f), $"the pad should add about {power} m/s");
        if (kind == "spring")
        {
            Assert.True(high > 2.5f, "a spring throws the bike up");
        }
    }

    [Fact]
    public void EveryPieceRidesTheSameWayTwice()
    {
        string text = Flat
            + "seesaw x=30 w=6 tilt=8\nroller barrel x=50 count=2\nplatform from=60 to=64 y=0.2 dx=3 period=3\nwater from=70 to=80 depth=0.4\npad boost x=90\n";
        string Run()
        {
            using var ride = Ride(text);
            ride.Hold(KeyCode.W);
            ride.Run(5f);
            ride.Hold(KeyCode.A);
            ride.Run(0.5f);
            ride.Hold(KeyCode.A, false);
            ride.Run(5f);
            var parts = new[] { "Seesaw 1", "Barrel 1", "Barrel 2", "Platform 1" }.Select(n => ride.Game.Object(n).Transform);
            var b = ride.Bike!.body!;
            // The R format writes each float so that it reads back as the same value, so equal
            // strings mean equal end states and not merely close ones. Both rides use the
            // harness's fixed random seed.
            return string.Join(";", parts.Select(t => $"{t.Position.X:R},{t.Position.Y:R},{t.EulerAngles.Z:R}").Append($"{b.Position.X:R},{b.Position.Y:R},{b.Rotation:R}"));
        }

        string first = Run();
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ThePiecesBuildWithTheirModelsInEveryTheme()
    {
        foreach (string theme in new[] { "greenland", "industrial", "desert" })
        {
            using var ride = Ride(Flat.Replace("greenland", theme, StringComparison.Ordinal)
                + "seesaw x=30\nplatform from=60 to=64 y=0.2 dx=3\nroller log x=50\nwater from=70 to=80\npad spring x=90\npad boost x=100\nsolid pipe from=160 to=164 h=3\n");
            // Pads share one count whatever their kind, so the boost pad, placed after the spring
            // pad, is number 2.
            foreach (string name in new[] { "Seesaw 1", "Seesaw 1 trestle", "Platform 1", "Platform 1 rail", "Log 1", "Water 1", "Spring pad 1", "Boost pad 2" })
            {
                var mesh = ride.Game.Object(name).GetComponent<MeshRenderer>()?.Mesh;
                Assert.True(mesh is { TriangleCount: > 0 }, $"{name} in {theme} has a model");
            }
        }
    }

    private static float Angle(SceneObject o)
    {
        float z = o.Transform.EulerAngles.Z;
        // Turns 350° into -10°, so that a tilt through level gives a falling number and not a jump
        // to almost 360.
        return z > 180 ? z - 360 : z;
    }

    private static void RunFor(RideHarness ride, float seconds, Action each)
    {
        // The action runs after each tick and sees the state that tick produced. A fraction of a
        // tick at the end of the time is dropped.
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            ride.Tick();
            each();
        }
    }

    private static void RunUntil(RideHarness ride, Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60) && !done(); i++)
        {
            ride.Tick();
        }

        // The condition is asked once more here, after having been asked before every tick. One
        // that counts its calls, as in the lift test, therefore ends two above the number of ticks
        // run, and a condition that holds for a single call only would fail.
        Assert.True(done(), $"not reached within {seconds} s");
    }

    private static LevelFile Parse(params string[] pieces)
    {
        var result = LevelParser.Parse(File, Flat + string.Join("\n", pieces) + "\n");
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result.Level!;
    }

    private RideHarness Ride(string text)
    {
        // A test may start several rides, so each gets a folder with a unique name and can't read
        // the level of another.
        var levels = dir.CreateSubdirectory(Guid.NewGuid().ToString("N"));
        System.IO.File.WriteAllText(Path.Combine(levels.FullName, File), text);
        var ride = new RideHarness(bike: 0, prefs: p => p.SetInt(PrefKeys.Mode1Spawner, 0), levels: levels.FullName);
        ride.Input.SetVirtualTilt(ride.Input.TiltSetting);
        Assert.NotNull(ride.Bike);
        return ride;
    }

    private void Report(string line) => output.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}

/*
 * Checks that replays survive writing and reading, that long holds pack into few bytes, and that
 * bad files are refused with one exact message. Good files come from Sample and Bytes. Bad ones
 * are made by cutting or patching a good file, or by Build, which puts a correct length and
 * checksum around a payload from Header and Runs so that the reader gets as far as the fault
 * inside. These helpers spell out the byte layout by hand and have to change together with the
 * format.
 */
using System.Buffers.Binary;
using System.Text;
using Stuntline.Engine;

namespace Stuntline.Engine.Tests.Replay;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one works in its own folder, and
    /// the GUID keeps parallel runs apart. The constructor creates the folder and Dispose deletes
    /// it with its contents.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stuntline-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Header_and_frames_survive_the_round_trip()
    {
        // Vertical steps run from -127 to 127 and horizontal ones from 0 down to -49, so signs and
        // extremes are covered. The keys change only every 7 frames.
        var frames = Enumerable.Range(0, 300).Select(i => Frame((uint)(i / 7), (sbyte)((i % 255) - 127), (sbyte)-(i % 50), (sbyte)(i % 3))).ToArray();
        var replay = new ReplayFile(frames)
        {
            GameVersion = "1.2.3+abc",
            Seed = -123456789,
            Fields = [new("mode", "3"), new("level", "10"), new("name", "ünïcode")],
            PoseHashes = [1, 0xFFFFFFFF, 0, 42, 7],
            Note = "autopilot — first try\nsecond line",
        };

        var back = RoundTrip(replay);

        Assert.Equal(replay.GameVersion, back.GameVersion);
        Assert.Equal((replay.Seed, replay.Note), (back.Seed, back.Note));
        Assert.Equal(replay.Fields, back.Fields);
        Assert.Equal(replay.PoseHashes, back.PoseHashes);
        // A field that was never written reads as null.
        Assert.Equal(("10", null), (back.Field("level"), back.Field("seed")));
        // The header stores its own tick count under "ticks", so a caller's field may not take
        // that name.
        Assert.Throws<ArgumentException>(() => new ReplayFile([]) { Fields = [new("ticks", "1")] });
        // 300 frames have room for the 5 hashes above but not for 6, in line with one check per 60
        // ticks.
        Assert.Throws<ArgumentException>(() => new ReplayFile(frames) { PoseHashes = new uint[6] });

        // A file of format version 1, from before the pose checks, still reads: without them.
        var old = ReplayFile.Read(new MemoryStream(Build(Header(("seed", "7"), ("mode", "1"), ("ticks", "2")), Runs((2, Frame(1, 0, 0, 0))))));
        Assert.Equal((7, 2, "1"), (old.Seed, old.TickCount, old.Field("mode")));
        Assert.Empty(old.PoseHashes);
        Assert.Equal(frames, back.Frames);
        Assert.Equal(300, back.TickCount);
    }

    [Fact]
    public void Long_holds_cost_one_run_each_and_an_empty_ride_is_a_replay_too()
    {
        var throttle = Frame(InputFrame.MaskOf(KeyCode.W), 0, 0, 89);
        var lean = Frame(InputFrame.MaskOf(KeyCode.W) | InputFrame.MaskOf(KeyCode.A), 0, 0, 89);
        // Three holds make 236,090 frames. The last hold of 200,000 is too long for a 16-bit
        // count, so a shortened counter would show up in the comparison below.
        var frames = Enumerable.Repeat(throttle, 36_000).Concat(Enumerable.Repeat(lean, 90)).Concat(Enumerable.Repeat(throttle, 200_000)).ToArray();
        var replay = new ReplayFile(frames) { GameVersion = "1", Note = "ten minutes of throttle" };

        using var stream = new MemoryStream();
        replay.Write(stream);
        var back = ReplayFile.Read(new MemoryStream(stream.ToArray()));

        Assert.Equal(3, replay.RunCount);
        // The size may depend on the number of runs but not on the number of frames.
        Assert.InRange(stream.Length, 1, 150);
        Assert.Equal(frames, back.Frames);

        var empty = RoundTrip(new ReplayFile([]));
        Assert.Equal(0, empty.TickCount);
    }

    /// <summary>
    /// The first text selects a case in the switch of the test below, and the second is the exact
    /// end of the message. A name without a case there fails with ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Corruptions => new()
    {
        { "empty", "is empty." },
        { "magic", "is not a Stuntline replay (it does not begin with \"STLREPLAY\")." },
        { "text", "is not a Stuntline replay (it does not begin with \"STLREPLAY\")." },
        { "version", "has format version 9; this game reads format versions 1 to 2." },
        { "checks beyond ticks", "is damaged: it claims 2 pose checks for 60 ticks." },
        { "cut in checks", "is damaged: its pose check list ends early." },
        { "cut in frames", "is damaged: its frame list ends early." },
        { "cut in magic", "is truncated: it ends inside its magic." },
        { "cut in version", "is truncated: it ends inside its format version." },
        { "cut in length", "is truncated: it ends inside its payload length." },
        { "cut in payload", "is truncated: it ends inside its payload." },
        { "cut in checksum", "is truncated: it ends inside its checksum." },
        { "flipped payload byte", "is damaged: its checksum does not match its contents." },
        { "flipped checksum byte", "is damaged: its checksum does not match its contents." },
        { "trailing data", "is damaged: it has data after its checksum." },
        { "huge length", "is damaged: its payload length 4294967295 is beyond any ride." },
        { "frames short of ticks", "is damaged: its frames do not add up to the 5 ticks of its header." },
        { "no seed", "is damaged: its header has no \"seed\"." },
        { "seed not a number", "is damaged: its header gives \"seed\" as \"12a\", not a whole number." },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_bad_file_is_one_line_naming_it(string corruption, string reason)
    {
        // In a good file the magic takes bytes 0 to 8, the version 9 and 10, the payload length 11
        // to 14; the payload starts at 15 and the checksum is the last 4 bytes. The cuts at 5, 10
        // and 13 therefore end inside the magic, the version and the length.
        var good = Bytes(Sample());
        // Patched files keep their old checksum, which suits faults found at or before that check.
        // Faults in the header, frames or pose checks go through Build instead, as the checksum
        // would otherwise be reported first. For "cut in frames" the bytes 1, 5 announce one run
        // of 5 ticks, and the frame itself is missing.
        byte[] bad = corruption switch
        {
            "empty" => [],
            "magic" => [.. "STLREPLAX"u8, .. good[9..]],
            "text" => "hello, this is not a replay\n"u8.ToArray(),
            "version" => Patch(good, 9, 9, 0),
            "cut in magic" => good[..5],
            "cut in version" => good[..10],
            "cut in length" => good[..13],
            "cut in payload" => good[..(good.Length - 10)],
            "cut in checksum" => good[..(good.Length - 2)],
            "flipped payload byte" => Patch(good, 20, (byte)(good[20] ^ 0x10)),
            "flipped checksum byte" => Patch(good, good.Length - 1, (byte)(good[^1] ^ 0x01)),
            "trailing data" => [.. good, 0],
            "huge length" => Patch(good, 11, 0xFF, 0xFF, 0xFF, 0xFF),
            "frames short of ticks" => Build(Header(("seed", "1"), ("mode", "1"), ("level", "1"), ("rider", "0"), ("bike", "0"), ("ticks", "5")), Runs((3, default))),
            "no seed" => Build(Header(("mode", "1"), ("level", "1"), ("rider", "0"), ("bike", "0"), ("ticks", "1")), Runs((1, default))),
            "checks beyond ticks" => Build(Header(("seed", "1"), ("ticks", "60")), [.. Runs((60, default)), 2, 1, 0, 0, 0, 2, 0, 0, 0], version: 2),
            "cut in frames" => Build(Header(("seed", "1"), ("mode", "1"), ("level", "1"), ("rider", "0"), ("bike", "0"), ("ticks", "5")), [1, 5]),
            "cut in checks" => Build(Header(("seed", "1"), ("ticks", "60")), [.. Runs((60, default)), 1, 1, 0], version: 2),
            "seed not a number" => Build(Header(("seed", "12a"), ("mode", "1"), ("level", "1"), ("rider", "0"), ("bike", "0"), ("ticks", "1")), Runs((1, default))),
            _ => throw new ArgumentOutOfRangeException(nameof(corruption)),
        };
        var path = Path.Combine(dir, "ride.stlreplay");
        File.WriteAllBytes(path, bad);

        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(path));

        // The whole message is compared, so the path and the wording are both fixed by this test.
        Assert.Equal($"The replay file {path} {reason}", e.Message);
    }

    [Fact]
    public void Every_cut_and_every_flipped_byte_is_caught()
    {
        var good = Bytes(Sample());
        // Starts at 1 because an empty file has a message of its own. Each cut must be called
        // truncated, so the reader has to notice missing bytes before it compares checksums.
        for (int length = 1; length < good.Length; length++)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new MemoryStream(good[..length])));
            Assert.Contains("truncated", e.Message, StringComparison.Ordinal);
        }

        for (int at = 0; at < good.Length; at++)
        {
            // One bit is flipped at every position, from the magic to the checksum. Whichever
            // check notices it, the reader must answer with ReplayFormatException and no other
            // exception.
            var flipped = Patch(good, at, (byte)(good[at] ^ 0x04));
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(new MemoryStream(flipped)));
        }
    }

    [Fact]
    public void A_missing_file_is_one_line_too_and_saving_replaces_a_file_whole()
    {
        var missing = Path.Combine(dir, "nope.stlreplay");
        Assert.Equal($"The replay file {missing} does not exist.", Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(missing)).Message);

        // The folder "sub" does not exist yet, so Save has to create it.
        var path = Path.Combine(dir, "sub", "ride.stlreplay");
        Sample().Save(path);
        // This replay is shorter than the first, so bytes left over from the first would make the
        // file unreadable.
        new ReplayFile([Frame(1, 2, 3, 4)]) { Seed = 7 }.Save(path);

        var back = ReplayFile.Load(path);
        Assert.Equal(7, back.Seed);
        Assert.Equal([Frame(1, 2, 3, 4)], back.Frames);
        // The saved file must be alone in the folder, with no temporary file left beside it.
        Assert.Equal(["ride.stlreplay"], Directory.GetFiles(Path.Combine(dir, "sub")).Select(Path.GetFileName));
    }

    [Fact]
    public void Folders_special_files_and_overlong_files_are_refused_unread_with_one_line()
    {
        var folder = Path.Combine(dir, "rides");
        Directory.CreateDirectory(folder);
        var huge = Path.Combine(dir, "huge.stlreplay");
        using (var f = File.Create(huge))
        {
            // Setting the length makes the file one byte too large without writing its contents.
            f.SetLength(ReplayFile.MaxFileBytes + 1L);
        }

        var cases = new List<(string Path, string Message)>
        {
            (folder, $"The replay file {folder} is a folder."),
            (huge, $"The replay file {huge} is larger than {ReplayFile.MaxFileBytes} bytes, the most a replay may be."),
        };
        // Opening a pipe that has no writer can block for good, and /dev/zero never ends, so Load
        // has to recognise both before it reads.
        if (OperatingSystem.IsLinux())
        {
            var fifo = Path.Combine(dir, "pipe.stlreplay");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                // The pipe must exist before Load is tried on it.
                mkfifo.WaitForExit();
            }

            var zero = Path.Combine(dir, "zero.stlreplay");
            // The link has an ordinary replay name, so the check has to look at what it points to.
            File.CreateSymbolicLink(zero, "/dev/zero");
            cases.Add((fifo, $"The replay file {fifo} is not a regular file (it is a named pipe)."));
            cases.Add((zero, $"The replay file {zero} is not a regular file (it is a device)."));
        }

        Assert.All(cases, c => Assert.Equal(c.Message, Assert.Throws<ReplayFormatException>(() => ReplayFile.Load(c.Path)).Message));
    }

    /// <summary>
    /// The keys change every 10 frames, so the 40 frames form four runs.
    /// </summary>
    private static ReplayFile Sample() => new(Enumerable.Range(0, 40).Select(i => Frame((uint)(i / 10), 0, 0, 0)))
    {
        GameVersion = "1.0",
        Seed = 42,
        Fields = [new("level", "2")],
        Note = "sample",
    };

    private static InputFrame Frame(uint keys, sbyte vertical, sbyte horizontal, sbyte tilt) =>
        new() { Keys = keys, VerticalSteps = vertical, HorizontalSteps = horizontal, TiltXSteps = tilt };

    private static ReplayFile RoundTrip(ReplayFile replay) => ReplayFile.Read(new MemoryStream(Bytes(replay)));

    private static byte[] Bytes(ReplayFile replay)
    {
        using var stream = new MemoryStream();
        replay.Write(stream);
        return stream.ToArray();
    }

    private static byte[] Patch(byte[] source, int at, params byte[] bytes)
    {
        // Works on a copy, so the good bytes can serve again. The new bytes overwrite old ones and
        // the length stays the same.
        var copy = (byte[])source.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }

    // A file whose checksum is right around a payload the writer would never produce.
    private static byte[] Build(byte[] header, byte[] frames, byte version = 1)
    {
        byte[] payload = [.. header, .. frames];
        // The version is two bytes, low byte first. Version 1 ends after the frames, while a
        // version 2 payload goes on with the pose checks, which the caller adds to the frame
        // bytes.
        var file = new List<byte>("STLREPLAY"u8.ToArray()) { version, 0 };
        var word = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)payload.Length);
        file.AddRange(word);
        file.AddRange(payload);
        // The checksum covers the payload only, not the magic, version or length.
        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.Compute(payload));
        file.AddRange(word);
        return [.. file];
    }

    private static byte[] Header(params (string Key, string Value)[] pairs)
    {
        // The layout is the number of pairs, then each key and value behind its length, all in
        // single bytes. The lengths count characters but the texts are stored as UTF-8, so they
        // must be plain ASCII for the two to agree.
        var bytes = new List<byte> { (byte)pairs.Length };
        foreach (var (key, value) in pairs)
        {
            bytes.Add((byte)key.Length);
            bytes.AddRange(Encoding.UTF8.GetBytes(key));
            bytes.Add((byte)value.Length);
            bytes.AddRange(Encoding.UTF8.GetBytes(value));
        }

        return [.. bytes];
    }

    private static byte[] Runs(params (byte Count, InputFrame Frame)[] runs)
    {
        // The layout is the number of runs, then for each run its tick count and one frame. The
        // single bytes limit both numbers to 255 here.
        var bytes = new List<byte> { (byte)runs.Length };
        var frame = new byte[InputFrame.SerializedSize];
        foreach (var (count, f) in runs)
        {
            bytes.Add(count);
            // The same buffer serves each run, which works because AddRange copies it before the
            // next write.
            f.Write(frame);
            bytes.AddRange(frame);
        }

        return [.. bytes];
    }
}

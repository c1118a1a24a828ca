using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Stuntline.Engine;

/// <summary>
/// A recorded ride: what it was recorded with (game version, random seed, the game's own fields such as
/// the level ridden, a free note) and the input frame of every tick from the moment the ride's scene opened.
/// <para>
/// On disk: the magic "STLREPLAY", the format version (u16, little-endian), the payload length (u32),
/// the payload, and a CRC-32 of the payload (u32). The payload is the header as key/value text pairs
/// (a varint count, then each key and value as a varint length and UTF-8 bytes), then the frames as runs
/// of identical consecutive frames (a varint count of runs, then per run a varint length and the
/// 7-byte frame), so a long hold of the throttle costs a few bytes. From format version 2 the frames are
/// followed by the pose checks: a varint count, then one u32 (little-endian) per <see cref="PoseInterval"/>
/// ticks. Version 1 files, without checks, still read.
/// </para>
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "STLREPLAY";
    public const ushort FormatVersion = 2;

    /// <summary>Ticks between two pose checks: one a second.</summary>
    public const int PoseInterval = 60;

    /// <summary>Ten hours of ticks: more is taken for a damaged or hostile file rather than a ride.</summary>
    public const int MaxTicks = 60 * 60 * 60 * 10;

    private const int MaxPayloadBytes = 64 << 20;

    /// <summary>Largest replay file read: the largest payload and room for its framing.</summary>
    public const int MaxFileBytes = MaxPayloadBytes + (1 << 16);
    private const int MaxHeaderPairs = 64;
    private const int MaxTextBytes = 64 << 10;

    private static readonly byte[] MagicBytes = Encoding.ASCII.GetBytes(Magic);

    private static readonly string[] EngineKeys = ["game", "seed", "ticks", "note"];

    private readonly InputFrame[] frames;
    private KeyValuePair<string, string>[] fields = [];
    private uint[] poseHashes = [];

    public ReplayFile(IEnumerable<InputFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        this.frames = frames.ToArray();
        if (this.frames.Length > MaxTicks)
        {
            throw new ArgumentException($"A replay holds at most {MaxTicks} ticks.", nameof(frames));
        }
    }

    /// <summary>Version of the game that recorded the ride (informational: rides may differ across versions).</summary>
    public string GameVersion { get; init; } = string.Empty;

    /// <summary>The engine's random seed, applied before the ride's scene was built.</summary>
    public int Seed { get; init; }

    /// <summary>
    /// The game's own header fields (what the ride was set up with), in the order they are written, after
    /// the seed. The engine's own keys ("game", "seed", "ticks", "note") are not among them.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields
    {
        get => fields;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var (key, _) in value)
            {
                if (Array.IndexOf(EngineKeys, key) >= 0)
                {
                    throw new ArgumentException($"\"{key}\" is a header key of the engine's own.", nameof(value));
                }
            }

            fields = value.ToArray();
        }
    }

    /// <summary>
    /// The game's hash of its pose (the bike's) at the end of every <see cref="PoseInterval"/>th tick: entry i
    /// after tick (i + 1) × PoseInterval. Playback compares them to say where a ride departs from its
    /// recording. Empty in files recorded without them.
    /// </summary>
    public IReadOnlyList<uint> PoseHashes
    {
        get => poseHashes;
        init
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count > (frames.Length / PoseInterval))
            {
                throw new ArgumentException($"A replay of {frames.Length} ticks holds at most {frames.Length / PoseInterval} pose checks.", nameof(value));
            }

            poseHashes = value.ToArray();
        }
    }

    /// <summary>Free text: who or what recorded the ride, and why.</summary>
    public string Note { get; init; } = string.Empty;

    /// <summary>The input of each tick, tick 0 first.</summary>
    public IReadOnlyList<InputFrame> Frames => frames;

    public int TickCount => frames.Length;

    /// <summary>Run-length pairs of identical consecutive frames, as the file stores them.</summary>
    public int RunCount
    {
        get
        {
            int runs = 0;
            for (int i = 0; i < frames.Length; i++)
            {
                if (i == 0 || frames[i] != frames[i - 1])
                {
                    runs++;
                }
            }

            return runs;
        }
    }

    internal InputFrame[] FrameArray => frames;

    /// <summary>The value of one of the game's header fields, null when the file has none by that key.</summary>
    public string? Field(string key)
    {
        foreach (var (k, v) in fields)
        {
            if (k == key)
            {
                return v;
            }
        }

        return null;
    }

    /// <summary>Reads a replay file; any fault (missing, unreadable, not a replay, damaged) is one line naming the file.</summary>
    /// <exception cref="ReplayFormatException">The file cannot be used.</exception>
    public static ReplayFile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (PlainFile.Problem(path) is { } problem)
        {
            throw new ReplayFormatException($"The replay file {path} {problem}.");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture, $"The replay file {path} is larger than {MaxFileBytes} bytes, the most a replay may be."));
            }

            return Read(stream, path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFormatException($"The replay file {path} does not exist.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"The replay file {path} could not be read ({e.Message}).", e);
        }
    }

    /// <summary>Reads a replay from a stream; <paramref name="name"/> names it in error messages.</summary>
    /// <exception cref="ReplayFormatException">The stream holds no readable replay.</exception>
    public static ReplayFile Read(Stream stream, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        string subject = name == null ? "The replay" : $"The replay file {name}";

        Span<byte> magic = stackalloc byte[MagicBytes.Length];
        int got = stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false);
        if (got == 0)
        {
            throw new ReplayFormatException($"{subject} is empty.");
        }

        if (!magic[..got].SequenceEqual(MagicBytes.AsSpan(0, got)))
        {
            throw new ReplayFormatException($"{subject} is not a Stuntline replay (it does not begin with \"{Magic}\").");
        }

        if (got < magic.Length)
        {
            throw Truncated(subject, "magic");
        }

        Span<byte> word = stackalloc byte[4];
        ReadExactly(stream, word[..2], subject, "format version");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(word);
        if (version is < 1 or > FormatVersion)
        {
            throw new ReplayFormatException($"{subject} has format version {version}; this game reads format versions 1 to {FormatVersion}.");
        }

        ReadExactly(stream, word, subject, "payload length");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(word);
        if (length > MaxPayloadBytes)
        {
            throw Damaged(subject, $"its payload length {length} is beyond any ride");
        }

        var payload = new byte[length];
        ReadExactly(stream, payload, subject, "payload");
        ReadExactly(stream, word, subject, "checksum");
        if (BinaryPrimitives.ReadUInt32LittleEndian(word) != Crc32.Compute(payload))
        {
            throw Damaged(subject, "its checksum does not match its contents");
        }

        if (stream.ReadByte() >= 0)
        {
            throw Damaged(subject, "it has data after its checksum");
        }

        return Parse(payload, subject, version);
    }

    /// <summary>Writes the replay to a file, through a temporary file so that a failed write never leaves half a replay.</summary>
    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var body = new MemoryStream();
        WriteHeader(body);
        WriteFrames(body);
        WritePoses(body);
        var payload = body.GetBuffer().AsSpan(0, (int)body.Length);

        Span<byte> word = stackalloc byte[4];
        stream.Write(MagicBytes);
        BinaryPrimitives.WriteUInt16LittleEndian(word, FormatVersion);
        stream.Write(word[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(word, (uint)payload.Length);
        stream.Write(word);
        stream.Write(payload);
        BinaryPrimitives.WriteUInt32LittleEndian(word, Crc32.Compute(payload));
        stream.Write(word);
    }

    private void WriteHeader(Stream s)
    {
        var pairs = new List<(string Key, string Value)> { ("game", GameVersion), ("seed", Text(Seed)) };
        foreach (var (key, value) in fields)
        {
            pairs.Add((key, value));
        }

        pairs.Add(("ticks", Text(frames.Length)));
        pairs.Add(("note", Note));
        WriteVarint(s, (uint)pairs.Count);
        foreach (var (key, value) in pairs)
        {
            WriteText(s, key);
            WriteText(s, value);
        }
    }

    private void WriteFrames(Stream s)
    {
        WriteVarint(s, (uint)RunCount);
        Span<byte> frame = stackalloc byte[InputFrame.SerializedSize];
        int i = 0;
        while (i < frames.Length)
        {
            int end = i + 1;
            while (end < frames.Length && frames[end] == frames[i])
            {
                end++;
            }

            WriteVarint(s, (uint)(end - i));
            frames[i].Write(frame);
            s.Write(frame);
            i = end;
        }
    }

    /// <summary>The same ride with these pose checks.</summary>
    public ReplayFile WithPoseHashes(IReadOnlyList<uint> hashes) => new(frames)
    {
        GameVersion = GameVersion,
        Seed = Seed,
        Fields = fields,
        PoseHashes = hashes,
        Note = Note,
    };

    private void WritePoses(Stream s)
    {
        WriteVarint(s, (uint)poseHashes.Length);
        Span<byte> word = stackalloc byte[4];
        foreach (uint h in poseHashes)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(word, h);
            s.Write(word);
        }
    }

    private static ReplayFile Parse(byte[] payload, string subject, ushort version)
    {
        var reader = new PayloadReader(payload, subject);
        uint pairCount = reader.Varint("header");
        if (pairCount > MaxHeaderPairs)
        {
            throw Damaged(subject, $"its header claims {pairCount} entries");
        }

        var header = new Dictionary<string, string>(StringComparer.Ordinal);
        var own = new List<KeyValuePair<string, string>>();
        for (uint i = 0; i < pairCount; i++)
        {
            string key = reader.Text("header");
            string value = reader.Text("header");
            header[key] = value;
            if (Array.IndexOf(EngineKeys, key) < 0)
            {
                // A key given twice keeps its last value, in its first place.
                int at = own.FindIndex(p => p.Key == key);
                if (at < 0)
                {
                    own.Add(new(key, value));
                }
                else
                {
                    own[at] = new(key, value);
                }
            }
        }

        int ticks = HeaderInt(header, "ticks", subject);
        if (ticks < 0 || ticks > MaxTicks)
        {
            throw Damaged(subject, $"its header gives {ticks} ticks");
        }

        var frames = new InputFrame[ticks];
        uint runs = reader.Varint("frame list");
        int filled = 0;
        for (uint r = 0; r < runs; r++)
        {
            uint count = reader.Varint("frame list");
            if (count == 0 || count > (uint)(ticks - filled))
            {
                throw Damaged(subject, $"its frames do not add up to the {ticks} ticks of its header");
            }

            var frame = InputFrame.Read(reader.Bytes(InputFrame.SerializedSize, "frame list"));
            frames.AsSpan(filled, (int)count).Fill(frame);
            filled += (int)count;
        }

        if (filled != ticks)
        {
            throw Damaged(subject, $"its frames do not add up to the {ticks} ticks of its header");
        }

        var poses = Array.Empty<uint>();
        if (version >= 2)
        {
            uint count = reader.Varint("pose check list");
            if (count > (uint)(ticks / PoseInterval))
            {
                throw Damaged(subject, $"it claims {count} pose checks for {ticks} ticks");
            }

            poses = new uint[count];
            for (int i = 0; i < poses.Length; i++)
            {
                poses[i] = BinaryPrimitives.ReadUInt32LittleEndian(reader.Bytes(4, "pose check list"));
            }
        }

        if (!reader.AtEnd)
        {
            throw Damaged(subject, version >= 2 ? "its payload goes on after the pose checks" : "its payload goes on after the last frame");
        }

        return new ReplayFile(frames)
        {
            GameVersion = header.GetValueOrDefault("game", string.Empty),
            Seed = HeaderInt(header, "seed", subject),
            Fields = own,
            PoseHashes = poses,
            Note = header.GetValueOrDefault("note", string.Empty),
        };
    }

    private static int HeaderInt(Dictionary<string, string> header, string key, string subject)
    {
        if (!header.TryGetValue(key, out var text))
        {
            throw Damaged(subject, $"its header has no \"{key}\"");
        }

        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            throw Damaged(subject, $"its header gives \"{key}\" as \"{text}\", not a whole number");
        }

        return value;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void WriteText(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxTextBytes)
        {
            throw new InvalidOperationException($"A replay header entry holds at most {MaxTextBytes} bytes.");
        }

        WriteVarint(s, (uint)bytes.Length);
        s.Write(bytes);
    }

    private static void WriteVarint(Stream s, uint value)
    {
        while (value >= 0x80)
        {
            s.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        s.WriteByte((byte)value);
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer, string subject, string part)
    {
        if (stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
        {
            throw Truncated(subject, part);
        }
    }

    private static ReplayFormatException Truncated(string subject, string part) =>
        new($"{subject} is truncated: it ends inside its {part}.");

    private static ReplayFormatException Damaged(string subject, string why) => new($"{subject} is damaged: {why}.");

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temporary file stays behind; the replay itself was not replaced.
        }
    }

    /// <summary>Reads the checked payload; running off its end means the writer and reader disagree.</summary>
    private ref struct PayloadReader
    {
        private readonly ReadOnlySpan<byte> data;
        private readonly string subject;
        private int position;

        public PayloadReader(ReadOnlySpan<byte> data, string subject)
        {
            this.data = data;
            this.subject = subject;
            position = 0;
        }

        public readonly bool AtEnd => position == data.Length;

        public uint Varint(string part)
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (position >= data.Length)
                {
                    throw Damaged(subject, $"its {part} ends early");
                }

                byte b = data[position++];
                if (shift == 28 && b > 0x0F)
                {
                    break;
                }

                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return value;
                }
            }

            throw Damaged(subject, $"its {part} holds a number that is too long");
        }

        public ReadOnlySpan<byte> Bytes(int count, string part)
        {
            if (count > data.Length - position)
            {
                throw Damaged(subject, $"its {part} ends early");
            }

            var span = data.Slice(position, count);
            position += count;
            return span;
        }

        public string Text(string part)
        {
            uint length = Varint(part);
            if (length > MaxTextBytes)
            {
                throw Damaged(subject, $"its {part} holds a text of {length} bytes");
            }

            return Encoding.UTF8.GetString(Bytes((int)length, part));
        }
    }
}

/*
 * Puts a finished drive into one block of bytes and gets it back. Write lays out magic, format
 * byte, header length, header JSON, tape length and tape. Read and ReadHeader load the bytes
 * through StoredFile and hand them to Parse, which checks that layout step by step; Read then
 * unpacks the frames with ReplayTape.Decompress, while ReadHeader stops after the header. A
 * refusal travels as a ReplayFormatException whose message is fit to show, and both readers turn
 * it into null plus that text. HeaderJson and ParseHeader have to agree on property names and
 * nesting.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using PatrolCity.Engine.Storage;
using PatrolCity.Engine.Timing;

namespace PatrolCity.Engine.Replays;

/// <summary>What a drive started from, besides its frames: the build, the clock, the seed, the game's own details.</summary>
public sealed record ReplayHeader
{
    /// <summary>The build that recorded it; another build refuses to play it (its simulation may differ).</summary>
    public required string Build { get; init; }
    /// <summary>
    /// Stored in the round-trip "O" format, so the offset and the fractions of a second survive the
    /// file.
    /// </summary>
    public required DateTimeOffset RecordedUtc { get; init; }
    /// <summary>The random source's seed from the drive's first frame.</summary>
    public required int DriveSeed { get; init; }
    /// <summary>
    /// ReplayPlayback.Begin restores the runtime's clock from this before the first recorded frame
    /// runs.
    /// </summary>
    public required ClockState Clock { get; init; }
    /// <summary>
    /// Has to equal the number of frames on the tape: ReplayPlayback scans the tape on construction
    /// and throws when it holds fewer or more.
    /// </summary>
    public int Frames { get; init; }
    public double Seconds { get; init; }
    /// <summary>The state the drive ended in, as the game digests it (empty while recording).</summary>
    public string EndDigest { get; init; } = "";
    /// <summary>The game's own start: profile, settings, car, and what the list shows.</summary>
    public IReadOnlyDictionary<string, string> Details { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// A replay file: a header (UTF-8 JSON) and the compressed frames, behind a magic and a format number.
/// Reading refuses links, pipes, anything over <see cref="MAX_FILE_BYTES"/>, counts out of range and
/// fields of the wrong type, each with one line saying why.
/// </summary>
public static class ReplayFile
{
    public const string EXTENSION = ".replay";
    /// <summary>
    /// Stored as one byte. Parse accepts only an equal number, so a change to the layout needs a
    /// new value here.
    /// </summary>
    public const int FORMAT = 1;
    /// <summary>
    /// Applies to the file as stored; the unpacked frames have their own limit in
    /// ReplayTape.MAX_PACKED_BYTES.
    /// </summary>
    public const int MAX_FILE_BYTES = 4 * 1024 * 1024;
    public const int MAX_HEADER_BYTES = 512 * 1024;
    /// <summary>
    /// Compared with the summed string lengths of the detail values, names not included.
    /// </summary>
    public const int MAX_DETAIL_BYTES = 256 * 1024;
    public const int MAX_DETAILS = 32;
    /// <summary>Most frames a file may claim: four hours at 240 frames a second.</summary>
    public const int MAX_FRAMES = 4 * 3600 * 240;
    /// <summary>
    /// Eight bytes, compared before anything else is read from the file.
    /// </summary>
    private static readonly byte[] Magic = "PCREPLAY"u8.ToArray();

    /// <summary>
    /// The frames come already compressed, from ReplayTape.Compress. A 300-byte header and a
    /// 1000-byte tape give 8 + 1 + 4 + 300 + 4 + 1000 = 1317 bytes.
    /// </summary>
    public static byte[] Write(ReplayHeader header, byte[] compressedTape)
    {
        byte[] json = HeaderJson(header);
        using var output = new MemoryStream();
        output.Write(Magic);
        output.WriteByte(FORMAT);
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, json.Length);
        output.Write(length);
        output.Write(json);
        // The four-byte buffer is used again here, which works because output has already taken
        // the header's length from it.
        BinaryPrimitives.WriteInt32LittleEndian(length, compressedTape.Length);
        output.Write(length);
        output.Write(compressedTape);
        return output.ToArray();
    }

    /// <summary>Reads a file; on refusal, <paramref name="problem"/> says why in a few words.</summary>
    public static (ReplayHeader Header, byte[] Packed)? Read(string path, out string? problem)
    {
        var stored = StoredFile.ReadBytes(path, MAX_FILE_BYTES);
        if (stored.State != StoredFileState.Read)
        {
            // A missing file gets its own wording; otherwise the storage layer's explanation is
            // passed on if it has one.
            problem = stored.State == StoredFileState.Missing ? "there is no such file" : stored.Problem ?? "it cannot be read";
            return null;
        }
        try
        {
            var (header, tape) = Parse(stored.Bytes!, headerOnly: false);
            problem = null;
            // Unpacking stays inside the try, so frames that exceed the unpacked limit are refused
            // like a bad header.
            return (header, ReplayTape.Decompress(tape));
        }
        catch (Exception e) when (e is ReplayFormatException or InvalidDataException or IOException)
        {
            // Format exceptions carry text written for the user; the other caught types would show
            // library wording, so they share one plain line.
            problem = e is ReplayFormatException ? e.Message : "its frames are damaged";
            return null;
        }
    }

    /// <summary>The header alone (the list of drives reads only this much).</summary>
    public static ReplayHeader? ReadHeader(string path, out string? problem)
    {
        var stored = StoredFile.ReadBytes(path, MAX_FILE_BYTES);
        if (stored.State != StoredFileState.Read)
        {
            problem = stored.Problem ?? "it cannot be read";
            return null;
        }
        try
        {
            problem = null;
            return Parse(stored.Bytes!, headerOnly: true).Header;
        }
        catch (ReplayFormatException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Splits file bytes into the header and the compressed frames.</summary>
    public static (ReplayHeader Header, byte[] Tape) Parse(byte[] bytes, bool headerOnly = false)
    {
        var span = bytes.AsSpan();
        // The minimum is 8 + 1 + 4 = 13 bytes, which guarantees that the format byte and the
        // header length can be read below.
        if (span.Length < Magic.Length + 1 + 4 || !span[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException("it is not a replay");
        int at = Magic.Length;
        if (span[at] != FORMAT)
            throw new ReplayFormatException($"it is in replay format {span[at]}, this build reads format {FORMAT}");
        at++;
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        // The maximum is tested before the sum, so at + headerLength cannot overflow on a huge
        // claimed length.
        if (headerLength <= 0 || headerLength > MAX_HEADER_BYTES || at + headerLength > span.Length)
            throw new ReplayFormatException("its header has an impossible length");
        var header = ParseHeader(span.Slice(at, headerLength));
        at += headerLength;
        // Leaves before the tape is looked at, so a file whose frames are cut short still yields
        // its header for the list.
        if (headerOnly)
            return (header, []);
        if (at + 4 > span.Length)
            throw new ReplayFormatException("it ends before its frames");
        int tapeLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;
        // Needs an exact fit: the tape must end where the file ends, so missing bytes and trailing
        // bytes are both refused.
        if (tapeLength < 0 || at + tapeLength != span.Length)
            throw new ReplayFormatException("its frames are cut short or followed by other bytes");
        return (header, span.Slice(at, tapeLength).ToArray());
    }

    /// <summary>
    /// Names written here are the ones ParseHeader looks up; ParseHeader refuses a header that
    /// lacks one of them.
    /// </summary>
    private static byte[] HeaderJson(ReplayHeader h)
    {
        using var stream = new MemoryStream();
        // The inner using disposes the writer, which flushes its buffer, before the stream is
        // turned into an array.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("build", h.Build);
            w.WriteString("recordedUtc", h.RecordedUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("driveSeed", h.DriveSeed);
            w.WriteNumber("frames", h.Frames);
            w.WriteNumber("seconds", h.Seconds);
            w.WriteString("endDigest", h.EndDigest);
            w.WriteStartObject("clock");
            w.WriteNumber("time", h.Clock.Time);
            w.WriteNumber("unscaledTime", h.Clock.UnscaledTime);
            w.WriteNumber("fixedAccumulator", h.Clock.FixedAccumulator);
            w.WriteNumber("frameCount", h.Clock.FrameCount);
            w.WriteNumber("timeScale", h.Clock.TimeScale);
            w.WriteEndObject();
            w.WriteStartObject("details");
            foreach (var (key, value) in h.Details)
                w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Turns untyped JSON into a ReplayHeader, throwing ReplayFormatException at the first member
    /// that is absent, of the wrong kind or out of range. Properties it does not look up are
    /// ignored.
    /// </summary>
    private static ReplayHeader ParseHeader(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // The header nests only two levels deep (the root, then clock or details), so a depth
            // of 4 is ample, and deeper nesting fails as a JsonException.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException)
        {
            throw new ReplayFormatException("its header is not JSON");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ReplayFormatException("its header is not an object");
            string build = Text(root, "build", 200);
            if (!DateTimeOffset.TryParse(Text(root, "recordedUtc", 64), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var recorded))
                throw new ReplayFormatException("its date is not a date");
            int frames = Whole(root, "frames", 0, MAX_FRAMES);
            // The frame limit also bounds the seconds, since ReplayTape.Reader accepts no frame
            // longer than one second.
            double seconds = Number(root, "seconds", 0, MAX_FRAMES);
            var clock = Member(root, "clock", JsonValueKind.Object);
            var details = new Dictionary<string, string>(StringComparer.Ordinal);
            var detailsElement = Member(root, "details", JsonValueKind.Object);
            int total = 0;
            foreach (var p in detailsElement.EnumerateObject())
            {
                // The count is tested before adding, so 32 entries pass and one more is refused.
                // Nested objects and numbers are refused as well.
                if (p.Value.ValueKind != JsonValueKind.String || details.Count >= MAX_DETAILS)
                    throw new ReplayFormatException("its details are not a short list of texts");
                string value = p.Value.GetString()!;
                total += value.Length;
                if (total > MAX_DETAIL_BYTES)
                    throw new ReplayFormatException("its details are too long");
                // A repeated name overwrites the earlier value, though both values count towards
                // the total.
                details[p.Name] = value;
            }
            // The strings are copies, so the header remains valid after the document is disposed.
            // The frame count goes through a double, which holds whole numbers up to the 1e12
            // limit exactly.
            return new ReplayHeader
            {
                Build = build,
                RecordedUtc = recorded,
                DriveSeed = Whole(root, "driveSeed", int.MinValue, int.MaxValue),
                Frames = frames,
                Seconds = seconds,
                EndDigest = Text(root, "endDigest", 200),
                Clock = new ClockState(
                    Number(clock, "time", 0, 1e9), Number(clock, "unscaledTime", 0, 1e9),
                    Number(clock, "fixedAccumulator", -1, 1), (long)Number(clock, "frameCount", 0, 1e12),
                    (float)Number(clock, "timeScale", 0, 100)),
                Details = details,
            };
        }
    }

    /// <summary>
    /// Treats an absent property and one of another kind alike. Text, Number and Whole go through
    /// here, so they can read the value without checking its kind again.
    /// </summary>
    private static JsonElement Member(JsonElement o, string name, JsonValueKind kind)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != kind)
            throw new ReplayFormatException($"its header has no {name} of the right kind");
        return v;
    }

    /// <summary>
    /// The limit counts UTF-16 characters, not bytes; an empty string passes.
    /// </summary>
    private static string Text(JsonElement o, string name, int maxLength)
    {
        string s = Member(o, name, JsonValueKind.String).GetString()!;
        if (s.Length > maxLength)
            throw new ReplayFormatException($"its {name} is too long");
        return s;
    }

    /// <summary>
    /// Both bounds are inclusive. A number too big for a double, such as 1e999, is refused too.
    /// </summary>
    private static double Number(JsonElement o, string name, double min, double max)
    {
        if (!Member(o, name, JsonValueKind.Number).TryGetDouble(out double v) || !double.IsFinite(v) || v < min || v > max)
            throw new ReplayFormatException($"its {name} is out of range");
        return v;
    }

    /// <summary>
    /// Both bounds are inclusive. TryGetInt32 fails on a fraction, so 12.5 is refused rather than
    /// rounded.
    /// </summary>
    private static int Whole(JsonElement o, string name, int min, int max)
    {
        if (!Member(o, name, JsonValueKind.Number).TryGetInt32(out int v) || v < min || v > max)
            throw new ReplayFormatException($"its {name} is out of range");
        return v;
    }

    /// <summary>A short line naming a file's build for the refusal of a replay from another build.</summary>
    public static string OtherBuild(string recorded, string current) =>
        $"it was recorded by PatrolCity {recorded} and this is {current}";

}

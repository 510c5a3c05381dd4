/*
 * Checks that a replay file gives back the frames it was written from, and that damaged or foreign
 * files are refused with a reason. Header and Tape make a valid recording, ReplayFile.Write turns
 * it into bytes, and Put stores them in the test's own folder. Damage spoils a good file, often
 * through Reheader or Retape, which rewrite the length fields so that the reader gets as far as
 * the intended fault. These helpers know the layout by offset: header length at 9, JSON at 13,
 * then a four-byte length and the compressed frames.
 */
using System.Buffers.Binary;
using System.Text;
using PatrolCity.Engine.Diagnostics;
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Replays;
using PatrolCity.Engine.Timing;
using PatrolCity.Replays;
using PatrolCity.Scenes;
using Xunit;

namespace PatrolCity.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a folder to
    /// itself and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("patrolcity-replay-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static ReplayHeader Header(int frames, string? build = null) => new()
    {
        Build = build ?? ReplaySession.ThisBuild,
        RecordedUtc = new DateTimeOffset(2026, 12, 31, 12, 0, 0, TimeSpan.Zero),
        DriveSeed = 7,
        Clock = new ClockState(12.5, 12.5, 0.004, 700, 1f),
        Frames = frames,
        Seconds = frames / 60.0,
        Details = new Dictionary<string, string> { [DriveStart.CAR_NAME] = "Patrol Sedan" },
    };

    private static ReplayTape Tape(int frames)
    {
        // The keys follow the frame number alone, so a reader can work out what frame i must hold:
        // Up is down for 90 frames of every 120, Left for frames 251 to 299 of every 300.
        var tape = new ReplayTape();
        // One InputFrame is overwritten on each pass, so the checks on reading hold only if Add
        // takes the key states during the call.
        var input = new InputFrame();
        for (int i = 0; i < frames; i++)
        {
            input.Keys[(int)Key.Up] = i % 120 < 90;
            input.Keys[(int)Key.Left] = i % 300 > 250;
            // Frame times alternate between 16 and 17 ticks, so the tape isn't made of one
            // repeated value, and only frame 40 carries a click.
            tape.Add(i % 2 == 0 ? 16f / ReplayTape.TICKS_PER_SECOND : 17f / ReplayTape.TICKS_PER_SECOND, input, i == 40 ? ["Accept"] : [], 1280, 720);
        }
        return tape;
    }

    private string Put(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Frames_come_back_as_they_went_in_and_ten_minutes_of_driving_stay_small()
    {
        const int TEN_MINUTES = 60 * 60 * 10;
        var tape = Tape(TEN_MINUTES);
        byte[] file = ReplayFile.Write(Header(TEN_MINUTES), tape.Compress());
        var read = ReplayFile.Read(Put("long.replay", file), out string? problem);

        // The reader's own reason is the assertion message, so a refused file says why in the test
        // output.
        Assert.True(read is not null, problem);
        var reader = new ReplayTape.Reader(read.Value.Packed);
        for (int i = 0; i < TEN_MINUTES; i++)
        {
            // Next must come before the first look at Input or Clicks: it moves the reader on to
            // frame i.
            reader.Next();
            Assert.Equal(i % 120 < 90, reader.Input.Keys[(int)Key.Up]);
            Assert.Equal(i % 300 > 250, reader.Input.Keys[(int)Key.Left]);
            Assert.Equal(i == 40 ? ["Accept"] : [], reader.Clicks);
        }
        // Reading exactly as many frames as were written must use up the tape, so surplus frames
        // fail here.
        Assert.True(reader.AtEnd);
        // 20,480 bytes for 36,000 frames is a little over half a byte per frame, header included,
        // which only holds while repeated input costs almost nothing.
        Assert.True(file.Length < 20 * 1024, $"ten minutes take {file.Length} bytes");
    }

    /// <summary>
    /// Each pair is a case name, which Damage switches on, and a fragment the refusal must contain.
    /// A name added here needs an arm in Damage, or the case ends in its ArgumentException.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "not a replay", "it is not a replay" },
        { "another format", "it is in replay format 9" },
        { "cut in the header", "its header has an impossible length" },
        { "a huge header length", "its header has an impossible length" },
        { "cut in the frames", "cut short" },
        { "bytes after the frames", "cut short or followed by other bytes" },
        { "frames that are not compressed", "its frames" },
        { "a header of the wrong type", "its header is not an object" },
        { "a count out of range", "its frames is out of range" },
        { "a seed that is text", "no driveSeed of the right kind" },
        { "more frames claimed than held", "holds 600 of the 601 frames" },
        { "a key this build does not have", "a key this build does not have" },
        { "a frame time that is not finite", "not finite" },
    };

    /// <summary>
    /// The Replace arms depend on the header's JSON having no space after the colon. If that
    /// changed, Replace would find nothing, the file would stay good and the test would fail
    /// because it opens. The cut and lengthened arms leave the length fields alone, so that these
    /// disagree with the bytes present: b[..20] keeps 13 bytes of prefix and just 7 of the header.
    /// </summary>
    private static byte[] Damage(string what, byte[] b) => what switch
    {
        "not a replay" => Encoding.UTF8.GetBytes("hello, this is text"),
        "another format" => Run(b, b => { b[8] = 9; return b; }),
        "cut in the header" => b[..20],
        "a huge header length" => Run(b, b => { BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(9), int.MaxValue); return b; }),
        "cut in the frames" => b[..^3],
        "bytes after the frames" => [.. b, 1, 2, 3],
        "frames that are not compressed" => Retape(b, [1, 2, 3, 4, 5, 6, 7, 8]),
        "a header of the wrong type" => Reheader(b, "[1, 2, 3]"),
        "a count out of range" => Reheader(b, HeaderText(b).Replace("\"frames\":600", "\"frames\":99999999999")),
        "a seed that is text" => Reheader(b, HeaderText(b).Replace("\"driveSeed\":7", "\"driveSeed\":\"7\"")),
        "more frames claimed than held" => Reheader(b, HeaderText(b).Replace("\"frames\":600", "\"frames\":601")),
        "a key this build does not have" => Retape(b, CompressedFrames([0x02, 16, 1, 250], first: true)),
        "a frame time that is not finite" => Retape(b, CompressedFrames([0x00, 0xFF, 0x00, 0x00, 0xC0, 0x7F], first: false)),
        _ => throw new ArgumentException(what),
    };

    /// <summary>
    /// Lets a switch arm run statements. The arms that use it change the array in place, which is
    /// harmless because each case writes its own good file.
    /// </summary>
    private static byte[] Run(byte[] b, Func<byte[], byte[]> f) => f(b);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_damaged_or_hostile_file_is_refused_with_one_line(string what, string expected)
    {
        byte[] good = ReplayFile.Write(Header(600), Tape(600).Compress());
        string path = Put(what.Replace(' ', '-') + ".replay", Damage(what, good));

        // Goes through the launcher rather than ReplayFile.Read, because some faults lie in the
        // frames and not in the file's outer layout.
        var session = ReplayLauncher.Open(path, new Log { Capture = true }, 1280, 720, headless: true, out string? problem);

        Assert.Null(session);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_link_a_pipe_and_another_build_are_refused()
    {
        byte[] good = ReplayFile.Write(Header(600), Tape(600).Compress());
        string target = Put("good.replay", good);
        string link = Path.Combine(_folder, "link.replay");
        File.CreateSymbolicLink(link, target);
        string fifo = Path.Combine(_folder, "pipe.replay");
        // Opening a pipe that has no writer blocks, so the refusal has to come before any attempt
        // to read it, or this test would hang.
        PatrolCity.Tests.Storage.TempFolder.MakeFifo(fifo);
        // The recording itself is sound, so the build name is the one thing left to refuse.
        string other = Put("other.replay", ReplayFile.Write(Header(600, build: "0.9.0+0000000"), Tape(600).Compress()));

        foreach (string path in new[] { link, fifo })
        {
            Assert.Null(ReplayLauncher.Open(path, new Log { Capture = true }, 1280, 720, headless: true, out string? problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        Assert.Null(ReplayLauncher.Open(other, new Log { Capture = true }, 1280, 720, headless: true, out string? refusal));
        Assert.Equal($"it was recorded by PatrolCity 0.9.0+0000000 and this is {ReplaySession.ThisBuild}", refusal);
    }

    private static string HeaderText(byte[] b)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(9));
        return Encoding.UTF8.GetString(b, 13, length);
    }

    /// <summary>
    /// Puts other JSON in place of the header and corrects its length, so that the frames behind it
    /// are still found. The length counts UTF-8 bytes, not characters.
    /// </summary>
    private static byte[] Reheader(byte[] b, string json)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(9));
        byte[] header = Encoding.UTF8.GetBytes(json);
        var rest = b.AsSpan(13 + length);
        var output = new byte[13 + header.Length + rest.Length];
        b.AsSpan(0, 9).CopyTo(output);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(9), header.Length);
        header.CopyTo(output, 13);
        rest.CopyTo(output.AsSpan(13 + header.Length));
        return output;
    }

    /// <summary>
    /// Keeps everything up to the end of the header and puts other frames behind it, with their own
    /// length in front.
    /// </summary>
    private static byte[] Retape(byte[] b, byte[] tape)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(9));
        int at = 13 + length;
        var output = new byte[at + 4 + tape.Length];
        b.AsSpan(0, at).CopyTo(output);
        BinaryPrimitives.WriteInt32LittleEndian(output.AsSpan(at), tape.Length);
        tape.CopyTo(output, at + 4);
        return output;
    }

    // One malformed frame after 599 good ones (or as the first), compressed as a file holds them.
    private static byte[] CompressedFrames(byte[] bad, bool first)
    {
        using var packed = new MemoryStream();
        // With first false the bad frame is number 600, which agrees with the header's count, so
        // the count can't be what gets the file refused.
        if (!first)
        {
            var good = Tape(599).Compress();
            packed.Write(ReplayTape.Decompress(good));
        }
        packed.Write(bad);
        using var output = new MemoryStream();
        // The inner using closes the Brotli stream before ToArray, as its last bytes are written
        // out only on closing.
        using (var brotli = new System.IO.Compression.BrotliStream(output, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            brotli.Write(packed.ToArray());
        return output.ToArray();
    }
}

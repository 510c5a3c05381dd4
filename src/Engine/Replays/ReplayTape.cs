/*
 * Packs input frames into a byte stream of differences and reads them back. Add compares a frame
 * with the previous one, writes flags for what changed and then the fields in a fixed order;
 * Reader.Next applies them in that same order to a frame of its own. Both sides start from a blank
 * InputFrame and an unset time, so a tape can only be read from its start, and any change to Add
 * needs its match in Next. Compress and Decompress wrap the whole stream for ReplayFile.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PatrolCity.Engine.Input;

namespace PatrolCity.Engine.Replays;

/// <summary>
/// The frames of a recorded drive, packed: each frame is one flags byte, then only what changed since
/// the frame before (the frame's time as a count of <see cref="TICKS_PER_SECOND"/> when it is one, the
/// keys that went down or up, the mouse, the pad, the controls clicked). The packed bytes are then
/// compressed, so a steady frame rate and held keys cost almost nothing.
/// </summary>
public sealed class ReplayTape
{
    /// <summary>The window host rounds frame times to these ticks, so a frame's time fits in one byte.</summary>
    public const int TICKS_PER_SECOND = 960;
    /// <summary>Most packed bytes a tape may hold (a long drive is a few hundred KB).</summary>
    public const int MAX_PACKED_BYTES = 64 * 1024 * 1024;
    /// <summary>
    /// Add leaves out clicks past this count, and the Reader refuses a frame that claims more.
    /// </summary>
    public const int MAX_CLICKS_PER_FRAME = 8;
    /// <summary>
    /// Counted in UTF-8 bytes. The length is stored in a single byte, so this has to stay at or
    /// below 255.
    /// </summary>
    public const int MAX_CLICK_NAME_BYTES = 128;

    /// <summary>
    /// The first flags byte. This bit set means that no time follows; the others announce data that
    /// does follow.
    /// </summary>
    private const byte SAME_TIME = 0x01;
    private const byte KEYS = 0x02;
    private const byte PRESSED_AGAIN = 0x04;
    private const byte MOUSE_BUTTONS = 0x08;
    private const byte MOUSE_MOVE = 0x10;
    private const byte WHEEL = 0x20;
    private const byte PAD = 0x40;
    /// <summary>
    /// Announces a second flags byte directly after the first, written only when it has a bit set.
    /// </summary>
    private const byte MORE = 0x80;
    /// <summary>
    /// These two belong to the second flags byte. They share their values with SAME_TIME and KEYS,
    /// so test them only against that byte.
    /// </summary>
    private const byte CLICKS = 0x01;
    private const byte SCREEN = 0x02;
    /// <summary>
    /// A new bit in the second byte has to be added here too, or the Reader refuses the frames that
    /// use it.
    /// </summary>
    private const byte KNOWN_MORE = CLICKS | SCREEN;
    /// <summary>
    /// Marks a time stored as a four-byte float after it, which leaves 0 to 254 for whole ticks.
    /// </summary>
    private const byte FLOAT_TIME = 0xFF;

    private readonly MemoryStream _packed = new();
    // Reused every frame, so recording makes no garbage.
    private readonly List<byte> _frame = new(64);
    /// <summary>
    /// Two lists, because the result of Changed is still waiting to be written when Set fills the
    /// other.
    /// </summary>
    private readonly List<int> _changed = new(8);
    private readonly List<int> _again = new(8);
    /// <summary>
    /// The input of the frame before, against which Add finds the changes.
    /// </summary>
    private readonly InputFrame _last = new();
    /// <summary>
    /// NaN matches no finite time, so the first frame writes its time in full.
    /// </summary>
    private float _lastTime = float.NaN;
    /// <summary>
    /// Starts at 0 x 0, so the first frame with a real size writes it.
    /// </summary>
    private (int W, int H) _lastScreen;

    /// <summary>Frames on the tape.</summary>
    public int Frames { get; private set; }

    /// <summary>Real seconds the frames add up to.</summary>
    public double Seconds { get; private set; }

    /// <summary>Packed bytes so far (before compression).</summary>
    public long PackedBytes => _packed.Length;

    /// <summary>The frame time the window host uses for a real frame of <paramref name="seconds"/>, carrying the rounding over.</summary>
    public static float RoundToTicks(float seconds, ref double carry)
    {
        // At 144 frames a second a frame is 6.67 ticks. Three in a row become 7, 6 and 7 ticks, 20
        // in all, which is exactly 3/144 of a second; without the carry they would be 21.
        double exact = seconds + carry;
        int ticks = Math.Max(0, (int)Math.Round(exact * TICKS_PER_SECOND));
        carry = exact - (double)ticks / TICKS_PER_SECOND;
        // The same float division as in Add and the Reader, so a time made here is recognised
        // there bit for bit.
        return (float)ticks / TICKS_PER_SECOND;
    }

    /// <summary>Adds a frame: its real time, its input, the controls the pointer clicked in it, the screen size.</summary>
    public void Add(float seconds, InputFrame input, IReadOnlyList<string> clicks, int screenWidth, int screenHeight)
    {
        var w = _frame;
        w.Clear();
        byte flags = 0, more = 0;
        // Compares bits, not values, so the played time is exactly the recorded one.
        if (BitConverter.SingleToInt32Bits(seconds) == BitConverter.SingleToInt32Bits(_lastTime))
            flags |= SAME_TIME;
        var changedKeys = Changed(input.Keys, _last.Keys, _changed);
        if (changedKeys.Count > 0)
            flags |= KEYS;
        // Holds for one frame only, so the whole set is written instead of a difference; the
        // Reader clears it before each frame.
        var again = Set(input.PressedAgain, _again);
        if (again.Count > 0)
            flags |= PRESSED_AGAIN;
        if (!input.Mouse.AsSpan().SequenceEqual(_last.Mouse))
            flags |= MOUSE_BUTTONS;
        if (input.MousePosition != _last.MousePosition)
            flags |= MOUSE_MOVE;
        // The wheel is also a per-frame value: it is written whenever it is not zero, even if it
        // equals the last one.
        if (input.MouseWheel != 0f)
            flags |= WHEEL;
        // A change in the connection, a button or an axis writes the pad block.
        if (input.PadConnected != _last.PadConnected || !input.Pad.AsSpan().SequenceEqual(_last.Pad) || !SameBits(input.Axes, _last.Axes))
            flags |= PAD;
        if (clicks.Count > 0)
            more |= CLICKS;
        if ((screenWidth, screenHeight) != _lastScreen)
            more |= SCREEN;
        if (more != 0)
            flags |= MORE;

        // From here on the order of the writes is the format, and Reader.Next reads in exactly
        // this order.
        w.Add(flags);
        if (more != 0)
            w.Add(more);
        if ((flags & SAME_TIME) == 0)
        {
            double ticks = (double)seconds * TICKS_PER_SECOND;
            int whole = (int)Math.Round(ticks);
            // A single byte is used only if dividing it back gives the same float. 1/60 s is 16
            // ticks and fits; 0.005 s is 4.8 ticks and 0.3 s is 288, so both take the five-byte
            // form.
            if (whole is >= 0 and < FLOAT_TIME && BitConverter.SingleToInt32Bits((float)whole / TICKS_PER_SECOND) == BitConverter.SingleToInt32Bits(seconds))
            {
                w.Add((byte)whole);
            }
            else
            {
                w.Add(FLOAT_TIME);
                AddFloat(w, seconds);
            }
        }
        if ((flags & KEYS) != 0)
            AddIndices(w, changedKeys);
        if ((flags & PRESSED_AGAIN) != 0)
            AddIndices(w, again);
        if ((flags & MOUSE_BUTTONS) != 0)
            w.Add(Bits(input.Mouse));
        if ((flags & MOUSE_MOVE) != 0)
        {
            AddFloat(w, input.MousePosition.X);
            AddFloat(w, input.MousePosition.Y);
        }
        if ((flags & WHEEL) != 0)
            AddFloat(w, input.MouseWheel);
        if ((flags & PAD) != 0)
        {
            w.Add((byte)(input.PadConnected ? 1 : 0));
            w.Add(Bits(input.Pad));
            // A mask of the axes that changed, followed by their values alone: with axes 0 and 1
            // changed the mask is 3 and two floats follow.
            byte axes = 0;
            for (int a = 0; a < InputFrame.PAD_AXES; a++)
            {
                if (BitConverter.SingleToInt32Bits(input.Axes[a]) != BitConverter.SingleToInt32Bits(_last.Axes[a]))
                    axes |= (byte)(1 << a);
            }
            w.Add(axes);
            for (int a = 0; a < InputFrame.PAD_AXES; a++)
            {
                if ((axes & (1 << a)) != 0)
                    AddFloat(w, input.Axes[a]);
            }
        }
        if ((more & CLICKS) != 0)
        {
            int count = Math.Min(clicks.Count, MAX_CLICKS_PER_FRAME);
            w.Add((byte)count);
            for (int i = 0; i < count; i++)
            {
                byte[] name = Encoding.UTF8.GetBytes(clicks[i]);
                int length = Math.Min(name.Length, MAX_CLICK_NAME_BYTES);
                w.Add((byte)length);
                w.AddRange(name.AsSpan(0, length));
            }
        }
        if ((more & SCREEN) != 0)
        {
            AddUShort(w, screenWidth);
            AddUShort(w, screenHeight);
            // Keeps the size as given, before AddUShort clamps it, so an unchanged size compares
            // equal on the next frame.
            _lastScreen = (screenWidth, screenHeight);
        }

        _packed.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(w));
        // Has to come after the comparisons, and has to copy: ReplayRecorder passes the same
        // InputFrame object for every frame.
        input.CopyTo(_last);
        _lastTime = seconds;
        Frames++;
        Seconds += seconds;
    }

    /// <summary>The tape compressed, as a file keeps it.</summary>
    public byte[] Compress()
    {
        // Leaves the packed bytes untouched. The Brotli stream must be disposed before ToArray,
        // since that writes its last block; GetBuffer can be longer than the data, hence the
        // explicit length.
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true))
            brotli.Write(_packed.GetBuffer(), 0, (int)_packed.Length);
        return output.ToArray();
    }

    /// <summary>Unpacks compressed tape bytes, refusing more than <see cref="MAX_PACKED_BYTES"/>.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> compressed)
    {
        using var input = new MemoryStream(compressed.ToArray());
        using var brotli = new BrotliStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Tested before the chunk is stored, so a small file that expands enormously is
            // stopped at the limit instead of filling memory.
            if (output.Length + n > MAX_PACKED_BYTES)
                throw new ReplayFormatException($"its frames unpack to more than {MAX_PACKED_BYTES / (1024 * 1024)} MiB");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Lists the indices whose state differs, so a key going down and a key going up look the same;
    /// the Reader flips the key in both cases. The arrays must be equally long, and the returned
    /// list is the one passed in.
    /// </summary>
    private static List<int> Changed(bool[] now, bool[] before, List<int> list)
    {
        list.Clear();
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] != before[i])
                list.Add(i);
        }
        return list;
    }

    /// <summary>
    /// Lists the indices that are true, into the list passed in.
    /// </summary>
    private static List<int> Set(bool[] bits, List<int> list)
    {
        list.Clear();
        for (int i = 0; i < bits.Length; i++)
        {
            if (bits[i])
                list.Add(i);
        }
        return list;
    }

    /// <summary>
    /// Bitwise, so 0 and -0 count as different while a NaN equals itself. The arrays must be
    /// equally long.
    /// </summary>
    private static bool SameBits(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(a[i]) != BitConverter.SingleToInt32Bits(b[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Entry i becomes bit i, so true, false, true gives 5. One byte has room for eight entries.
    /// </summary>
    private static byte Bits(bool[] bits)
    {
        byte b = 0;
        for (int i = 0; i < bits.Length; i++)
        {
            if (bits[i])
                b |= (byte)(1 << i);
        }
        return b;
    }

    /// <summary>
    /// A count byte, then one byte per index, so counts and indices must stay below 256.
    /// </summary>
    private static void AddIndices(List<byte> w, List<int> indices)
    {
        w.Add((byte)indices.Count);
        foreach (int i in indices)
            w.Add((byte)i);
    }

    private static void AddFloat(List<byte> w, float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        w.AddRange(b);
    }

    /// <summary>
    /// Sizes outside 0 to 65535 are clamped: 70000 is stored as 65535.
    /// </summary>
    private static void AddUShort(List<byte> w, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)Math.Clamp(value, 0, ushort.MaxValue));
        w.AddRange(b);
    }

    /// <summary>Reads packed frames back one by one, refusing anything a recording cannot hold.</summary>
    public sealed class Reader(byte[] packed)
    {
        /// <summary>
        /// Carries over from frame to frame, as a tape frame names only changes. Input hands out
        /// this same object, so a caller that wants to keep a frame has to copy it, as
        /// ReplayPlayback does.
        /// </summary>
        private readonly InputFrame _frame = new();
        private readonly List<string> _clicks = [];
        /// <summary>
        /// Position of the next unread byte.
        /// </summary>
        private int _at;
        /// <summary>
        /// NaN means that no time has been read yet, so a first frame flagged SAME_TIME can be
        /// refused.
        /// </summary>
        private float _time = float.NaN;

        public bool AtEnd => _at >= packed.Length;

        /// <summary>The input of the frame last read.</summary>
        public InputFrame Input => _frame;

        /// <summary>The controls clicked in the frame last read.</summary>
        public IReadOnlyList<string> Clicks => _clicks;

        /// <summary>The real time of the frame last read.</summary>
        public float Seconds => _time;

        /// <summary>
        /// The size last read, kept until a frame brings another; 0 x 0 before that, which
        /// ReplayPlayback takes as unknown.
        /// </summary>
        public (int Width, int Height) Screen { get; private set; }

        /// <summary>Reads the next frame; a malformed one throws <see cref="ReplayFormatException"/>.</summary>
        public void Next()
        {
            byte flags = Byte();
            byte more = (flags & MORE) != 0 ? Byte() : (byte)0;
            // An unknown bit could announce data of unknown length, and everything after it would
            // be misread, so reading stops here.
            if ((more & ~KNOWN_MORE) != 0)
                throw new ReplayFormatException("a frame has flags this build does not know");
            if ((flags & SAME_TIME) == 0)
            {
                byte t = Byte();
                _time = t == FLOAT_TIME ? Float() : (float)t / TICKS_PER_SECOND;
            }
            else if (float.IsNaN(_time))
            {
                throw new ReplayFormatException("its first frame has no time");
            }
            // Phrased as a negated range so that a NaN would fail it as well.
            if (!(_time >= 0f && _time <= 1f))
                throw new ReplayFormatException("a frame's time is out of range");
            // These three describe a single frame, so they are reset; keys, buttons, pointer and
            // pad keep their state.
            Array.Clear(_frame.PressedAgain);
            _frame.MouseWheel = 0f;
            _clicks.Clear();
            if ((flags & KEYS) != 0)
            {
                // An index means a change, so a key first named in frame 10 and again in frame 25
                // is down from 10 to 24.
                foreach (int k in Indices())
                    _frame.Keys[k] = !_frame.Keys[k];
            }
            if ((flags & PRESSED_AGAIN) != 0)
            {
                foreach (int k in Indices())
                    _frame.PressedAgain[k] = true;
            }
            if ((flags & MOUSE_BUTTONS) != 0)
                ReadBits(_frame.Mouse);
            // C# evaluates arguments left to right, so X is read before Y, as Add wrote them.
            if ((flags & MOUSE_MOVE) != 0)
                _frame.MousePosition = new System.Numerics.Vector2(Float(), Float());
            if ((flags & WHEEL) != 0)
                _frame.MouseWheel = Float();
            if ((flags & PAD) != 0)
            {
                _frame.PadConnected = Byte() switch
                {
                    0 => false,
                    1 => true,
                    _ => throw new ReplayFormatException("a gamepad state is not 0 or 1"),
                };
                ReadBits(_frame.Pad);
                byte axes = Byte();
                if (axes >= 1 << InputFrame.PAD_AXES)
                    throw new ReplayFormatException("a frame names a gamepad axis this build does not have");
                for (int a = 0; a < InputFrame.PAD_AXES; a++)
                {
                    if ((axes & (1 << a)) == 0)
                        continue;
                    float v = Float();
                    if (Math.Abs(v) > 1f)
                        throw new ReplayFormatException("a gamepad axis is out of range");
                    // Axes missing from the mask keep the value they had.
                    _frame.Axes[a] = v;
                }
            }
            if ((more & CLICKS) != 0)
            {
                int count = Byte();
                if (count > MAX_CLICKS_PER_FRAME)
                    throw new ReplayFormatException("a frame clicks too many controls");
                for (int i = 0; i < count; i++)
                {
                    int length = Byte();
                    if (length > MAX_CLICK_NAME_BYTES)
                        throw new ReplayFormatException("a control's name is too long");
                    var bytes = Take(length);
                    try
                    {
                        // The strict decoder throws on invalid UTF-8, where the default one would
                        // quietly put in replacement characters.
                        _clicks.Add(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
                    }
                    catch (DecoderFallbackException)
                    {
                        throw new ReplayFormatException("a control's name is not text");
                    }
                }
            }
            if ((more & SCREEN) != 0)
            {
                int width = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                int height = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
                if (width == 0 || height == 0)
                    throw new ReplayFormatException("a frame's screen has no size");
                Screen = (width, height);
            }
        }

        private byte Byte()
        {
            if (_at >= packed.Length)
                throw new ReplayFormatException("its frames end in the middle of one");
            return packed[_at++];
        }

        /// <summary>
        /// Returns a view into the packed bytes, not a copy, and moves past them; nothing is
        /// consumed when too few are left.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count)
        {
            if (_at + count > packed.Length)
                throw new ReplayFormatException("its frames end in the middle of one");
            var span = packed.AsSpan(_at, count);
            _at += count;
            return span;
        }

        /// <summary>
        /// Refuses NaN and infinities for all float fields, so callers need only check their own
        /// range.
        /// </summary>
        private float Float()
        {
            float v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            if (!float.IsFinite(v))
                throw new ReplayFormatException("a frame holds a number that is not finite");
            return v;
        }

        /// <summary>
        /// Reads what AddIndices wrote and checks the indices so they can address the key arrays
        /// directly. Index 0 is refused along with those past the end.
        /// </summary>
        private List<int> Indices()
        {
            int count = Byte();
            if (count > InputFrame.KEY_COUNT)
                throw new ReplayFormatException("a frame names more keys than there are");
            var list = new List<int>(count);
            for (int i = 0; i < count; i++)
            {
                int k = Byte();
                if (k <= 0 || k >= InputFrame.KEY_COUNT)
                    throw new ReplayFormatException("a frame names a key this build does not have");
                list.Add(k);
            }
            return list;
        }

        /// <summary>
        /// The reverse of Bits, overwriting the whole array. With three entries, 5 sets the first
        /// and the third, and 8 or more is refused because it names a fourth.
        /// </summary>
        private void ReadBits(bool[] bits)
        {
            byte b = Byte();
            if (b >= 1 << bits.Length)
                throw new ReplayFormatException("a frame names a button this build does not have");
            for (int i = 0; i < bits.Length; i++)
                bits[i] = (b & (1 << i)) != 0;
        }
    }
}

/// <summary>A replay file that cannot be played: the message says why, in a few words.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

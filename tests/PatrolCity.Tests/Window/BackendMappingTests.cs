/*
 * Checks the conversions between the engine and raylib: keys, trigger readings, audio samples, the
 * end time of an unheard sound, and the characters the font loads. Each test passes plain values
 * to a static method and compares the result, so nothing here opens a window or joins the raylib
 * collection.
 */
using PatrolCity.Engine.Input;
using PatrolCity.Engine.Raylib;
using Xunit;

namespace PatrolCity.Tests.Window;

public sealed class BackendMappingTests
{
    public static TheoryData<Key> GameKeys()
    {
        // The list is built from the enum itself, so a key added to Key is tested without touching
        // this class and fails until ToRaylib maps it.
        var data = new TheoryData<Key>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k is not (Key.None or Key.Count))
                data.Add(k);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void Every_game_key_has_a_raylib_key(Key key)
    {
        Assert.NotEqual(Raylib_cs.KeyboardKey.Null, RaylibInput.ToRaylib(key));
    }

    [Fact]
    public void Escape_reaches_the_game_as_its_back_key()
    {
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RaylibInput.ToRaylib(InputState.BACK_KEY));
    }

    [Theory]
    [InlineData(-1f, 0f)]     // at rest
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]      // fully pressed
    [InlineData(1.2f, 1f)]    // noisy pads overshoot
    public void Triggers_read_from_zero_to_one(float raw, float expected)
    {
        Assert.Equal(expected, RaylibInput.TriggerToUnit(raw), 4);
    }

    [Fact]
    public void Samples_become_16_bit_and_are_clipped()
    {
        var pcm = RaylibAudioBackend.ToPcm16([0f, 1f, -1f, 2f, -3f, 0.5f]);
        // Full scale is symmetric: -1 becomes -32767, not -32768. Half scale is 16383.5, which has
        // to round up to 16384.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, short.MaxValue, -short.MaxValue, 16384 }, pcm);
    }

    [Theory]
    [InlineData(1.0, 1f, 1f, true)]
    [InlineData(0.9, 1f, 1f, false)]
    [InlineData(0.5, 1f, 2f, true)]      // twice the pitch ends in half the time
    [InlineData(1.5, 1f, 0.5f, false)]   // half the pitch takes twice as long
    [InlineData(0.1, 1f, 0f, false)]     // a zero pitch is held at the lowest, never divides by zero
    public void A_silent_one_shot_ends_after_its_clip_at_its_pitch(double elapsed, float length, float pitch, bool finished)
    {
        // The end is inclusive: a 1 s clip at pitch 2 is over at exactly 0.5 s. Starting at 10
        // shows that only the time since the start counts.
        Assert.Equal(finished, RaylibAudioBackend.SilentFinished(10.0, 10.0 + elapsed, length, pitch));
    }

    [Fact]
    public void The_font_covers_latin1_and_the_game_symbols_once_each()
    {
        var codepoints = FontSet.Codepoints();
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        foreach (char c in "$1,500 é ü £ € • … – — ✓ ★")
            Assert.Contains(c, codepoints);
    }
}

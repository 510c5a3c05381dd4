/*
 * Plays a one-shot and a loop through RaylibAudioBackend when no sound device is ready, and checks
 * that elapsed time alone ends the first and leaves the second playing. The headless host moves
 * time forward, and both sources share one clip.
 */
using PatrolCity.Engine.Audio;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Hosting;
using PatrolCity.Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace PatrolCity.Tests.Window;

/// <summary>The raylib audio backend on a machine without a sound device: silent, but sources behave as if heard.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class SilentAudioTests(ITestOutputHelper output)
{
    private const int SAMPLE_RATE = 1000;
    private const float CLIP_SECONDS = 0.5f;

    [Fact]
    public void Without_a_device_a_one_shot_finishes_after_its_clip_and_a_loop_keeps_playing()
    {
        using var host = new HeadlessHost();
        var backend = new RaylibAudioBackend(host.Runtime.Log);
        try
        {
            // With a real device the test passes here without checking anything.
            if (backend.IsDeviceReady)
            {
                output.WriteLine("This machine has a sound device; the silent path is not what runs here.");
                return;
            }
            host.Runtime.Audio.Backend = backend;
            // 1000 samples a second for 0.5 s gives 500 samples, all zero; only the length
            // matters.
            var clip = new AudioClip("beep", new float[(int)(SAMPLE_RATE * CLIP_SECONDS)], SAMPLE_RATE);
            var oneShot = new SceneObject(host.Runtime, "Horn").AddComponent<AudioSource>();
            var loop = new SceneObject(host.Runtime, "Siren").AddComponent<AudioSource>();
            loop.Clip = clip;
            loop.Loop = true;

            oneShot.PlayOneShot(clip);
            loop.Play();
            // This stops at 0.4 s, inside the 0.5 s clip. The next run adds 0.2 s and reaches 0.6
            // s, past its end.
            host.RunSeconds(CLIP_SECONDS * 0.8f);
            Assert.True(oneShot.IsPlaying, "the one-shot ended before its clip did");

            host.RunSeconds(CLIP_SECONDS * 0.4f);
            Assert.False(oneShot.IsPlaying, "the one-shot still plays after its clip");
            Assert.True(loop.IsPlaying);

            loop.Stop();
            Assert.False(loop.IsPlaying);
            // Two sources played, yet the missing device may be logged only once.
            Assert.Single(host.Runtime.Log.Captured, e => e.Message.Contains("No sound device", StringComparison.Ordinal));
        }
        finally
        {
            // The host is disposed after this block, so its runtime must let go of the raylib
            // backend before that backend is disposed.
            host.Runtime.Audio.Backend = new SilentAudioBackend();
            backend.Dispose();
        }
    }
}

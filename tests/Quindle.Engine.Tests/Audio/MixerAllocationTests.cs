/*
 * Proves that rendering puts nothing on the managed heap, even while voices hand over, stop and
 * change volume. Scenario sets up a mixer, takes the thread's allocation count and renders 40
 * blocks. The test runs it twice and judges the second result.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class MixerAllocationTests
{
    [Fact]
    public void Rendering_allocates_nothing_even_across_hand_overs_stops_and_ramps()
    {
        // The first pass runs every path once (methods compiled, types loaded); the second is measured.
        Scenario(out _, out _, out _);
        var allocated = Scenario(out var previous, out var hum, out _);

        Assert.Equal(0, allocated);
        Assert.False(previous.isPlaying);
        Assert.True(hum.isPlaying);
    }

    private static long Scenario(out SoundHandle previous, out SoundHandle hum, out SoundHandle pitched)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "part", TestClips.Sine(1000, 2, 0.3f), category: "Music");
        TestClips.Add(mixer, "hum", TestClips.Sine(4800, 7, 0.2f), loop: true);
        var buffer = new float[GameHost.AudioFrames * 2];

        // Thirty hand-overs in a chain, a loop and a pitched loop that is stopped half way.
        previous = mixer.Play("part");
        for (var i = 0; i < 30; i++)
        {
            // 31 parts of 1000 frames end at frame 31000, within the 41 * 800 = 32800 frames
            // rendered, so the whole chain is played out.
            previous = mixer.Schedule("part", previous);
        }

        hum = mixer.Play("hum");
        pitched = mixer.Play("hum");
        pitched.pitch = 1.3f;
        // One block is rendered before the volumes change, so the changes meet voices that already
        // sound.
        mixer.Render(buffer);
        hum.volume = 0.5f;
        mixer.masterVolume = 0.8f;
        mixer.SetCategoryVolume("Sfx", 1f);

        // Counting starts here because creating the mixer, clips and handles may allocate.
        var before = AllocationCounter.Start();
        for (var i = 0; i < 40; i++)
        {
            if (i == 20)
            {
                pitched.Stop();
                mixer.SetCategoryVolume("Sfx", 0.3f);
            }

            mixer.Render(buffer);
        }

        // The count is per thread, so tests running on other threads do not disturb it.
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

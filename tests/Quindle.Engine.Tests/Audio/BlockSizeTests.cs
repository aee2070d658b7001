/*
 * Renders one busy mix twice, frame by frame and in larger blocks, and compares the results bit by
 * bit. Mix builds a fresh mixer each time and makes the same changes at the same frames, so the
 * block size is the only difference between the two runs.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class BlockSizeTests
{
    /// <summary>
    /// Changes happen at frames 2400 and 4800 of 7200. A block size must divide 2400, as 3, 16, 100
    /// and 800 do; otherwise the loop in Mix would step over these frames and its last slice would
    /// run past the buffer.
    /// </summary>
    private const int EventFrame = 2400;

    /// <summary>
    /// Rendering one frame at a time mixes every sample on its own; larger blocks take the
    /// vector path wherever a voice plays at its own rate. Both must give the same bits,
    /// through fade-ins, volume ramps, loop wraps, hand-overs, a pitched voice and a stop.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    [InlineData(100)]
    [InlineData(800)]
    public void A_mix_is_the_same_bit_for_bit_whatever_the_block_size(int blockFrames)
    {
        var reference = Mix(1);
        var blocks = Mix(blockFrames);

        Assert.Equal(reference.Length, blocks.Length);
        var firstDifference = -1;
        for (var i = 0; i < reference.Length; i++)
        {
            // Comparing bits is stricter than comparing floats: 0 and -0 count as different.
            if (BitConverter.SingleToInt32Bits(reference[i]) != BitConverter.SingleToInt32Bits(blocks[i]))
            {
                firstDifference = i;
                break;
            }
        }

        Assert.Equal(-1, firstDifference);
        // Two silent mixes would also be equal, so some sound is required.
        Assert.Contains(reference, s => s != 0f);
    }

    private static float[] Mix(int blockFrames)
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "loop", TestClips.Ramp(997, 0.01f, 0.0001f), loop: true, volume: 0.7f);
        TestClips.Add(mixer, "hum", TestClips.Sine(480, 3, 0.25f), loop: true, category: AudioMixer.MusicCategory);
        TestClips.Add(mixer, "part", TestClips.Sine(1301, 5, 0.3f));
        TestClips.Add(mixer, "click", TestClips.Constant(77, 0.2f, -0.1f));

        var loop = mixer.Play("loop");
        var hum = mixer.Play("hum");
        var part = mixer.Play("part");
        // Four parts of 1301 frames in a row hand over at frames 1301, 2602 and 3903, each inside
        // an 800-frame block.
        for (var i = 0; i < 3; i++)
        {
            part = mixer.Schedule("part", part);
        }

        var pitched = mixer.Play("hum");
        pitched.pitch = 0.75f;

        var output = new float[EventFrame * 3 * AudioMixer.Channels];
        for (var done = 0; done < EventFrame * 3; done += blockFrames)
        {
            // The changes are made before the block that starts at this frame is rendered, so they
            // fall on the same sample for each block size.
            if (done == EventFrame)
            {
                loop.volume = 0.4f;
                mixer.SetCategoryVolume(AudioMixer.MusicCategory, 0.5f);
                mixer.Play("click");
                pitched.Stop();
            }
            else if (done == EventFrame * 2)
            {
                hum.Stop();
                mixer.masterVolume = 0.9f;
                mixer.Play("click");
            }

            mixer.Render(output.AsSpan(done * AudioMixer.Channels, blockFrames * AudioMixer.Channels));
        }

        return output;
    }
}

/*
 * Checks the catalog that maps names to clips and their settings, and the input rules around it.
 * Items are registered directly or through TestClips.Add and then used by name in Play and
 * Schedule. Bad names and buffers of the wrong length must throw without changing the mixer's
 * state.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class CatalogTests
{
    [Fact]
    public void Registered_items_keep_their_clip_loop_category_and_volume()
    {
        var mixer = new AudioMixer();
        // 96000 samples are 48000 stereo frames, which last exactly one second.
        var clip = new AudioClip("waves", new float[96000]);

        mixer.Catalog.Register("Waves", clip, loop: true, category: "Ambience", volume: 0.7f);

        var item = mixer.Catalog.Get("Waves");
        Assert.Same(clip, item.Clip);
        Assert.True(item.Loop);
        Assert.Equal("Ambience", item.Category);
        Assert.Equal(0.7f, item.Volume);
        Assert.Equal(48000, clip.FrameCount);
        Assert.Equal(1.0, clip.Length, 9);
        Assert.Same(item, mixer.Play("Waves").Item);
    }

    [Fact]
    public void Unknown_names_fail_clearly_wherever_they_are_used()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "loop1", TestClips.Constant(10, 0f, 0f), category: "Music");
        // Gives Schedule a valid sound to follow, so the unknown name is the one thing wrong in
        // that call.
        var first = mixer.Play("loop1");

        var play = Assert.Throws<KeyNotFoundException>(() => mixer.Play("Lopo2"));
        var schedule = Assert.Throws<KeyNotFoundException>(() => mixer.Schedule("Lopo2", first));

        Assert.Contains("\"Lopo2\"", play.Message);
        Assert.Contains("\"Lopo2\"", schedule.Message);
        // Still just the first sound: the two failed calls took no voice.
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void A_name_can_be_registered_only_once()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "Button", TestClips.Constant(10, 0f, 0f));

        var e = Assert.Throws<ArgumentException>(() => TestClips.Add(mixer, "Button", TestClips.Constant(10, 0f, 0f)));
        Assert.Contains("Button", e.Message);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_clip_needs_whole_stereo_frames(int samples)
    {
        // Three samples leave half a frame over, and zero samples make no frame at all.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[samples]));
    }

    [Fact]
    public void Render_needs_whole_stereo_frames_and_only_advances_the_clock_when_called()
    {
        var mixer = new AudioMixer();
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[3]));

        mixer.Render(new float[1600]);
        mixer.Render(new float[14]);

        // 1600 and 14 samples are 800 and 7 frames; the rejected buffer of 3 samples adds nothing.
        Assert.Equal(807, mixer.FramesRendered);
    }
}

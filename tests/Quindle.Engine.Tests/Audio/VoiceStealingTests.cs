/*
 * Pins down which voice the mixer gives up when a new sound arrives and all MaxVoices are taken.
 * Each test fills the pool exactly, plays one more sound and reads from the handles who lost its
 * place. The order of the Play calls matters, since age decides between otherwise equal sounds.
 */
using Quindle.Engine.Audio;

namespace Quindle.Engine.Tests.Audio;

public class VoiceStealingTests
{
    [Fact]
    public void When_every_voice_is_busy_the_oldest_non_music_sound_gives_way()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "loop1", TestClips.Sine(4800, 4, 0.01f), loop: true, category: "Music");
        TestClips.Add(mixer, "hit", TestClips.Sine(4800, 9, 0.01f), loop: true);
        var music = mixer.Play("loop1");
        var hits = new SoundHandle[AudioMixer.MaxVoices - 1];
        for (var i = 0; i < hits.Length; i++)
        {
            hits[i] = mixer.Play("hit");
        }

        TestClips.Render(mixer, 800, 800);

        var newest = mixer.Play("hit");

        Assert.Equal(AudioMixer.MaxVoices, mixer.ActiveVoices);
        Assert.True(music.isPlaying);
        // The music is older still but is spared, so the first hit is the oldest candidate.
        Assert.False(hits[0].isPlaying);
        Assert.True(hits[1].isPlaying);
        Assert.True(newest.isPlaying);
    }

    [Fact]
    public void A_fading_tail_is_taken_before_a_sounding_voice()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hit", TestClips.Sine(4800, 9, 0.01f), loop: true);
        var hits = new SoundHandle[AudioMixer.MaxVoices];
        for (var i = 0; i < hits.Length; i++)
        {
            hits[i] = mixer.Play("hit");
        }

        TestClips.Render(mixer, 800, 800);
        // Index 10 is neither oldest nor newest, so losing it cannot be explained by age.
        hits[10].Stop();

        mixer.Play("hit");

        for (var i = 0; i < hits.Length; i++)
        {
            Assert.Equal(i != 10, hits[i].isPlaying);
        }
    }

    [Fact]
    public void Stealing_a_sound_cancels_what_was_scheduled_after_it()
    {
        var mixer = new AudioMixer();
        TestClips.Add(mixer, "hit", TestClips.Sine(4800, 9, 0.01f), loop: true);
        TestClips.Add(mixer, "next", TestClips.Sine(4800, 9, 0.01f));
        var first = mixer.Play("hit");
        var next = mixer.Schedule("next", first);
        // The first sound and the scheduled one each hold a voice, so MaxVoices - 2 more fill the
        // pool.
        for (var i = 0; i < AudioMixer.MaxVoices - 2; i++)
        {
            mixer.Play("hit");
        }

        mixer.Play("hit");

        Assert.False(first.isPlaying);
        Assert.False(next.isPlaying);
        // Two voices go, the stolen one and its follower, and one comes in: MaxVoices - 2 + 1.
        Assert.Equal(AudioMixer.MaxVoices - 1, mixer.ActiveVoices);
    }
}

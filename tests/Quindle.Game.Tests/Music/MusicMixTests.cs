/*
 * Examines rendered sound where the chain tests look at handles. One test renders by hand, one
 * compares kept output with the clips' own samples around each loop boundary, and one plays fever
 * sounds over a full round of music and reads the mixer's peak. AssertFrame and Run do the sample
 * comparison and the stepping for them.
 */
using Quindle.Engine;
using Quindle.Engine.Audio;
using Quindle.Play;

namespace Quindle.GameTests.Music;

/// <summary>What the mixer actually puts out: loops laid end to end, and headroom under a long fever chain.</summary>
public sealed class MusicMixTests
{
    private static readonly string[] Loops = ["loop1", "loop2", "loop3", "loop4"];

    [Fact]
    public void Music_time_is_zero_until_the_first_loop_has_sounded()
    {
        using var music = new MusicHost(hostRenders: false);
        music.Host.Step();
        var game = music.Host.Get<Game>()!;
        Assert.True(game.loopAudio!.isPlaying);
        // The loop counts as playing, but its time follows rendered samples and none exist yet.
        Assert.Equal(0f, game.GetMusicTime());

        // Renders 480 frames, which the next check reads as 0.01 seconds, or 48000 frames per
        // second.
        music.Mixer.Render(new float[480 * AudioMixer.Channels]);

        Assert.Equal(0.01f, game.GetMusicTime(), 6);
    }

    [Fact]
    public void Each_loop_first_sample_follows_the_previous_loop_last_sample()
    {
        using var music = new MusicHost(hostRenders: true, keep: true);
        var catalog = music.Mixer.Catalog;
        var total = 0;
        foreach (var name in Loops)
        {
            total += catalog.Get(name).Clip.FrameCount;
        }

        // Once round the chain and into loop1 again.
        music.Host.RunFrames((total / GameHost.AudioFrames) + 10);

        var output = music.Output;
        // Output frame where the next loop begins. It starts at 0 because loop1 sounds from the
        // first rendered frame, and grows by each clip's length.
        var boundary = 0;
        for (var i = 0; i < Loops.Length; i++)
        {
            var before = catalog.Get(Loops[i]).Clip;
            var after = catalog.Get(Loops[(i + 1) % Loops.Length]).Clip;
            boundary += before.FrameCount;
            // With k = 1 this compares the last frame before the boundary and the first one after
            // it; a gap or overlap of a single frame would shift everything behind it.
            for (var k = 1; k <= 64; k++)
            {
                AssertFrame(before.Samples, before.FrameCount - k, output, boundary - k, Loops[i]);
                AssertFrame(after.Samples, k - 1, output, boundary + k - 1, Loops[(i + 1) % Loops.Length]);
            }
        }
    }

    [Fact]
    public void Forty_floor_fever_chains_over_the_whole_music_never_clip_nor_break_the_chain()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var game = f.Host.Get<Game>()!;
        var audio = f.Scene.Audio;
        game.StartFeverMode();
        // The fever start has already moved the chain on from loop1, so the list begins with
        // loop2.
        var names = new List<string> { game.loopAudio!.Item.Name };
        var total = 0.0;
        foreach (var name in Loops)
        {
            total += audio.Catalog.Get(name).Clip.Length;
        }

        // Back to back, so some chain lands on the loudest bars of every loop.
        var frames = 0;
        // Runs for one full round of the music at 60 steps a second plus two seconds, enough to
        // come back to loop2.
        while (frames < (total * 60) + 120)
        {
            for (var c = 0; c < 40; c++)
            {
                // As the hero does for each floor broken in fever.
                var h = audio.Play("BreakFloorFever");
                // Pitch climbs with the chain, from 1 to about 1.79 at c = 39, while the volume
                // goes from 0.5 to its full 1 at c = 10.
                h.pitch = MathF.Pow(1.015f, c);
                h.volume = (Math.Clamp(c / 10f, 0f, 1f) * 0.5f) + 0.5f;
                if (c is 12 or 27)
                {
                    audio.Play(c == 12 ? "Average" : "Best");
                }

                // Three steps between hits let the sounds overlap; a chain lasts 120 steps and the
                // pause after it 30.
                frames += Run(f, game, names, 3);
            }

            audio.Play("BreakFloorFeverEnd");
            frames += Run(f, game, names, 30);
            // Checked after the pause, so finished sounds must have given their voices back before
            // the next chain.
            Assert.True(audio.ActiveVoices < AudioMixer.MaxVoices);
        }

        Assert.True(audio.Peak < 1f, $"peak {audio.Peak}");
        // A silent mix would pass the upper limit too, so this asks for a peak that shows the
        // sounds were mixed in.
        Assert.True(audio.Peak > 0.3f, $"peak {audio.Peak}: the chain was not heard");
        Assert.Equal(["loop2", "loop3", "loop4", "loop1", "loop2"], names);
        Assert.True(game.loopAudio.isPlaying && game.nextLoop!.isScheduled);
    }

    /// <summary>Runs frames, noting each loop that takes over.</summary>
    private static int Run(GameFixture f, Game game, List<string> names, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            f.Host.Step();
            // Names are enough to see a hand-over, because neighbouring loops never share one.
            if (names[^1] != game.loopAudio!.Item.Name)
            {
                names.Add(game.loopAudio.Item.Name);
            }
        }

        return frames;
    }

    private static void AssertFrame(float[] clip, int clipFrame, List<float> output, int outputFrame, string name)
    {
        for (var c = 0; c < AudioMixer.Channels; c++)
        {
            // Samples are interleaved, so frame n of channel c sits at n * Channels + c; in
            // stereo, frame 10 takes indexes 20 and 21.
            var expected = clip[(clipFrame * AudioMixer.Channels) + c];
            var actual = output[(outputFrame * AudioMixer.Channels) + c];
            // So tight a limit holds only with the music at full volume and nothing else audible,
            // as when the game is left without input.
            Assert.True(MathF.Abs(expected - actual) <= 1e-6f, $"{name} frame {clipFrame} (output frame {outputFrame}): expected {expected}, got {actual}");
        }
    }
}

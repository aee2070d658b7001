using System.Numerics;
using System.Runtime.InteropServices;

namespace Quindle.Engine.Audio;

/// <summary>
/// The software mixer: items by name from <see cref="Catalog"/>, a <see cref="SoundHandle"/>
/// per sound, category volumes and a master volume, rendered into interleaved stereo float
/// frames at <see cref="SampleRate"/> by <see cref="Render"/>. The mixer's clock advances
/// only in Render; a sound started with Play begins at the start of the next rendered block.
/// <para>Not thread-safe: every call, Render included, must come from one thread (the host's
/// frame loop renders after each step and hands the block to its sink).</para>
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    public const int MaxVoices = 64;

    /// <summary>Voices of this category are the last to be stolen when every voice is busy.</summary>
    public const string MusicCategory = "Music";

    /// <summary>Volume, category and master changes ramp over 5 ms.</summary>
    internal const int RampFrames = SampleRate / 200;

    /// <summary>A start that does not begin at silence fades in over 2 ms.</summary>
    internal const int FadeInFrames = SampleRate / 500;

    /// <summary>Stop fades out over 5 ms.</summary>
    internal const int StopFrames = SampleRate / 200;

    private readonly Voice[] voices = new Voice[MaxVoices];

    // The handles behind one-shots, made up front: a live one owns a voice other than the one
    // being started, so with as many handles as voices a silent one is always there.
    private readonly SoundHandle[] shots = new SoundHandle[MaxVoices];
    private int nextShot;
    private readonly Dictionary<string, AudioCategory> categories = new(StringComparer.Ordinal);
    private readonly MasterLimiter limiter = new();
    private float master = 1f;
    private long serial;
    private long block;

    public AudioMixer()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }

        for (var i = 0; i < shots.Length; i++)
        {
            shots[i] = new SoundHandle(this, null!);
        }
    }

    public AudioCatalog Catalog { get; } = new();

    /// <summary>0 mutes, 1 is normal; ramped like every volume.</summary>
    public float masterVolume
    {
        get => master;
        set => master = CheckVolume(value);
    }

    /// <summary>The largest absolute output sample rendered so far (after the limiter).</summary>
    public float Peak { get; private set; }

    /// <summary>Stereo frames rendered so far: the mixer's clock.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Voices in use: sounding, waiting for a scheduled start, or fading out.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in voices)
            {
                if (v.State != VoiceState.Free)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Starts an item at the start of the next rendered block, with a new handle the caller
    /// keeps (to adjust it, start it again, schedule after it); see <see cref="PlayOneShot"/>
    /// for a sound nobody keeps.
    /// </summary>
    public SoundHandle Play(string item)
    {
        var handle = new SoundHandle(this, Catalog.Get(item));
        StartNow(handle);
        return handle;
    }

    /// <summary>
    /// Starts an item at the start of the next rendered block, as <see cref="Play"/> does, for a
    /// sound nobody keeps a handle to: a fall, a click. Nothing is allocated; the returned value
    /// can adjust or stop the sound while it sounds and is inert once it is over.
    /// </summary>
    public OneShot PlayOneShot(string item)
    {
        var entry = Catalog.Get(item);
        var v = Acquire();
        var handle = SilentShot();
        handle.Reuse(entry);
        Begin(v, handle);
        return new OneShot(handle);
    }

    /// <summary>A one-shot handle that stands for no sounding sound, taken in turn so a freed one rests longest.</summary>
    private SoundHandle SilentShot()
    {
        for (var i = 0; i < shots.Length; i++)
        {
            var h = shots[nextShot];
            nextShot = (nextShot + 1) % shots.Length;
            if (h.voice is null)
            {
                return h;
            }
        }

        // Cannot happen while every live handle owns its own voice; a fresh handle keeps the sound anyway.
        return new SoundHandle(this, null!);
    }

    /// <summary>
    /// Starts an item exactly when <paramref name="after"/> ends: its first output sample is
    /// the one right after the last sample of <paramref name="after"/>, with no fade, so a
    /// chain of clips plays as if laid end to end. If <paramref name="after"/> is not playing,
    /// the item starts with the next block. If <paramref name="after"/> is stopped first,
    /// this sound is cancelled (and so is anything scheduled after it).
    /// </summary>
    public SoundHandle Schedule(string item, SoundHandle after)
    {
        ArgumentNullException.ThrowIfNull(after);
        if (after.Mixer != this)
        {
            throw new ArgumentException("The sound to follow belongs to another mixer.", nameof(after));
        }

        return ScheduleCore(new SoundHandle(this, Catalog.Get(item)), after);
    }

    /// <summary>
    /// Schedules a silent handle's item again, exactly as <see cref="Schedule(string, SoundHandle)"/>
    /// schedules a new one, and returns the handle: a chain of clips that comes back to the
    /// same ones can keep one handle per clip instead of making a new one each time.
    /// </summary>
    /// <exception cref="InvalidOperationException">The handle is still sounding or waiting.</exception>
    public SoundHandle Schedule(SoundHandle handle, SoundHandle after)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(after);
        if (handle.Mixer != this || after.Mixer != this)
        {
            throw new ArgumentException("Both sounds must belong to this mixer.");
        }

        if (handle.isPlaying)
        {
            throw new InvalidOperationException("Only a silent handle can be scheduled again.");
        }

        return ScheduleCore(handle, after);
    }

    private SoundHandle ScheduleCore(SoundHandle handle, SoundHandle after)
    {
        var v = Acquire();

        // Stealing a voice above may have silenced the sound to follow: then there is nothing to wait for.
        if (after.isPlaying)
        {
            v.Begin(handle, handle.Item, CategoryOf(handle.Item.Category), ++serial);
            v.State = VoiceState.Pending;
            v.Scheduled = true;
            v.After = after;
            handle.voice = v;
        }
        else
        {
            Begin(v, handle);
        }

        return handle;
    }

    public void SetCategoryVolume(string name, float volume)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CategoryOf(name).Volume = CheckVolume(volume);
    }

    /// <summary>
    /// The player's level for a category (a volume setting, a pause that ducks the music),
    /// multiplied onto the category's volume, which stays the game's own to balance. Ramped like every volume.
    /// </summary>
    public void SetCategoryLevel(string name, float level)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        CategoryOf(name).Level = CheckVolume(level);
    }

    /// <summary>A category's player level; 1 for a category never set.</summary>
    public float GetCategoryLevel(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return categories.TryGetValue(name, out var c) ? c.Level : 1f;
    }

    /// <summary>A category's volume; 1 for a category never set.</summary>
    public float GetCategoryVolume(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return categories.TryGetValue(name, out var c) ? c.Volume : 1f;
    }

    /// <summary>Stops every sound (each fades out) and cancels every scheduled one.</summary>
    public void StopAll()
    {
        foreach (var v in voices)
        {
            if (v.Owner is { } owner)
            {
                Stop(owner);
            }
        }
    }

    /// <summary>Forgets the peak measured so far.</summary>
    public void ResetPeak() => Peak = 0f;

    /// <summary>Mixes the next frames into <paramref name="interleaved"/> (left, right, ...), overwriting it.</summary>
    public void Render(Span<float> interleaved)
    {
        if (interleaved.Length % Channels != 0)
        {
            throw new ArgumentException("Interleaved stereo needs an even number of samples.", nameof(interleaved));
        }

        interleaved.Clear();
        var frames = interleaved.Length / Channels;
        if (frames == 0)
        {
            return;
        }

        block++;
        foreach (var v in voices)
        {
            if (v.State is VoiceState.Playing or VoiceState.Stopping && v.RenderedBlock != block)
            {
                Mix(v, interleaved, 0);
            }
        }

        var peak = limiter.Process(interleaved);
        if (peak > Peak)
        {
            Peak = peak;
        }

        FramesRendered += frames;
    }

    internal void Stop(SoundHandle handle)
    {
        var v = handle.voice;
        if (v is null)
        {
            return;
        }

        handle.voice = null;
        v.Owner = null;
        if (v.State == VoiceState.Pending || v.Fresh)
        {
            // Nothing has sounded yet, so there is nothing to fade.
            v.Clear();
        }
        else
        {
            v.FadeOut(StopFrames);
        }

        CancelFollowers(handle);
    }

    internal void Restart(SoundHandle handle)
    {
        var v = handle.voice;
        if (v is not null)
        {
            if (v.State == VoiceState.Pending || v.Fresh)
            {
                // Not sounding yet: start it in place, now rather than after its predecessor.
                v.State = VoiceState.Playing;
                v.Scheduled = false;
                v.After = null;
                v.Position = 0;
                v.Fresh = true;
                ApplyStartFade(v);
                return;
            }

            // The old start fades out underneath the new one instead of being cut.
            handle.voice = null;
            v.Owner = null;
            v.FadeOut(StopFrames);
        }

        StartNow(handle);
    }

    private static float CheckVolume(float volume)
    {
        if (float.IsNaN(volume))
        {
            throw new ArgumentOutOfRangeException(nameof(volume), volume, "Volume must be a number.");
        }

        return Math.Clamp(volume, 0f, 1f);
    }

    private static void ApplyStartFade(Voice v)
    {
        if (v.Item!.Clip.StartsAtSilence)
        {
            v.NoFade();
        }
        else
        {
            v.FadeIn(FadeInFrames);
        }
    }

    private void StartNow(SoundHandle handle) => Begin(Acquire(), handle);

    private void Begin(Voice v, SoundHandle handle)
    {
        v.Begin(handle, handle.Item, CategoryOf(handle.Item.Category), ++serial);
        ApplyStartFade(v);
        handle.voice = v;
    }

    private AudioCategory CategoryOf(string name)
    {
        if (!categories.TryGetValue(name, out var c))
        {
            c = new AudioCategory(name);
            categories.Add(name, c);
        }

        return c;
    }

    /// <summary>A free voice, or a stolen one: a fading tail first, then the oldest non-music sound, then the oldest of all.</summary>
    private Voice Acquire()
    {
        Voice? tail = null;
        Voice? oldest = null;
        Voice? oldestAny = null;
        foreach (var v in voices)
        {
            if (v.State == VoiceState.Free)
            {
                return v;
            }

            if (v.State == VoiceState.Stopping)
            {
                if (tail is null || v.Serial < tail.Serial)
                {
                    tail = v;
                }
            }
            else if (!string.Equals(v.Item!.Category, MusicCategory, StringComparison.Ordinal))
            {
                if (oldest is null || v.Serial < oldest.Serial)
                {
                    oldest = v;
                }
            }

            if (oldestAny is null || v.Serial < oldestAny.Serial)
            {
                oldestAny = v;
            }
        }

        var victim = tail ?? oldest ?? oldestAny!;
        var owner = victim.Owner;
        victim.Clear();
        if (owner is not null)
        {
            CancelFollowers(owner);
        }

        return victim;
    }

    /// <summary>Drops every sound waiting for <paramref name="handle"/> to end, and what waits for those.</summary>
    private void CancelFollowers(SoundHandle handle)
    {
        foreach (var v in voices)
        {
            if (v.State == VoiceState.Pending && ReferenceEquals(v.After, handle))
            {
                var follower = v.Owner;
                v.Clear();
                if (follower is not null)
                {
                    CancelFollowers(follower);
                }
            }
        }
    }

    /// <summary>Starts, in this block from frame <paramref name="frame"/> on, every sound waiting for <paramref name="handle"/>.</summary>
    private void StartFollowers(SoundHandle handle, Span<float> output, int frame)
    {
        foreach (var v in voices)
        {
            if (v.State == VoiceState.Pending && ReferenceEquals(v.After, handle))
            {
                v.State = VoiceState.Playing;
                v.After = null;
                v.NoFade();
                Mix(v, output, frame);
            }
        }
    }

    /// <summary>Adds one voice into the block from <paramref name="from"/> to its end, or until the voice ends.</summary>
    private void Mix(Voice v, Span<float> output, int from)
    {
        v.RenderedBlock = block;
        var frames = output.Length / Channels;
        if (from >= frames)
        {
            // Starts exactly at the next block.
            return;
        }

        if (v.Owner is { } owner)
        {
            v.Volume = owner.volume;
            v.Pitch = owner.pitch;
        }

        var item = v.Item!;
        var target = v.Volume * item.Volume * v.Category!.Volume * v.Category.Level * master;
        if (v.Fresh)
        {
            v.Gain = target;
            v.GainTarget = target;
            v.GainLeft = 0;
            v.Fresh = false;
            v.Scheduled = false;
        }
        else if (target != v.GainTarget)
        {
            v.GainTarget = target;
            v.GainStep = (target - v.Gain) / RampFrames;
            v.GainLeft = RampFrames;
        }

        var samples = item.Clip.Samples;
        var length = item.Clip.FrameCount;
        var loop = item.Loop;
        var position = v.Position;
        var step = (double)v.Pitch;
        var gain = v.Gain;
        var gainLeft = v.GainLeft;
        var envelope = v.Envelope;
        var envelopeLeft = v.EnvelopeLeft;
        var stopping = v.State == VoiceState.Stopping;
        var ended = false;
        var faded = false;
        var f = from;
        for (; f < frames; f++)
        {
            // At the clip's own rate, on a whole frame, with the gain and the envelope settled, every
            // frame up to the block's or the clip's end is one multiply and one add: done a vector at a time.
            if (step == 1.0 && gainLeft == 0 && envelopeLeft == 0 && !stopping && position == (int)position)
            {
                var start = (int)position;
                var run = Math.Min(frames - f, length - start);
                AddScaled(
                    samples.AsSpan(start * Channels, run * Channels),
                    output.Slice(f * Channels, run * Channels),
                    gain * envelope);
                position += run;
                f += run - 1;
                if (position >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }

                    position -= length;
                }

                continue;
            }

            if (gainLeft > 0)
            {
                gain = --gainLeft == 0 ? v.GainTarget : gain + v.GainStep;
            }

            if (envelopeLeft > 0)
            {
                envelope = --envelopeLeft == 0 ? v.EnvelopeEnd : envelope + v.EnvelopeStep;
            }

            var index = (int)position;
            var fraction = (float)(position - index);
            var at = index * Channels;
            float left = samples[at];
            float right = samples[at + 1];
            if (fraction != 0f)
            {
                // Linear interpolation towards the next frame: the first one when looping, otherwise the last one held.
                var next = index + 1 < length ? at + Channels : loop ? 0 : at;
                left += (samples[next] - left) * fraction;
                right += (samples[next + 1] - right) * fraction;
            }

            var g = gain * envelope;
            output[f * Channels] += left * g;
            output[(f * Channels) + 1] += right * g;

            position += step;
            if (position >= length)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }

                position -= length;
                while (position >= length)
                {
                    position -= length;
                }
            }

            if (stopping && envelopeLeft == 0)
            {
                faded = true;
                break;
            }
        }

        v.Position = position;
        v.Gain = gain;
        v.GainLeft = gainLeft;
        v.Envelope = envelope;
        v.EnvelopeLeft = envelopeLeft;

        if (ended)
        {
            var endedOwner = v.Owner;
            v.Clear();
            if (endedOwner is not null)
            {
                StartFollowers(endedOwner, output, f + 1);
            }
        }
        else if (faded)
        {
            v.Clear();
        }
    }

    /// <summary>destination[i] += source[i] * gain, lane by lane: the same product and sum as one sample at a time.</summary>
    private static void AddScaled(ReadOnlySpan<float> source, Span<float> destination, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            ref var src = ref MemoryMarshal.GetReference(source);
            ref var dst = ref MemoryMarshal.GetReference(destination);
            var last = source.Length - Vector<float>.Count;
            for (; i <= last; i += Vector<float>.Count)
            {
                var sum = Vector.LoadUnsafe(ref dst, (nuint)i) + (Vector.LoadUnsafe(ref src, (nuint)i) * g);
                sum.StoreUnsafe(ref dst, (nuint)i);
            }
        }

        for (; i < source.Length; i++)
        {
            destination[i] += source[i] * gain;
        }
    }
}

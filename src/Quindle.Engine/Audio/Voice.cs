namespace Quindle.Engine.Audio;

/// <summary>One preallocated playback slot of the mixer. Fields, not properties: the render loop reads them per sample.</summary>
internal sealed class Voice
{
    public VoiceState State;

    /// <summary>The handle that controls this voice; null for a fading tail.</summary>
    public SoundHandle? Owner;

    /// <summary>While pending: the handle whose end starts this voice.</summary>
    public SoundHandle? After;

    public AudioItem? Item;
    public AudioCategory? Category;

    /// <summary>Read position in the clip, in frames.</summary>
    public double Position;

    public float Pitch = 1f;

    /// <summary>The owner's volume as last seen, kept for a tail that has no owner any more.</summary>
    public float Volume = 1f;

    // Gain = volume x item x category x master, ramped linearly so changes never step.
    public float Gain;
    public float GainTarget;
    public float GainStep;
    public int GainLeft;

    // Envelope for the start fade-in and the stop fade-out.
    public float Envelope = 1f;
    public float EnvelopeEnd = 1f;
    public float EnvelopeStep;
    public int EnvelopeLeft;

    /// <summary>Started by a schedule and not sounded yet (it may be due at the very next block).</summary>
    public bool Scheduled;

    /// <summary>Nothing rendered yet: the first block takes the gain as it is, without a ramp.</summary>
    public bool Fresh;

    /// <summary>Order of starting, for stealing the oldest.</summary>
    public long Serial;

    /// <summary>The render block this voice was last mixed in, so a voice started mid-block is not mixed twice.</summary>
    public long RenderedBlock;

    public void Begin(SoundHandle owner, AudioItem item, AudioCategory category, long serial)
    {
        State = VoiceState.Playing;
        Owner = owner;
        After = null;
        Item = item;
        Category = category;
        Position = 0;
        Pitch = owner.pitch;
        Volume = owner.volume;
        Gain = 0f;
        GainTarget = 0f;
        GainStep = 0f;
        GainLeft = 0;
        Envelope = 1f;
        EnvelopeEnd = 1f;
        EnvelopeStep = 0f;
        EnvelopeLeft = 0;
        Fresh = true;
        Scheduled = false;
        Serial = serial;
        RenderedBlock = 0;
    }

    public void FadeIn(int frames)
    {
        Envelope = 0f;
        EnvelopeEnd = 1f;
        EnvelopeStep = 1f / frames;
        EnvelopeLeft = frames;
    }

    /// <summary>Cancels a fade-in, for a start that must be sample-exact.</summary>
    public void NoFade()
    {
        Envelope = 1f;
        EnvelopeEnd = 1f;
        EnvelopeStep = 0f;
        EnvelopeLeft = 0;
    }

    public void FadeOut(int frames)
    {
        State = VoiceState.Stopping;
        EnvelopeEnd = 0f;
        EnvelopeStep = -Envelope / frames;
        EnvelopeLeft = frames;
    }

    public void Clear()
    {
        if (Owner is not null && ReferenceEquals(Owner.voice, this))
        {
            Owner.voice = null;
        }

        State = VoiceState.Free;
        Owner = null;
        After = null;
        Item = null;
        Category = null;
    }
}

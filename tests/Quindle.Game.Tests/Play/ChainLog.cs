using Quindle.Engine.Tweening;
using Quindle.Profile;

namespace Quindle.GameTests.Play;

/// <summary>What a slam did, frame by frame, until the hero stood ready again (or died).</summary>
public sealed class ChainLog
{
    /// <summary>Frame (counted from the slam's frame, 0) at which each floor left the top of the tower, with its number.</summary>
    public List<(int frame, int number)> Breaks { get; } = [];

    public List<HapticStrength> Haptics { get; } = [];

    // What each shake was started with, read in the step it started (shakes are recycled once they die).
    public List<ShakeSettings> Shakes { get; } = [];

    public readonly record struct ShakeSettings(float Duration, System.Numerics.Vector3 Strength, int Vibrato, float Randomness, bool FadeOut);

    /// <summary>Chain count of the newest popup after each frame of the chain (while it counts).</summary>
    public List<int> Counts { get; } = [];

    /// <summary>The wind's alpha after each frame, alongside <see cref="Counts"/>.</summary>
    public List<float> Wind { get; } = [];

    public int Frames { get; private set; }

    /// <summary>Taps, then records until the hero is ready again, dead, or the frame limit.</summary>
    public static ChainLog Slam(PlayRig rig, int maxFrames = 600)
    {
        var log = new ChainLog();
        var haptics = rig.Haptics.Count;
        var shakes = rig.Shaker.started;
        var top = rig.Floors[0];
        var topNumber = top.number;
        rig.Host.Tap();
        for (var frame = 0; frame < maxFrames; frame++)
        {
            rig.Step();
            log.Frames = frame + 1;
            if (!ReferenceEquals(rig.Floors[0], top))
            {
                log.Breaks.Add((frame, topNumber));
                top = rig.Floors[0];
                topNumber = top.number;
            }

            if (rig.Haptics.Count != haptics)
            {
                Assert.Equal(haptics + 1, rig.Haptics.Count);
                haptics = rig.Haptics.Count;
                log.Haptics.Add(rig.Haptics.LastImpact!.Value);
            }

            if (rig.Shaker.started != shakes)
            {
                shakes = rig.Shaker.started;
                var s = (ShakeTween)rig.Shaker.tween!;
                log.Shakes.Add(new ShakeSettings(s.Duration, s.Strength, s.Vibrato, s.Randomness, s.FadeOut));
            }

            var popup = rig.Hero.scoreInstance;
            if (popup != null && !popup.done)
            {
                log.Counts.Add(popup.GetChain());
                log.Wind.Add(rig.Hero.wind.startColor.a);
            }

            if (rig.Ready || rig.Hero.dead)
            {
                break;
            }
        }

        return log;
    }
}

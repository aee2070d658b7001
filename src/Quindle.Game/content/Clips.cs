using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.UI;

namespace Quindle.Content;

/// <summary>The animation clips and controllers of the scene, built once and shared.</summary>
public static class Clips
{
    /// <summary>Half the distance the floor's content travels from side to side.</summary>
    public const float WobbleAmplitude = 1.6f;

    /// <summary>Seconds for one side-to-side cycle of a floor.</summary>
    public const float WobbleSeconds = 1.4f;

    /// <summary>
    /// The floor's wobble: "Content" moves as a sine (eased at the turns), so the middle
    /// piece and the outer pieces pass in turn under the tower's axis.
    /// </summary>
    public static readonly AnimatorController Floor = new AnimatorControllerBuilder("floor")
        .AddState("floor_wobble", new AnimationClip("floor_wobble", WobbleSeconds, loop: true, pose: static (root, t) =>
        {
            var content = root.transform.GetChild(0);
            content.localPosition = new Vector3(WobbleAmplitude * StableMath.Sin(t * MathF.Tau), 0f, 0f);
        }))
        .Build();

    // ------------------------------------------------------------------ the hero

    private static Transform Scale(SceneObject root) => root.transform.Find("Content/Scale")!;

    private static Transform Content(SceneObject root) => root.transform.GetChild(0);

    private static void Squash(SceneObject root, float y, float sx, float sy)
    {
        Content(root).localPosition = new Vector3(0f, y, 0f);
        Scale(root).localScale = new Vector3(sx, sy, 1f);
    }

    private static readonly AnimationClip Idle = new("hero_idle", 1.1428572f, loop: true, pose: static (root, t) =>
    {
        var breathe = StableMath.Sin(t * MathF.Tau);
        Squash(root, 0f, 1f + 0.03f * breathe, 1f - 0.03f * breathe);
    });

    private static readonly AnimationClip Enter = new("hero_enter", 0.45f, pose: static (root, t) =>
    {
        // Drops in from above and settles with a squash.
        var fall = MathF.Max(0f, 1f - t / 0.45f);
        var y = 1.6f * fall * fall;
        var settle = t > 0.45f ? StableMath.Sin((t - 0.45f) / 0.55f * MathF.PI) * StableMath.Exp(-3f * (t - 0.45f)) : 0f;
        Squash(root, y, 1f + 0.25f * settle, 1f - 0.25f * settle);
    });

    private static readonly AnimationClip Slam = new("hero_slam", 0.12f, pose: static (root, t) =>
    {
        var k = StableMath.Sin(MathF.Min(1f, t * 1.5f) * MathF.PI * 0.5f);
        Squash(root, 0f, 1f + 0.35f * k, 1f - 0.35f * k);
    });

    private static AnimationClip Hop(string name, float seconds, float height) =>
        new AnimationClip(name, seconds, pose: (root, t) =>
        {
            var y = height * 4f * t * (1f - t);
            var stretch = StableMath.Cos(t * MathF.PI) * 0.18f;
            Squash(root, y, 1f - stretch * 0.6f, 1f + stretch);
        }).AddEvent(seconds, "onEnd");

    private static readonly AnimationClip Bounce = Hop("hero_bounce", 0.36f, 0.9f);

    private static readonly AnimationClip QuickBounce = Hop("hero_quick_bounce", 0.2f, 0.35f);

    private static readonly AnimationClip Die = new AnimationClip("hero_die", 0.5f, pose: static (root, t) =>
    {
        var shake = t < 0.5f ? StableMath.Sin(t * 80f) * 0.06f : 0f;
        var swell = 1f + 0.3f * t;
        Content(root).localPosition = new Vector3(shake, 0f, 0f);
        Scale(root).localScale = new Vector3(swell, swell, 1f);
    }).AddEvent(0.3f, "Explode");

    /// <summary>
    /// The hero: "State" 0 ready, 1 bounce, 3 quick bounce (2, the sloppy bounce, has no
    /// clip of its own and is never entered); triggers "Enter" and "Die"; the state "Slam"
    /// is played directly by the hero.
    /// </summary>
    public static readonly AnimatorController Hero = BuildHero();

    private static AnimatorController BuildHero()
    {
        var b = new AnimatorControllerBuilder("hero")
            .AddInteger("State")
            .AddTrigger("Enter")
            .AddTrigger("Die")
            .AddState("Idle", Idle)
            .AddState("Enter", Enter)
            .AddState("Slam", Slam)
            .AddState("Bounce", Bounce)
            .AddState("QuickBounce", QuickBounce)
            .AddState("Dead", Die)
            .SetDefaultState("Idle");
        b.AddAnyStateTransition("Dead").WhenTrigger("Die");
        b.AddAnyStateTransition("Enter").WhenTrigger("Enter");
        b.AddTransition("Enter", "Idle").WithExitTime(1f);
        foreach (var from in (ReadOnlySpan<string>)["Idle", "Slam", "Enter"])
        {
            b.AddTransition(from, "Bounce").WhenEquals("State", 1);
            b.AddTransition(from, "QuickBounce").WhenEquals("State", 3);
        }

        b.AddTransition("Bounce", "Idle").WhenEquals("State", 0);
        b.AddTransition("QuickBounce", "Idle").WhenEquals("State", 0);
        return b.Build();
    }

    // ------------------------------------------------------------------ the interface

    /// <summary>Fill of the fever meter at a normalized time: "Fill" grows from the left.</summary>
    public static readonly AnimatorController FeverMeter = new AnimatorControllerBuilder("fever_meter")
        .AddState("ui_feverMeter_scale", new AnimationClip("ui_feverMeter_scale", 1f, pose: static (root, t) => Fill(root, t, 0.3f)))
        .AddState("ui_feverMeter_scale_day", new AnimationClip("ui_feverMeter_scale_day", 1f, pose: static (root, t) => Fill(root, t, 0.45f)))
        .Build();

    private static void Fill(SceneObject root, float t, float frameAlpha)
    {
        var fill = root.transform.Find("Fill")!;
        fill.localScale = new Vector3(MathF.Max(0.0001f, t), 1f, 1f);
        var frame = root.transform.Find("Frame")!.gameObject.GetComponent<Image>()!;
        frame.color = frame.color.WithAlpha(frameAlpha);
        var glow = fill.gameObject.GetComponent<Image>()!;
        glow.color = glow.color.WithAlpha(0.75f + 0.25f * t);
    }

    /// <summary>A title letter's hop, two beats long so it keeps time with the music.</summary>
    public static readonly AnimatorController TitleLetter = new AnimatorControllerBuilder("ui_letter")
        .AddState("ui_bounce", new AnimationClip("ui_bounce", 1.1428572f, loop: true, pose: static (root, t) =>
        {
            var hop = MathF.Max(0f, StableMath.Sin(t * MathF.Tau));
            root.transform.localPosition = new Vector3(0f, 26f * hop * hop, 0f);
            var squash = t > 0.5f && t < 0.62f ? StableMath.Sin((t - 0.5f) / 0.12f * MathF.PI) * 0.12f : 0f;
            root.transform.localScale = new Vector3(1f + squash, 1f - squash, 1f);
        }))
        .Build();

    /// <summary>The second title word's idle loop: a thump on every beat (two beats a loop).</summary>
    public static readonly AnimatorController TitleBreak = new AnimatorControllerBuilder("ui_break")
        .AddState("ui_break_idle", new AnimationClip("ui_break_idle", 1.1428572f, loop: true, pose: static (root, t) =>
        {
            var beat = t * 2f % 1f;
            var thump = StableMath.Exp(-beat * 7f);
            var s = 1f + 0.07f * thump;
            root.transform.localScale = new Vector3(s, s, 1f);
            root.transform.localAngle = (t < 0.5f ? -1.5f : 1.5f) * thump;
        }))
        .Build();

    public const float CountdownSeconds = 4f;

    private static readonly string[] CountdownDigits = ["4", "3", "2", "1", "0"];

    /// <summary>The continue offer's countdown: the halves close in, the heart beats every second; its end calls AnimationEnd.</summary>
    public static readonly AnimatorController Countdown = new AnimatorControllerBuilder("countdown")
        .AddState("countdown", new AnimationClip("countdown", CountdownSeconds, pose: static (root, t) =>
        {
            var left = root.transform.Find("Left/PivotLeft")!;
            var right = root.transform.Find("Right/PivotRight")!;
            // The left half sweeps round over the right one: a wedge opens as the time runs out.
            left.localAngle = -180f * t;
            right.localAngle = 0f;
            var beat = t * CountdownSeconds % 1f;
            var s = 1f + 0.18f * StableMath.Exp(-beat * 6f);
            root.transform.Find("Heart")!.localScale = new Vector3(s, s, 1f);
            root.transform.Find("HeartRim")!.localScale = new Vector3(s, s, 1f);
            var digit = Math.Min(CountdownDigits.Length - 1, (int)(t * CountdownSeconds));
            root.transform.Find("Heart/Count")!.gameObject.GetComponent<UiText>()!.text = CountdownDigits[digit];
        }).AddEvent(CountdownSeconds, "AnimationEnd"))
        .Build();
}

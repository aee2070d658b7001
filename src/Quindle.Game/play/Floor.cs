/*
 * Holds the state, looks and hit points of one tower floor. Game instantiates it, then sets
 * number, AnimationStartOffset, Pimp and, for milestones, calls StartAs100; Start reads these once
 * to choose colours, width, label and animation, so they must be in place before it runs. After
 * that Game drives the fever widening and colour wave, while Update repaints only portal floors.
 * shade and tint hold the current colours, stdShade and stdTint the resting ones that
 * ResetColorToStd restores. Kill reads the current state for its effects and ends by destroying
 * the object.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.Physics;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Profile;
using Tavrin;

namespace Quindle.Play;

/// <summary>
/// One storey of the tower: two solid outer pieces with colliders and a breakable middle
/// piece, coloured from its world's ramps, wobbling from side to side (except milestone
/// floors). Portal floors end each world; milestone floors come in blocks of three.
/// </summary>
public sealed class Floor : Component
{
    public FloorText floorTextFab = null!;
    public SpriteRenderer left = null!;
    public SpriteRenderer right = null!;
    public SpriteRenderer mid = null!;
    public FloorCrack crackFab = null!;
    public ParticleEffect deathFab = null!;
    public Transform debris = null!;
    public Transform complete = null!;
    public int number;

    public int Hp { get; private set; }

    internal Animator animator = null!;
    internal Game game = null!;
    public Color stdShade;
    internal Color shade;
    internal Color stdTint;
    internal Color tint;
    internal Gradient gradient = null!;
    internal Gradient gradientTint = null!;
    /// <summary>
    /// Below 0 means no portal. From 0 to 1 the colour phase climbs, and from 3 down to 2 it
    /// returns, with 2 taken off before the ramp is read.
    /// </summary>
    internal float portal = -1f;
    internal const float SizeVar = 1.5f;
    internal const float SizeVarStart = 2f;
    internal float startSize;
    internal ScoreUI scoreUI = null!;
    internal GameCamera camera = null!;
    internal FloorText? text;
    internal FloorCrack? crack;

    public Sprite? Pimp { get; set; }

    public bool IsFloor100 { get; private set; }

    public float AnimationStartOffset { get; set; }

    public bool Started { get; private set; }

    public bool Average { get; private set; }

    public bool Best { get; private set; }

    protected override void Awake()
    {
        AnimationStartOffset = 0f;
        animator = GetComponent<Animator>()!;
        Hp = 1;
        IsFloor100 = false;
    }

    /// <summary>Makes this a milestone floor; the top one of a block also gets 5 hit points and a crack overlay.</summary>
    public void StartAs100(bool top)
    {
        IsFloor100 = true;
        // The lower floors of a block keep 1 hit point and a null crack, which TakeDamage and
        // StartFeverSize test for.
        if (top)
        {
            Hp = 5;
            crack = Instantiate(crackFab, transform.position + new Vector3(0f, 0.2f, 0f), Quaternion.Identity, transform);
        }
    }

    protected override void Start()
    {
        scoreUI = scene.Find("/MainUi/Score")!.GetComponent<ScoreUI>()!;
        game = scene.Find("/Game")!.GetComponent<Game>()!;
        camera = scene.Find("/Camera")!.GetComponent<GameCamera>()!;

        gradient = game.GetFloorGradient(number);
        gradientTint = game.GetFloorGradientTint(number);

        // Position within the world: with worldLength 25, floor 30 gives 5 / 25 = 0.2.
        var p = (float)number % game.worldLength / game.worldLength;
        stdShade = shade = gradient.Evaluate(p);
        stdTint = tint = gradientTint.Evaluate(p);
        left.color = shade;
        right.color = shade;
        mid.color = tint;

        if (IsFloor100)
        {
            animator.enabled = false;
        }
        else
        {
            animator.Play("floor_wobble", 0, AnimationStartOffset);
        }

        // The narrowest possible middle eases from 2 at floor 0 through about 1.85 at floor 25 to
        // 1.5 at floor 50, while the draw's upper end stays at 3.
        var r = 1f - StableMath.Cos(MathF.PI / 2f * (number / 50f));
        var b = SizeVarStart + (SizeVar - SizeVarStart) * Mathf.Clamp01(r);
        // Portal floors make this draw too, though their size is replaced below; skipping it would
        // shift later draws from the seeded play generator and change how a run seed plays out.
        startSize = b + scene.Random.Range(0f, 1.5f - (b - SizeVar));

        // The last floor of a world, such as 24 when worldLength is 25. Its debris becomes
        // complete, whose first child Kill expects to carry an effect.
        if ((float)number % game.worldLength == game.worldLength - 1f)
        {
            portal = 0f;
            left.GetComponent<BoxCollider2D>()!.enabled = false;
            right.GetComponent<BoxCollider2D>()!.enabled = false;
            debris = complete;
            startSize = 2f;
        }

        // Has to follow the ramp colours, which it overrides. With worldLength 25 a block is
        // numbered 99 and so is also a portal, which Update then repaints from gradientTint.
        if (IsFloor100)
        {
            stdShade = shade = gradientTint.Evaluate(1f);
            left.color = shade;
            right.color = shade;
            mid.color = shade;
            if (crack != null)
            {
                crack.Color = gradient.Evaluate(1f);
            }
        }

        // The label hangs from the left piece, so it has to exist before Resize moves that piece
        // into place.
        AddText();
        Resize(startSize);
        Started = true;

        if (Pimp != null)
        {
            var item = transform.Find<SpriteRenderer>("Content/Pimp")!;
            item.sprite = Pimp;
            item.TweenGradient(game.GetTopFloorGradient(), 0.2f)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Yoyo)
                .SetRecyclable();
        }
    }

    /// <summary>
    /// Each outer piece moves out by 0.32 per unit of middle scale: scale 2 puts them at -3.14 and
    /// 3.14.
    /// </summary>
    internal void Resize(float midLocalScaleX)
    {
        var s = midLocalScaleX;
        var scale = mid.transform.localScale;
        mid.transform.localScale = new Vector3(s, scale.Y, scale.Z);
        left.transform.localPosition = new Vector3(-2.5f - 0.32f * s, 0f, 0f);
        right.transform.localPosition = new Vector3(2.5f + 0.32f * s, 0f, 0f);
    }

    internal void AddText()
    {
        var profile = GameManager.Instance!;
        string label;
        // Kill sets the score to number + 1, so a high score of 20 marks floor 19. Best wins when
        // both match, and floors 0 to 5 get no label.
        if (profile.HighScore == number + 1 && number > 5)
        {
            label = "BEST";
            Best = true;
        }
        else if (Mathf.RoundToInt(profile.Average) == number + 1 && number > 5)
        {
            label = "AVERAGE";
            Average = true;
        }
        else
        {
            return;
        }

        text = Instantiate(floorTextFab, transform.GetChild(0));
        text.transform.SetParent(left.transform, worldPositionStays: true);
        text.SetText(label);
    }

    /// <summary>A hit: one hit point less; a surviving milestone floor cracks one stage further.</summary>
    public void TakeDamage(bool directBounce)
    {
        _ = directBounce;
        // Breaking is left to a separate Kill call. From 5, the hits that leave 4, 3, 2 and 1 each
        // show a stage; the one reaching 0 does not.
        Hp -= 1;
        if (Hp >= 1 && IsFloor100 && crack != null)
        {
            crack.CrackUp(mid.color, false);
        }
    }

    protected override void Update()
    {
        if (portal < 0f)
        {
            return;
        }

        var p = portal;
        float next;
        if (p <= 1f)
        {
            // Moves 0.05 per update, about 20 updates each way. Reaching 1 jumps to 3, so that the
            // next update starts down from 2.95.
            next = MathF.Min(p + 0.05f, 1f);
            portal = next < 1f ? next : 3f;
        }
        else
        {
            next = MathF.Max(p - 0.05f, 2f);
            portal = next > 2.05f ? next : 0f;
        }

        var t = next > 1f ? next - 2f : next;
        var c = (IsFloor100 ? gradientTint : gradient).Evaluate(t);
        left.color = c;
        right.color = c;
        mid.color = c;
    }

    /// <summary>Fever widening: a regular floor widens; a cracked milestone floor loses hit points instead.</summary>
    public void StartFeverSize(float midLocalScaleX)
    {
        if (!IsFloor100)
        {
            Resize(midLocalScaleX);
            return;
        }

        if (crack == null)
        {
            return;
        }

        // An untouched block loses two points and shows two stages at the first step, so the count
        // goes 5, 3, 2, 1. Game's FeverExpandUpdate stays on this floor while Hp is above 1.
        if (Hp == 5)
        {
            crack.CrackUp(mid.color, true);
            crack.CrackUp(mid.color, true);
            Hp -= 2;
        }
        else
        {
            crack.CrackUp(mid.color, true);
            Hp -= 1;
        }
    }

    public void EvaluateColor(float t)
    {
        // A floor made this frame takes its colours when it starts; the wave reaches it next frame.
        if (IsFloor100 || !Started)
        {
            return;
        }

        // Changes only the current colours, which Kill hands to its effects; the resting pair
        // stays for ResetColorToStd.
        shade = gradient.Evaluate(t);
        left.color = shade;
        right.color = shade;
        tint = gradientTint.Evaluate(t);
        mid.color = tint;
    }

    public void ResetColorToStd()
    {
        // As with the wave: a floor that has not started has no resting colours yet.
        if (IsFloor100 || !Started)
        {
            return;
        }

        shade = stdShade;
        left.color = shade;
        right.color = shade;
        tint = stdTint;
        mid.color = tint;
    }

    /// <summary>Breaks the floor: effects, camera target, score, label hand-over, sound, destruction.</summary>
    public void Kill()
    {
        var y = mid.transform.position.Y;
        camera.cameraWant -= 0.4f;

        var burst = Instantiate(deathFab, new Vector3(0f, y, 0f), Quaternion.Identity);
        burst.startColor = tint;

        scoreUI.newBestGradient = gradient;

        var o = number % 2 * 0.33f;
        var a = Instantiate(debris, new Vector3(2.4f + o, y - 0.25f, 0f), Quaternion.Identity);
        var b = Instantiate(debris, new Vector3(-2.4f - o, y - 0.25f, 0f), Quaternion.Identity);
        b.localScale = new Vector3(-1f, 1f, 1f);
        if (portal < 0f)
        {
            a.gameObject.GetComponent<ParticleEffect>()!.startColor = shade;
            b.gameObject.GetComponent<ParticleEffect>()!.startColor = shade;
        }
        else
        {
            var reversed = ReverseGradient(gradient);
            foreach (var d in (ReadOnlySpan<Transform>)[a, b])
            {
                var root = d.gameObject.GetComponent<ParticleEffect>()!;
                root.colorOverLifetime.enabled = true;
                root.colorOverLifetime.gradient = reversed;
                d.GetChild(0).gameObject.GetComponent<ParticleEffect>()!.startColor = tint;
            }
        }

        // Set from the number, not counted up: the three floors of a block numbered 99 all leave
        // the score at 100, and the next floor, 102, makes it 103.
        scoreUI.score = number + 1;

        // Moved out from under the floor first, or the label would be destroyed with it before its
        // fade ends.
        if (text != null)
        {
            text.transform.SetParent(transform.parent);
            text.OnFloorKill();
        }

        if (Average)
        {
            scene.Audio.PlayOneShot("Average");
        }
        else if (Best)
        {
            scene.Audio.PlayOneShot("Best");
        }

        Destroy(gameObject);
    }

    internal static Gradient ReverseGradient(Gradient g) => g.Reverse();

    /// <summary>The wobble's current phase in 0..1 once started; before that, the start offset.</summary>
    public float GetCurrentAnimatorTime()
    {
        // Game may add several floors in one update, each taking its phase from one that has not
        // started, so the offset stands in for the animator's time.
        if (!Started)
        {
            return AnimationStartOffset;
        }

        var t = animator.GetCurrentStateInfo(0).normalizedTime;
        return t - MathF.Floor(t);
    }
}

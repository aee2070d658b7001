using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Engine.UI;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.Content;

/// <summary>
/// The continue offer's dim: the current world's night background, nearly opaque, so the
/// frozen tower sinks into the world's own deep colour instead of turning muddy by day.
/// </summary>
public sealed class ContinueDim : Component
{
    public const float Opacity = 0.88f;

    public Game game = null!;

    protected override void OnEnable()
    {
        var world = game.GetWorldColorForFloor(game.GetTopFloorNumberOrZero());
        GetComponent<Image>()!.color = world.background.WithAlpha(Opacity);
    }
}

/// <summary>
/// Eases a panel in when it is shown, and out before it is closed: <see cref="Close"/> plays
/// the motion, then runs the close action.
/// </summary>
public sealed class PanelMotion : Component
{
    public const float InSeconds = 0.22f;
    public const float OutSeconds = 0.16f;

    public Transform sheet = null!;
    public Action? close;

    // The motion playing, if any; its tween object is recycled once it dies.
    private TweenHandle motion;
    private bool closing;

    // What runs once the panel has eased out, made when the panel wakes rather than at its first close.
    private Action onClosed = null!;

    protected override void Awake() => onClosed = Closed;

    protected override void OnEnable()
    {
        motion.Kill();
        closing = false;
        sheet.localScale = new Vector3(0.86f, 0.86f, 1f);
        motion = sheet.TweenLocalScale(Vector3.One, InSeconds).SetEase(Ease.OutCubic).SetUpdate(true).SetRecyclable();
    }

    protected override void OnDisable()
    {
        closing = false;
        motion.Kill();
        motion = default;
        sheet.localScale = Vector3.One;
    }

    /// <summary>The close button: the panel shrinks away, then closes.</summary>
    public void Close()
    {
        if (closing)
        {
            return;
        }

        motion.Kill();
        closing = true;
        motion = sheet.TweenLocalScale(new Vector3(0.8f, 0.8f, 1f), OutSeconds)
            .SetEase(Ease.InCubic)
            .SetUpdate(true)
            .OnComplete(onClosed)
            .SetRecyclable();
    }

    private void Closed()
    {
        closing = false;
        close?.Invoke();
    }
}

/// <summary>How far away the next item is, in the wardrobe: counted as the run controller counts it.</summary>
public sealed class WardrobeHint : Component
{
    public PimpDictionary items = null!;
    private UiText text = null!;

    protected override void Awake() => text = GetComponent<UiText>()!;

    protected override void OnEnable() => text.text = Describe(items, GameManager.Instance!);

    /// <summary>The hint for a profile: floors still to break before the next locked item turns up, or where it waits.</summary>
    public static string Describe(PimpDictionary items, GameManager profile)
    {
        var broken = profile.Average * profile.GamesPlayed;
        foreach (var item in items.Items.Values)
        {
            if (item.unlocked)
            {
                continue;
            }

            if (item.floorsBeforeSpawn < broken)
            {
                return $"NEXT ITEM WAITS ON FLOOR {item.spawnOnFloor + 1}";
            }

            var toGo = Math.Max(1, (int)MathF.Floor(item.floorsBeforeSpawn - broken) + 1);
            return toGo == 1 ? "NEXT ITEM: 1 FLOOR TO GO" : $"NEXT ITEM: {toGo} FLOORS TO GO";
        }

        return "EVERY ITEM FOUND";
    }
}

/// <summary>The hero in the wardrobe, wearing what is chosen there.</summary>
public sealed class HeroPreview : Component
{
    public PimpDictionary items = null!;
    public Image body = null!;
    public Image eyes = null!;
    public Image item = null!;
    public Game game = null!;
    private float time;

    protected override void OnEnable()
    {
        time = 0f;
        var light = GameManager.Instance!.LightMode;
        body.color = light ? game.GetTopFloorGradient().Evaluate(0.5f) : Color.white;
        eyes.color = (light ? game.GetTopFloorGradient() : game.GetTopFloorGradientTint()).Evaluate(1f);
        // The item in the colour of the tiles' pictures: the night look's item colour is the panel's own.
        item.color = game.GetTopFloorGradientTint().Evaluate(0f);
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        var worn = items.OnHero;
        var sprite = worn != null && worn.unlocked ? worn.sprite : null;
        item.sprite = sprite;
        item.enabled = sprite != null;

        // A little idle hop, so the preview reads as the hero rather than a picture.
        time += scene.Time.unscaledDeltaTime;
        var hop = MathF.Abs(MathF.Sin(time * 3.2f));
        transform.localScale = new Vector3(1f + 0.05f * (1f - hop), 1f - 0.05f * (1f - hop), 1f);
    }
}

/// <summary>
/// At start-up the score display shows the best score. Until the first run it is drawn
/// smaller under a "BEST" caption, so it does not read as a score in progress, and the
/// best-score label under it, which would only repeat it, waits for the first run's end.
/// </summary>
public sealed class StartupBest : Component
{
    public const float Scale = 0.62f;

    public ScoreUI score = null!;
    public SceneObject title = null!;
    public UiText caption = null!;
    public UiText best = null!;
    private bool applied;

    protected override void LateUpdate()
    {
        var show = !score.Ingame && title.activeSelf && GameManager.Instance!.HighScore > 0;
        if (show)
        {
            score.transform.localScale = new Vector3(Scale, Scale, 1f);
            caption.color = score.GetComponent<UiText>()!.color;
            best.enabled = false;
            applied = true;
        }
        else if (applied)
        {
            score.transform.localScale = Vector3.One;
            best.enabled = true;
            applied = false;
        }

        caption.enabled = show;
    }
}

/// <summary>Keeps a sprite in the colour of a particle effect's start colour (the title's crisp sun in its glow's colour).</summary>
public sealed class MatchEffectColor : Component
{
    public ParticleEffect effect = null!;
    public SpriteRenderer sprite = null!;

    protected override void LateUpdate()
    {
        var c = effect.startColor;
        sprite.color = new Color(c.r, c.g, c.b, 1f);
        transform.localAngle += 6f * scene.Time.unscaledDeltaTime;
    }
}

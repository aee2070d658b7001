using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Play;

namespace Quindle.Content;

/// <summary>
/// A heavy vertical thump of the whole view, on top of the camera's own shake: the view
/// object "/Camera/View" dips and springs back. Big moments (the milestone block) use it.
/// </summary>
public sealed class ViewThump : Component
{
    private Vector3 rest;
    private float amplitude;
    private float time;

    protected override void Awake() => rest = transform.localPosition;

    /// <summary>Starts a thump of at most <paramref name="strength"/> world units; a stronger one replaces a weaker one.</summary>
    public void Thump(float strength)
    {
        var now = Current();
        if (strength > MathF.Abs(now))
        {
            amplitude = strength;
            time = 0f;
        }
    }

    private float Current() => amplitude * MathF.Exp(-time / 0.11f) * MathF.Cos(time * MathF.Tau * 7f);

    protected override void LateUpdate()
    {
        if (amplitude <= 0f)
        {
            return;
        }

        time += scene.Time.unscaledDeltaTime;
        if (time > 0.6f)
        {
            amplitude = 0f;
            transform.localPosition = rest;
            return;
        }

        transform.localPosition = rest - new Vector3(0f, Current(), 0f);
    }
}

/// <summary>
/// Scene glue on every floor: a milestone floor takes the heavy block's pieces, and each hit it
/// survives, and its break, thump the view.
/// </summary>
public sealed class MilestoneLook : Component
{
    public const float HitThump = 0.2f;
    public const float BreakThump = 0.34f;

    public Floor floor = null!;
    private ViewThump? thump;
    private int lastHp;
    private bool heavy;

    protected override void Start()
    {
        if (!floor.IsFloor100)
        {
            enabled = false;
            return;
        }

        heavy = true;
        floor.left.sprite = FloorArt.HeavyOuter;
        floor.right.sprite = FloorArt.HeavyOuter;
        floor.mid.sprite = FloorArt.HeavyMiddle;
        thump = scene.Find("/Camera/View")?.GetComponent<ViewThump>();
        lastHp = floor.Hp;
    }

    protected override void Update()
    {
        if (floor.Hp < lastHp && floor.Hp > 0 && floor.crack != null)
        {
            thump?.Thump(HitThump + 0.03f * (4 - floor.Hp));
        }

        lastHp = floor.Hp;
    }

    protected override void OnDestroy()
    {
        // Broken, not cleared away by a restart (a restart leaves its hit points).
        if (heavy && floor.Hp <= 0 && thump != null)
        {
            thump.Thump(floor.crack != null ? BreakThump : BreakThump * 0.5f);
        }
    }
}

/// <summary>
/// Scene glue on a floor's item picture: the picture's shapes are centred over the floor and
/// drawn at a readable size, whatever place the picture has on the hero.
/// </summary>
public sealed class FloorItemLook : Component
{
    /// <summary>The largest side of an item on a floor, in world units (about 48 pixels in the default window).</summary>
    public const float Size = 0.5f;

    /// <summary>A soft light disc behind the picture, so the item stands out on any floor and background.</summary>
    public SpriteRenderer halo = null!;
    private SpriteRenderer picture = null!;
    private Sprite? fitted;

    protected override void Awake() => picture = GetComponent<SpriteRenderer>()!;

    protected override void LateUpdate()
    {
        var sprite = picture.sprite;
        if (sprite == null || ReferenceEquals(sprite, fitted))
        {
            return;
        }

        fitted = sprite;
        var (min, max) = ItemArt.PictureBounds(sprite);
        var extent = max - min;
        var k = Size / MathF.Max(extent.X, extent.Y);
        var pivot = sprite.pivot * sprite.size;
        var centre = (min + max) / 2f - pivot;
        transform.localScale = new Vector3(k, k, 1f);
        var middle = FloorArt.Height / 2f + 0.05f + extent.Y * k / 2f;
        transform.localPosition = new Vector3(-centre.X * k, middle - centre.Y * k, 0f);
        halo.enabled = true;
        halo.transform.localPosition = new Vector3(0f, middle, 0f);
        halo.transform.localScale = new Vector3(Size * 1.5f, Size * 1.5f, 1f);
    }
}

/// <summary>
/// Mixes the effects lower as a chain grows, so the break sounds of a long chain or a fever
/// run stay clear of the mixer's limiter. Whatever level others set for the effects is kept
/// as the level to return to.
/// </summary>
public sealed class ChainMix : Component
{
    /// <summary>Floors a chain may reach before its effects are mixed lower.</summary>
    public const int FreeFloors = 4;

    /// <summary>Lowest share of the effects' level, reached at twelve floors.</summary>
    public const float Floor = 0.6f;

    public Hero hero = null!;
    private float baseLevel = -1f;
    private float written = -1f;

    /// <summary>The share of the effects' level for a chain of <paramref name="chain"/> floors.</summary>
    public static float Share(int chain) => MathF.Max(Floor, 1f - 0.05f * MathF.Max(0, chain - FreeFloors));

    protected override void LateUpdate()
    {
        var popup = hero.scoreInstance;
        var share = popup != null && !popup.done ? Share(popup.GetChain()) : 1f;
        var current = scene.Audio.GetCategoryVolume(Audio.SoundBank.SfxCategory);
        if (written < 0f || current != written)
        {
            // Not ours: someone else set the level, and it is the one to come back to.
            baseLevel = current;
        }

        var want = baseLevel * share;
        if (want != current)
        {
            scene.Audio.SetCategoryVolume(Audio.SoundBank.SfxCategory, want);
            written = want;
        }
        else
        {
            written = current;
        }
    }
}

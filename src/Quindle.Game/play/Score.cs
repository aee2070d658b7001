using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>The chain popup: counts the floors of one chain, grows with the count, then flies off and fades.</summary>
public sealed class Score : Component
{
    internal int chain;
    internal TextLabel text = null!;
    internal float sizeStart = 0.6f;
    internal readonly float sizeIncrement = 0.125f;
    internal bool done;
    internal readonly float scoreEnd = 2f;
    internal Timeline timeline = null!;
    internal RepeatedFade fade = null!;

    // The fades of popups gone, for the next ones: a popup per chain would otherwise make one each.
    private static readonly SceneStatic<Stack<RepeatedFade>> SpareFades = new();
    private const int MaxSpareFades = 16;

    protected override void Awake()
    {
        text = GetComponentInChildren<TextLabel>(includeInactive: true)!;
        timeline = GetComponent<Timeline>()!;
        var spares = SpareFades.Value;
        fade = spares is not null && spares.TryPop(out var spare) ? spare : new RepeatedFade(0f, 0.35f, Ease.InQuad);
    }

    protected override void OnDestroy()
    {
        if (fade is null)
        {
            return;
        }

        var spares = SpareFades.Value ??= new Stack<RepeatedFade>();
        if (spares.Count < MaxSpareFades)
        {
            fade.Clear();
            spares.Push(fade);
        }

        fade = null!;
    }

    protected override void Start()
    {
        transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
    }

    protected override void Update()
    {
        text.text = IntText.Of(chain);
        if (!done)
        {
            var k = Math.Min(10, chain);
            var s = sizeStart + sizeIncrement * k;
            transform.localScale = new Vector3(s, s, 1f);
            sizeStart -= 0.0025f * timeline.timeScale;
        }

        if (transform.localPosition.Y >= scoreEnd - 0.1f)
        {
            Destroy(gameObject);
        }

        if (done)
        {
            // A fresh fade every frame, each from the alpha of its moment, as tweens of the label's alpha would be.
            fade.Begin(scene.Time.frameCount);
        }
    }

    protected override void LateUpdate()
    {
        // Where the tweens have moved this frame; nothing else writes the label's alpha in between.
        fade.Advance(scene.Time.frameCount, scene.Time.deltaTime, ref text.color.a);
    }

    public int GetChain() => chain;

    public void AddToChain()
    {
        chain += 1;
        if (chain >= 9)
        {
            transform.Translate(new Vector3(0f, -0.35f, 0f));
        }
    }

    public void SetColor(Color color) => text.color = color;

    /// <summary>Hands the popup off: it follows the camera, rises, shrinks, and removes itself.</summary>
    public void Done()
    {
        transform.SetParent(scene.Find("/Camera")!.transform, worldPositionStays: true);
        transform.TweenLocalMoveY(scoreEnd, 0.35f).SetEase(Ease.Linear).SetRecyclable();
        transform.TweenLocalScale(0.1f, 0.3f).SetEase(Ease.InQuad).SetRecyclable();
        done = true;
    }
}

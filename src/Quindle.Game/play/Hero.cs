/*
 * Drives the hero from press to landing. Update turns a press into a slam and probes the middle of
 * the top floor: if it is open the floor takes damage, if it is blocked the hero dies, unless this
 * is the run's first slam. A broken floor starts a chain in which onhit calls itself again through
 * a delayed call until a floor holds or is blocked; then bounce sets the animator state, and onEnd
 * accepts presses again. Die either offers a continue, answered in RewardVideoEnded, or runs the
 * game over, after which OnTouchStart can begin a new run.
 */
using System.Collections;
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Animation;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Profile;
using Quindle.Ui;
using Tavrin;

namespace Quindle.Play;

/// <summary>
/// The player's character: turns taps into slams on the top floor, runs the chain of
/// breaks, bounces, dies, revives once per run, and takes its colours from the world.
/// </summary>
public sealed class Hero : Component
{
    private static readonly Vector3 HardShake = new(1f, 1f, 0f);

    public MainUi mainUi = null!;
    public Trail trail = null!;
    public PimpDictionary pimpInfo = null!;
    public ParticleEffect deathExplodeFab = null!;
    public ParticleEffect wind = null!;
    public Score score = null!;
    public bool dead;
    public bool firstBounce = true;
    /// <summary>
    /// Set only once the game over is complete. A touch starts a run only when this and dead are
    /// both true, so touches during the continue offer or the 0.6 s wait do nothing.
    /// </summary>
    public bool waitAfterDead;
    internal Animator heroAnimator = null!;
    internal Transform content = null!;
    internal Game game = null!;
    internal GameCamera camera = null!;
    internal Timeline timeline = null!;
    /// <summary>
    /// True while a new slam is accepted. A slam clears it, and onEnd or OnSloppyEnd sets it again.
    /// It has to block presses during a chain, because State stays 0 until the bounce.
    /// </summary>
    internal bool bounced;
    internal readonly float heroSize = 0.4f;
    internal readonly float chainTime = 0.05f;
    internal Score? scoreInstance;
    internal ScoreUI scoreUI = null!;
    internal BonusText bonusText = null!;
    /// <summary>
    /// Follows game.InFever late: it turns true in onEnd, so the chain that starts a fever still
    /// plays the ordinary sounds.
    /// </summary>
    internal bool inFever;
    internal Vector3 startPosition;
    internal SpriteRenderer sprite = null!;
    internal SpriteRenderer eyes = null!;
    internal SpriteRenderer pimp = null!;
    internal bool quickBounce;
    /// <summary>
    /// Kept so that a pending chain step can be slowed or frozen together with the hero's clock.
    /// </summary>
    internal TweenHandle chainWait;

    // The chain's delayed hit, made once rather than at every break.
    private Action onHit = null!;
    private Action goToGameOver = null!;
    private Action goToPreGame = null!;

    // A pick-up's shimmer along the ramp, its end and the end of its pause, made once.
    private Action<float> pickUpShimmer = null!;
    private Action pickUpShimmerDone = null!;
    private Action pickUpPauseDone = null!;
    private Gradient pickUpRamp = null!;
    internal bool hasRevived;

    private Clock HeroClock => timeline.Clock!;

    private RunStats? Stats => scene.Services.TryGet<RunStats>();

    /// <summary>
    /// The animator's own integer is the only store of this value. 0 means ready for a slam, 1 a
    /// normal bounce, 2 a sloppy one and 3 a quick one.
    /// </summary>
    private int State
    {
        get => heroAnimator.GetInteger("State");
        set => heroAnimator.SetInteger("State", value);
    }

    protected override void Awake()
    {
        onHit = onhit;
        goToGameOver = GoToGameOver;
        goToPreGame = GoToPreGame;
        // The ramp is read when the callback runs, so PickUp has to set pickUpRamp before it
        // starts the tween.
        pickUpShimmer = t => pimp.color = pickUpRamp.Evaluate(t);
        pickUpShimmerDone = () => pimp.color = GetPimpColor();
        pickUpPauseDone = () =>
        {
            HeroClock.localTimeScale = 1f;
            UpdateChainTimescale();
        };
        startPosition = transform.position;
        // Zero scale also serves as a flag: Update takes it to mean that the hero has not entered
        // yet.
        transform.localScale = Vector3.Zero;
        scoreUI = scene.Find("/MainUi/Score")!.GetComponent<ScoreUI>()!;
        sprite = transform.Find<SpriteRenderer>("Content/Scale/Body")!;
        eyes = transform.Find<SpriteRenderer>("Content/Scale/Eyes")!;
        pimp = transform.Find<SpriteRenderer>("Content/Scale/Pimp")!;
        game = scene.Find("/Game")!.GetComponent<Game>()!;
        camera = scene.Find("/Camera")!.GetComponent<GameCamera>()!;
        content = transform.Find("Content")!;
        heroAnimator = GetComponent<Animator>()!;
        timeline = GetComponent<Timeline>()!;
        bonusText = scene.Find("/BonusText")!.GetComponent<BonusText>()!;
        // Both flags start true, so the first touch goes through OnTouchStart like the touch after
        // any game over.
        dead = true;
        waitAfterDead = true;
        hasRevived = false;
    }

    // The position is not needed; passing it on as an object would box it at every press.
    private void OnTouchStartAt(Vector2 position) => OnTouchStart(null);

    protected override void Start()
    {
        inFever = false;
        bounced = true;
        AdManager.Instance!.OnRewardVideoDone += RewardVideoEnded;

        // The touch-start callback is wired here rather than at creation: a touch in the very
        // first frame arrives before the run controller has started and must not restart a run.
        scene.Input.TouchStarted += OnTouchStartAt;
    }

    protected override void OnDestroy()
    {
        scene.Input.TouchStarted -= OnTouchStartAt;
        var ads = AdManager.Instance;
        // The manager may be gone by the time the hero is destroyed, so its absence is accepted
        // here, unlike in Start.
        if (ads != null)
        {
            ads.OnRewardVideoDone -= RewardVideoEnded;
        }
    }

    protected override void Update()
    {
        if (scoreInstance != null)
        {
            wind.gameObject.SetActive(true);
            // The wind stays invisible up to a chain of 4, then gains 0.1 of alpha per floor: a
            // chain of 7 gives 0.3.
            wind.startColor = new Color(1f, 1f, 1f, MathF.Max(0f, (scoreInstance.GetChain() - 4) * 0.1f));
        }
        else
        {
            wind.startColor = new Color(1f, 1f, 1f, 0f);
        }

        // A press that lands on a control of the interface belongs to that control, not to the hero.
        if (!scene.Input.PointerDown || State != 0 || dead || !bounced)
        {
            return;
        }

        // Before the entrance a press only brings the hero in. It cannot slam until GoToPreGame
        // has begun to grow the scale.
        if (transform.localScale == Vector3.Zero)
        {
            StartCoroutineAtEndOfFrame(goToPreGame);
            heroAnimator.SetTrigger("Enter");
            return;
        }

        if (firstBounce)
        {
            mainUi.GoToInGame();
        }

        // Must come before the hero is moved, because the trail is left at the height from which
        // the slam began.
        DetachTrail();
        heroAnimator.Play("Slam");
        var top = game.floorList[0];
        var topY = top.transform.position.Y;
        transform.position = new Vector3(0f, topY + heroSize, 0f);
        bounced = false;

        var hit = scene.Physics.OverlapPoint(new Vector2(0f, topY));
        if (hit == null)
        {
            top.TakeDamage(true);
            if (top.Hp <= 0)
            {
                // The popup has to exist before onhit, which reads its chain count. The first step
                // runs at once; later ones wait for the delayed call.
                scoreInstance = Instantiate(score, new Vector3(0f, topY + 1.6f, 0f), Quaternion.Identity);
                scoreInstance.SetColor(PopupColor());
                onhit();
            }
            else
            {
                camera.Shaker.StartShake(0.2f, HardShake, 20, 0f, true);
                quickBounce = true;
                bounce();
                if (top.IsFloor100)
                {
                    scene.Audio.PlayOneShot("Bounce100");
                }
            }
        }
        else if (firstBounce)
        {
            Stats?.Forgiven();
            // The first slam of a run may hit a blocked spot without dying. bounce then clears
            // firstBounce, so the next blocked slam is fatal.
            bounce();
        }
        else
        {
            Die();
        }
    }

    private void DetachTrail()
    {
        var t = trail.transform;
        t.SetParent(null);
        var s = t.localScale;
        t.localScale = new Vector3(s.X, content.localPosition.Y, s.X);
        t.position = new Vector3(0f, transform.position.Y, 0f);
        trail.alpha = trail.alphaMax;
        trail.state = 0;
    }

    private Color PopupColor() =>
        GameManager.Instance!.LightMode ? game.GetTopFloorGradientTint().Evaluate(1f) : Color.white;

    /// <summary>One chain step: count, break the top floor, land on the next, go on or stop.</summary>
    private void onhit()
    {
        var broken = game.floorList[0];
        var popup = scoreInstance!;

        // A floor numbered below the current score still breaks, but adds nothing to the chain and
        // plays no break sound.
        if (broken.number >= scoreUI.score)
        {
            var c = popup.GetChain();
            if (inFever)
            {
                var h = scene.Audio.PlayOneShot("BreakFloorFever");
                h.pitch = MathF.Pow(1.015f, c);
                h.volume = Mathf.Clamp01(c / 10f) * 0.5f + 0.5f;
            }
            else
            {
                if (broken.IsFloor100)
                {
                    scene.Audio.PlayOneShot("Break100");
                }

                if (c != 0)
                {
                    var h = scene.Audio.PlayOneShot("BreakFloorChain");
                    // c is the count before this floor is added. With c = 4 the pitch is 1.03 to
                    // the 5th, about 1.16, and the volume is 0.75; full volume comes at c = 9.
                    h.pitch = MathF.Pow(1.03f, c + 1);
                    h.volume = Mathf.Clamp01((c + 1) / 10f) * 0.5f + 0.5f;
                }
                else
                {
                    scene.Audio.PlayOneShot("BreakFloorOne");
                }
            }

            popup.AddToChain();
            popup.SetColor(PopupColor());
        }

        if (broken.Pimp != null)
        {
            PickUp(broken.Pimp);
        }

        // Both values are read before Kill because the chain delay and the bonus text need them
        // afterwards.
        var brokenWasMilestone = broken.IsFloor100;
        var brokenPosition = broken.transform.position;
        broken.Kill();
        Stats?.FloorBroken(popup.GetChain());
        game.OnFloorBroken();
        // The list must still hold a floor after this, since the next line reads index 0. SetColor
        // also has to wait for the removal, so that it takes the new top floor's colours.
        game.floorList.RemoveAt(0);
        var next = game.floorList[0];

        SetColor();
        var nextY = next.transform.position.Y;
        transform.position = new Vector3(0f, nextY + heroSize, 0f);

        var chain = popup.GetChain();
        if (chain >= 3)
        {
            // Chains of 3 to 6 give a light impact, 7 to 9 a medium one, and 10 or more a heavy
            // one.
            var strength = chain >= 10 ? HapticStrength.Heavy : chain >= 7 ? HapticStrength.Medium : HapticStrength.Light;
            scene.Services.TryGet<IHaptics>()?.Impact(strength);
        }

        var empty = scene.Physics.OverlapPoint(new Vector2(0f, nextY)) == null;
        if (empty)
        {
            // Only an open landing spot passes the hit on. A blocked floor keeps its Hp and stops
            // the chain without killing the hero.
            next.TakeDamage(false);
        }

        if (empty && next.Hp <= 0)
        {
            trail.transform.Translate(new Vector3(0f, -0.4f, 0f));
            if (chain >= 3)
            {
                // The shake grows with the chain: 0.2 at 3 floors, 0.4 at 7.
                var a = 0.2f + 0.05f * (chain - 3);
                camera.Shaker.StartShake(0.4f, new Vector3(a, a, 0f), 20, 0f, true);
            }

            chainWait = scene.Tweens.DelayedCall(brokenWasMilestone ? 0f : chainTime, onHit).SetUpdate(true).SetRecyclable();
            // If this floor held a pick-up, the hero's clock is already at 0, so the wait starts
            // frozen. pickUpPauseDone sets the clock back to 1 and passes that on through
            // UpdateChainTimescale.
            chainWait.SetTimeScale(HeroClock.localTimeScale);
            return;
        }

        if (next.IsFloor100)
        {
            camera.Shaker.StartShake(0.2f, HardShake, 20, 0f, true);
            scene.Audio.PlayOneShot("Bounce100");
        }

        trail.state = 1;
        // Starting a fever takes the place of the bonus text, which otherwise needs a chain of 5
        // and turns large at 10.
        if (game.ReadyToStartFever())
        {
            game.StartFeverMode();
        }
        else if (chain >= 5 && !inFever)
        {
            bonusText.Show(chain >= 10 ? BonusText.Size.Large : BonusText.Size.Small, game.GetTopFloorGradient(), brokenPosition);
        }

        // An open floor that survived the hit gives the quick bounce, a blocked one the normal
        // bounce.
        quickBounce = empty;
        bounce();
        // The first chain to stop after onEnd has set inFever closes the fever. A slam that breaks
        // nothing does not come through here and leaves it running.
        if (inFever)
        {
            scene.Audio.PlayOneShot("BreakFloorFeverEnd");
            game.EndFeverMode();
            inFever = false;
        }
    }

    private void PickUp(Sprite item)
    {
        var entry = pimpInfo.TryGetValue(item.name);
        // A sprite without an entry is still shown, but OnHero stays as it was, so GoToPreGame
        // puts the remembered one back if there is one.
        if (entry != null)
        {
            entry.unlocked = true;
            pimpInfo.OnHero = entry;
        }

        scene.Audio.PlayOneShot("Glasses");
        pimp.sprite = item;
        // What TweenGradient does, through callbacks made once: the ramp is read as the
        // shimmer goes, and a later pick-up's shimmer, made after it, draws over it anyway.
        pickUpRamp = GameManager.Instance!.LightMode ? game.GetTopFloorGradientTint() : game.GetTopFloorGradient();
        scene.Tweens.FromTo(0f, 1f, 0.05f, pickUpShimmer).SetTarget(pimp.gameObject)
            .SetLoops(8, LoopType.Yoyo)
            .OnComplete(pickUpShimmerDone)
            .SetRecyclable();
        // The hero's clock stands still for 0.4 s, as long as eight shimmer passes of 0.05 s. The
        // call that restarts it must not take its rate from this clock, or it would never come.
        HeroClock.localTimeScale = 0f;
        scene.Tweens.DelayedCall(0.4f, pickUpPauseDone).SetUpdate(true).SetTarget(gameObject).SetRecyclable();
    }

    private void bounce()
    {
        // While another bounce is playing, the call changes nothing: firstBounce stays and the
        // popup is not sent off.
        if (State != 0)
        {
            return;
        }

        State = quickBounce ? 3 : 1;
        firstBounce = false;
        if (scoreInstance != null)
        {
            scoreInstance.Done();
        }
    }

    /// <summary>
    /// Probes the current top floor without damaging it. An open spot starts state 2, with presses
    /// refused until OnSloppyEnd; a blocked one is fatal, even on the first bounce.
    /// </summary>
    private void SloppyBounce()
    {
        var hit = scene.Physics.OverlapPoint(new Vector2(0f, game.floorList[0].transform.position.Y));
        if (hit == null)
        {
            State = 2;
            firstBounce = false;
            bounced = false;
        }
        else
        {
            Die();
        }
    }

    /// <summary>End of a bounce (called by the bounce clips).</summary>
    public void onEnd()
    {
        if (game.InFever && !inFever)
        {
            game.StartFeverAfterBounce();
            inFever = true;
        }

        quickBounce = false;
        State = 0;
        trail.state = 2;
        var t = trail.transform;
        // The trail is moved to the hero while still detached, then attached with its world
        // position kept, so that it follows the content from there.
        t.position = transform.position;
        var s = t.localScale;
        t.localScale = new Vector3(s.X, -2.5f, s.X);
        t.SetParent(content, worldPositionStays: true);
        trail.alpha = trail.alphaMax * 0.5f;
        bounced = true;
    }

    /// <summary>End of the sloppy bounce (called by its clip).</summary>
    public void OnSloppyEnd()
    {
        State = 0;
        bounced = true;
    }

    public void GainedStrength()
    {
    }

    private void UpdateChainTimescale()
    {
        // A pick-up can come before any chain wait has been made, so the handle may still be
        // unset.
        if (chainWait.IsSet)
        {
            chainWait.SetTimeScale(HeroClock.localTimeScale);
        }
    }

    /// <summary>Touch start: begins a new run when the hero is dead and waiting.</summary>
    public void OnTouchStart(object? gesture)
    {
        _ = gesture;
        if (!dead || !waitAfterDead)
        {
            return;
        }

        dead = false;
        sprite.enabled = true;
        pimp.enabled = true;
        eyes.enabled = true;
        firstBounce = true;
        waitAfterDead = false;
        inFever = false;
        // A fatal slam leaves this false, and without the reset the new run would ignore every
        // press.
        bounced = true;
        hasRevived = false;
        transform.position = startPosition;
        State = 0;
        // Must come before the end of the frame, when GoToPreGame reads the top floor's colours.
        game.Restart();
        StartCoroutineAtEndOfFrame(goToPreGame);
        heroAnimator.SetTrigger("Enter");
    }

    // Runs at the end of the frame it was asked in, as a routine that allocates nothing.
    private void GoToPreGame()
    {
        mainUi.GoToPreGame();
        transform.TweenLocalScale(Vector3.One, 0.1f).SetEase(Ease.InOutSine).SetRecyclable();
        if (pimpInfo.OnHero != null)
        {
            pimp.sprite = pimpInfo.OnHero.sprite;
        }

        SetColor();
    }

    // ------------------------------------------------------------------ death and revival

    private void Die()
    {
        // Counted before a continue is offered, so a run that is revived and lost again counts two
        // deaths.
        Stats?.Died();
        dead = true;
        // A continue needs a ready video, no earlier revival in this run and a score above the
        // average. The hero then stays dead with its clock stopped until RewardVideoEnded decides.
        if (AdManager.Instance!.IsRewardVideoReady() && !hasRevived && scoreUI.score > GameManager.Instance!.Average)
        {
            mainUi.ShowContinue();
            HeroClock.localTimeScale = 0f;
            return;
        }

        GameOverSequence();
    }

    private void GameOverSequence()
    {
        mainUi.GoToGameOver();
        heroAnimator.SetTrigger("Die");
        dead = true;
        trail.state = 1;
        // A wait of 0.6 s then the game-over screen, as a routine that allocates nothing.
        StartCoroutineAfter(0.6f, goToGameOver);
    }

    private void RewardVideoEnded(bool rewarded)
    {
        mainUi.HideContinue();
        HeroClock.localTimeScale = 1f;
        if (rewarded)
        {
            Stats?.Revived();
            hasRevived = true;
            dead = false;
            // The fatal slam left bounced false. The end of this bounce's clip sets it again,
            // which is what lets play go on.
            bounce();
        }
        else
        {
            GameOverSequence();
        }
    }

    private void GoToGameOver()
    {
        mainUi.GoToMain();
        camera.OnGameOver();
        // Zero scale hides the hero and makes the next run begin with an entrance. waitAfterDead
        // comes with it, so touches count from here on.
        transform.localScale = Vector3.Zero;
        waitAfterDead = true;
    }

    /// <summary>Called by the death clip: the explosion.</summary>
    private void Explode()
    {
        var fx = Instantiate(deathExplodeFab, new Vector3(0f, transform.position.Y, 0f), Quaternion.Identity);
        fx.startColor = sprite.color;
        // The three renderers stay off until OnTouchStart enables them for the next run.
        sprite.enabled = false;
        pimp.enabled = false;
        eyes.enabled = false;
        game.OnGameOverExplode();
    }

    /// <summary>Takes the colours of the current top floor's world, by day or by night.</summary>
    public void SetColor()
    {
        // The score, body and trail follow mainUi.IsLight, while the pimp and the eyes follow
        // GameManager's LightMode. Both must be up to date before this is called.
        var light = mainUi.IsLight();
        scoreUI.SetColor(light ? game.GetTopFloorStdShade() : Color.white);
        var body = light ? game.GetTopFloorGradient().Evaluate(0.5f) : Color.white;
        sprite.color = body;
        trail.color = body;
        pimp.color = GetPimpColor();
        var eyeRamp = GameManager.Instance!.LightMode ? game.GetTopFloorGradient() : game.GetTopFloorGradientTint();
        eyes.color = eyeRamp.Evaluate(1f);
    }

    private Color GetPimpColor() =>
        GameManager.Instance!.LightMode ? game.GetTopFloorGradientTint().Evaluate(0f) : game.GetTopFloorGradient().Evaluate(1f);

    public void ColorToggled() => SetColor();
}

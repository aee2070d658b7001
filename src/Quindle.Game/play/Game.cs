using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Audio;
using Quindle.Engine.Rendering;
using Quindle.Engine.Tweening;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.Play;

/// <summary>
/// The run controller on the root object "Game": owns the tower of floors, numbers them,
/// gives each its wobble phase, builds the milestone blocks, places the run's cosmetic
/// item, repaints the camera background, and carries the world colours, the fever state
/// and the music chain.
/// </summary>
public sealed class Game : Component
{
    private static readonly string[] LoopNames = ["", "loop1", "loop2", "loop3", "loop4"];

    public GameCamera camera = null!;
    public MainUi mainUi = null!;
    public FeverMeter feverMeter = null!;
    public Hero hero = null!;
    public PimpDictionary pimpInfo = null!;
    public Floor floor = null!;

    /// <summary>The live tower, top floor first.</summary>
    public List<Floor> floorList { get; private set; } = null!;

    public List<WorldColor> gradients = [];
    public float worldLength = 25;
    public float distance = 0.4f;

    /// <summary>Maps a uniform random number to a new floor's extra wobble phase, in whole cycles.</summary>
    public AnimationCurve animationOffset = AnimationCurve.Constant(0f);

    public float feverPointsLostPerSecond;
    public float feverPointsPerFloorMax;
    public float feverPointsPerFloorMin;
    public float currentFeverPoints;
    public float feverCounter;
    public int floorsCreated;
    internal Clock gameClock = null!;
    internal int currentTopFloor;
    internal int feverColorStart;
    internal int feverExpandStart;
    internal TweenHandle feverFloorTween;
    internal TweenHandle feverExpandTween;
    internal TweenHandle feverMeterBlinkTween;
    internal FeverText feverText = null!;

    public bool InFever { get; private set; }

    /// <summary>The seed of the run now playing (or last played): the play generator is reseeded with it when the run starts.</summary>
    public ulong RunSeed { get; private set; }

    /// <summary>Draws the seed of each new run; seeded from the scene's seed, so a session's runs repeat with it.</summary>
    private Rng runSeeds = null!;
    private ulong? nextRunSeed;

    public bool inGame;
    internal SoundHandle? waveAudio;
    internal SoundHandle? loopAudio;
    internal SoundHandle? nextLoop;
    internal int nextLoopNr;
    private readonly SoundHandle?[] loopHandles = new SoundHandle?[5];
    internal int pimpFloor;
    internal Sprite? pimptoSpawn;

    protected override void Awake()
    {
        floorList = [];
        runSeeds = new Rng(scene.Seed ^ RunSeedMask);
        onFeverTime = FeverTimeUpdate;
        onFeverMeterBlink = FeverMeterBlink;
        onFeverExpand = FeverExpandUpdate;
        onFeverColor = FeverColorUpdate;
        onFeverExpandValue = static _ => { };
    }

    // The fever's tween callbacks, made once rather than at every fever (a lambda's cached
    // delegate is made where it first runs, so here, not in the frame the first fever starts).
    private Action<float> onFeverTime = null!;
    private Action<float> onFeverExpandValue = null!;
    private Action onFeverMeterBlink = null!;
    private Action onFeverExpand = null!;
    private Action<float> onFeverColor = null!;

    private const ulong RunSeedMask = 0x52E5_EED5_0F00_0001UL;
    private const ulong VisualSeedMask = 0x7F4A_7C15_9E37_79B9UL;

    /// <summary>The next run plays this seed instead of drawing one (a replay sets it before the run starts).</summary>
    public void SetNextRunSeed(ulong seed) => nextRunSeed = seed;

    protected override void Start()
    {
        scene.Time.targetFrameRate = 60;
        SetUp();
        mainUi.GoToMain();
        gameClock = scene.Clocks.GetClock("Game");
        feverText = GetComponentInChildren<FeverText>(includeInactive: true)!;
        StartMusic();
    }

    internal void SetUp()
    {
        camera.Reset();
        var first = Instantiate(floor, new Vector3(0f, -1f, 0f), Quaternion.Identity);
        floorList.Add(first);
        first.number = floorsCreated;
        first.AnimationStartOffset = scene.Random.Value;
        floorsCreated++;

        currentTopFloor = -1;
        inGame = true;
        pimpFloor = -1;
        pimptoSpawn = null;

        var profile = GameManager.Instance!;
        var broken = profile.Average * profile.GamesPlayed;
        foreach (var item in pimpInfo.Items.Values)
        {
            if (!item.unlocked && item.floorsBeforeSpawn < broken)
            {
                pimptoSpawn = item.sprite;
                pimpFloor = item.spawnOnFloor;
                break;
            }
        }

        hero.SetColor();
    }

    protected override void Update()
    {
        ChainMusic();

        if (currentTopFloor != floorList[0].number)
        {
            camera.SetColor(GetFloorBackground(GetTopFloorNumberOrZero()));
            currentTopFloor = floorList[0].number;
        }

        while (floorList.Count < 25)
        {
            AddFloorBelow();
        }

        if (!InFever)
        {
            FeverStep();
        }
    }

    private void AddFloorBelow()
    {
        var last = floorList[^1];
        var added = CreateFloorBelow(last);
        added.number = floorsCreated;
        added.AnimationStartOffset = animationOffset.Evaluate(scene.Random.Value)
            + last.GetCurrentAnimatorTime()
            + (scene.Random.Value < 0.5f ? 0.5f : 0f);
        floorList.Add(added);
        floorsCreated++;

        if (floorsCreated == pimpFloor)
        {
            added.Pimp = pimptoSpawn;
        }

        if ((float)floorsCreated % (worldLength * 4f) == 0f)
        {
            added.StartAs100(true);
            var milestoneNumber = floorsCreated - 1;
            for (var i = 0; i < 2; i++)
            {
                var extra = CreateFloorBelow(floorList[^1]);
                extra.number = milestoneNumber;
                extra.StartAs100(false);
                floorList.Add(extra);
                floorsCreated++;
            }
        }
    }

    private Floor CreateFloorBelow(Floor last)
    {
        var y = last.transform.position.Y;
        return Instantiate(floor, new Vector3(0f, y - distance, 0f), Quaternion.Identity);
    }

    /// <summary>Starts a new run: clears the fever state, rebuilds the tower from floor 0.</summary>
    public void Restart()
    {
        InFever = false;
        currentFeverPoints = 0f;
        feverCounter = 0f;
        floorsCreated = 0;
        feverText.Restart();

        // Every run begins its own stream of play: nothing drawn before it (the title, earlier
        // runs) shifts a draw of this one.
        RunSeed = nextRunSeed ?? runSeeds.NextULong();
        nextRunSeed = null;
        scene.Random.Reseed(RunSeed);

        // The run's effects start from the run's seed too, so that a replay looks as the run did.
        scene.VisualRandom.Reseed(RunSeed ^ VisualSeedMask);

        foreach (var f in floorList)
        {
            Destroy(f.gameObject);
        }

        floorList.Clear();
        if (feverFloorTween.IsPlaying())
        {
            feverFloorTween.Kill();
        }

        // A run that ended inside fever must not carry its widening or meter flash into the next one.
        feverExpandTween.Kill();
        if (feverMeterBlinkTween.IsPlaying())
        {
            feverMeterBlinkTween.Kill();
        }

        SetUp();
        scene.Services.TryGet<RunStats>()?.StartRun(scene.Time.frameCount);
        if (waveAudio != null)
        {
            waveAudio.volume = 0f;
        }
    }

    /// <summary>The hero exploded at game over: the run is over.</summary>
    public void OnGameOverExplode()
    {
        inGame = false;
    }

    internal int GetTopFloorNumberOrZero() => floorList == null || floorList.Count == 0 ? 0 : floorList[0].number;

    // ------------------------------------------------------------------ world colours

    internal WorldColor GetWorldColorForFloor(int floorNumber)
    {
        var world = (int)MathF.Floor(floorNumber / worldLength);
        return gradients[world % gradients.Count];
    }

    public Color GetFloorBackground(int floorNumber)
    {
        var w = GetWorldColorForFloor(floorNumber);
        return mainUi.IsLight() ? w.lightBackground : w.background;
    }

    public Gradient GetFloorGradient(int floorNumber) => GetWorldColorForFloor(floorNumber).gradient;

    public Gradient GetFloorGradientTint(int floorNumber) => GetWorldColorForFloor(floorNumber).gradientTint;

    public Color GetFloorStdShade(int floorNumber)
    {
        var t = (float)floorNumber % worldLength / worldLength;
        return GetFloorGradient(floorNumber).Evaluate(t);
    }

    public Color GetTopFloorBackground() => GetFloorBackground(GetTopFloorNumberOrZero());

    public Color GetTopFloorStdShade() => GetFloorStdShade(GetTopFloorNumberOrZero());

    public Gradient GetTopFloorGradient() => GetFloorGradient(GetTopFloorNumberOrZero());

    public Gradient GetTopFloorGradientTint() => GetFloorGradientTint(GetTopFloorNumberOrZero());

    /// <summary>Bound to the day/night toggle's change event; reads the toggle itself.</summary>
    public void OnLightToggle(bool value)
    {
        _ = value;
        GameManager.Instance!.LightMode = mainUi.IsLight();
        camera.SetColor(GetFloorBackground(GetTopFloorNumberOrZero()));
        hero.ColorToggled();
        mainUi.LightToggled();
    }

    // ------------------------------------------------------------------ fever

    /// <summary>Called by the hero after every broken floor, before it leaves the tower.</summary>
    public void OnFloorBroken()
    {
        if (!InFever)
        {
            var t = Mathf.Clamp01(feverCounter * 0.5f);
            currentFeverPoints += Mathf.LerpUnclamped(feverPointsPerFloorMax, feverPointsPerFloorMin, t);
        }
        else if (feverMeterBlinkTween.IsPlaying())
        {
            feverMeterBlinkTween.Kill();
            feverMeter.UpdateFeverMeter(0f, Color.black);
        }
    }

    public bool ReadyToStartFever() => !InFever && currentFeverPoints >= 1f;

    private void FeverStep()
    {
        if (currentFeverPoints < 1f)
        {
            var rate = !inGame ? 2f : hero.dead ? 0f : feverPointsLostPerSecond;
            currentFeverPoints -= rate * gameClock.deltaTime;
        }

        currentFeverPoints = MathF.Max(0f, currentFeverPoints);
        var c = mainUi.IsLight() ? Color.white : GetTopFloorGradient().Evaluate(0f);
        feverMeter.UpdateFeverMeter(currentFeverPoints, c);
        BalanceMusic();
    }

    public void StartFeverMode()
    {
        feverCounter += 1f;
        scene.Services.TryGet<RunStats>()?.FeverStarted();
        scene.Tweens.FromTo(0.1f, 1f, 1f, onFeverTime).SetEase(Ease.InOutSine).SetRecyclable();
        var top = floorList[0];
        feverColorStart = top.number;
        feverText.ShowEnterFever(top, GetFloorBackground(top.number));
        feverMeterBlinkTween = scene.Tweens.DelayedCall(0.04f, onFeverMeterBlink)
            .SetUpdate(true)
            .SetLoops(-1, LoopType.Incremental)
            .SetRecyclable();
        InFever = true;
        CutMusicForFever();
    }

    internal void FeverTimeUpdate(float value)
    {
        // A clock stopped meanwhile (the continue offer, an item pick-up) stays stopped: whoever
        // stopped it starts it again, and the run must not go on behind the offer.
        if (gameClock.localTimeScale == 0f)
        {
            return;
        }

        gameClock.localTimeScale = value;
    }

    internal void FeverMeterBlink()
    {
        var k = feverMeterBlinkTween.CompletedLoops();
        var top = GetTopFloorNumberOrZero();
        var ramp = GetFloorGradient(top);
        var odd = (k & 1) == 1;
        var meterColor = odd ? GetFloorBackground(top) : ramp.Evaluate(1f);
        var textColor = ramp.Evaluate(odd ? 0f : 0.7f);
        feverMeter.UpdateFeverMeter(1f, meterColor);
        feverText.SetColor(textColor);
    }

    public void StartFeverAfterBounce()
    {
        feverExpandStart = floorList[0].number;
        feverExpandTween = scene.Tweens.FromTo(0f, 1f, 0.05f, onFeverExpandValue)
            .SetEase(Ease.Linear)
            .SetLoops(10, LoopType.Incremental)
            .OnStepComplete(onFeverExpand)
            .SetRecyclable();
        feverFloorTween = scene.Tweens.FromTo(0f, 2f, 0.5f, onFeverColor)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Incremental)
            .SetRecyclable();
    }

    /// <summary>One step of the fever widening; only the widening tween calls it.</summary>
    public void FeverExpandUpdate()
    {
        var k = feverExpandTween.CompletedLoops();
        var target = feverExpandStart + k - 1;
        Floor? found = null;
        foreach (var f in floorList)
        {
            if (f.number == target)
            {
                found = f;
                break;
            }

            if (f.number > target)
            {
                break;
            }
        }

        if (found != null)
        {
            found.StartFeverSize(6f - 0.15f * (k - 1));
            if (found.Hp > 1)
            {
                feverExpandStart -= 1;
            }
        }
    }

    internal void FeverColorUpdate(float t)
    {
        foreach (var f in floorList)
        {
            var a = (f.number - feverColorStart) * 0.14285715f + t;
            var whole = MathF.Floor(a);
            var frac = a - whole;
            if (((long)whole & 1L) == 1L)
            {
                frac = 1f - frac;
            }

            f.EvaluateColor(frac);
        }

        feverText.UpdateFever(floorList[0]);
    }

    public void EndFeverMode()
    {
        feverFloorTween.Kill();
        foreach (var f in floorList)
        {
            f.ResetColorToStd();
        }

        feverText.EndFever();
        InFever = false;
        currentFeverPoints = 0f;
    }

    // ------------------------------------------------------------------ music

    private void StartMusic()
    {
        loopAudio = scene.Audio.Play("loop1");
        loopHandles[1] = loopAudio;
        nextLoop = loopAudio;
        nextLoopNr = 2;
        waveAudio = scene.Audio.Play("Waves");
        waveAudio.volume = 0f;
    }

    private void ChainMusic()
    {
        if (nextLoop != null && nextLoop.time > 0f)
        {
            loopAudio = nextLoop;

            // Each loop keeps its handle from one round of the chain to the next.
            var spare = loopHandles[nextLoopNr];
            nextLoop = spare is not null && !spare.isPlaying
                ? scene.Audio.Schedule(spare, loopAudio)
                : scene.Audio.Schedule(LoopNames[nextLoopNr], loopAudio);
            loopHandles[nextLoopNr] = nextLoop;
            nextLoopNr = (nextLoopNr + 1) % 5;
            if (nextLoopNr == 0)
            {
                nextLoopNr = 1;
            }
        }
    }

    private void BalanceMusic()
    {
        var w = Mathf.Clamp01((currentFeverPoints - 0.25f) / 0.75f);
        if (waveAudio != null)
        {
            waveAudio.volume = w;
        }

        scene.Audio.SetCategoryVolume("Music", 1f - w);
    }

    private void CutMusicForFever()
    {
        scene.Audio.SetCategoryVolume("Music", 1f);
        if (waveAudio != null)
        {
            waveAudio.volume = 0f;
        }

        loopAudio?.Stop();
        nextLoop?.Stop();
        loopAudio = nextLoop;
        loopAudio?.Play();
    }

    /// <summary>Playback time of the music loop now playing, or 0.</summary>
    public float GetMusicTime() => loopAudio != null && loopAudio.isPlaying ? loopAudio.time : 0f;
}

using Quindle.Engine;
using Quindle.Engine.Storage;
using Quindle.Ui;

namespace Quindle.Profile;

/// <summary>
/// The player's profile, a singleton that survives scene loads: best score, average,
/// runs played, day or night look, owned and worn items, kept in "savegame.json".
/// </summary>
public sealed class GameManager : Component
{
    private static readonly SceneStatic<GameManager> InstanceSlot = new();
    private static readonly SceneStatic<SaveFile> FileSlot = new();

    public static GameManager? Instance
    {
        get => InstanceSlot.Value;
        private set => InstanceSlot.Value = value;
    }

    public PimpDictionary pimp = null!;

    public int HighScore { get; private set; }

    public float Average { get; private set; }

    public int GamesPlayed { get; private set; }

    /// <summary>
    /// The day (true) or night look. The day/night switch writes it, and it goes into the save
    /// file's cache at once, as the sound choice does, so a look chosen and then quit before
    /// a run ends is kept.
    /// </summary>
    public bool LightMode
    {
        get => lightMode;
        set
        {
            lightMode = value;
            Save(LightModeTag, value);
        }
    }

    private bool lightMode;

    // What SaveAndSync gathers the owned items' ids in; made at the first sync (a copy of this
    // component gets a list of its own from the cloner).
    private List<string>? ownedScratch;

    internal static SaveFile? file
    {
        get => FileSlot.Value;
        private set => FileSlot.Value = value;
    }

    internal readonly string HighScoreTag = "highscore";
    internal readonly string AverageTag = "average";
    internal readonly string GamesPlayedTag = "gamesplayed";
    internal readonly string LightModeTag = "lightmode";
    internal readonly string PimpUnlockedTag = "pimpowned";
    internal readonly string PimpOnHeroTag = "pimponhero";
    public static string SoundOnTag = "soundon";

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            gameObject.DontDestroyOnLoad();
            file = scene.Services.Get<SaveFileStore>().Open("savegame.json", Schema());
        }
        else if (Instance != this)
        {
            Destroy(gameObject);
        }
    }

    protected override void Start()
    {
        HighScore = Load(HighScoreTag, 0);
        Average = Load(AverageTag, 0f);
        GamesPlayed = Load(GamesPlayedTag, 0);
        lightMode = Load(LightModeTag, true);
        var owned = Load(PimpUnlockedTag, new List<string>());
        var worn = Load(PimpOnHeroTag, "");

        foreach (var id in new HashSet<string>(owned))
        {
            var item = pimp.TryGetValue(id);
            if (item != null)
            {
                item.unlocked = true;
            }
        }

        var onHero = pimp.TryGetValue(worn);
        if (onHero != null)
        {
            pimp.OnHero = onHero;
        }
    }

    /// <summary>
    /// The largest average kept, the largest float below 2^31: above it the floor labels'
    /// rounding to an int would overflow.
    /// </summary>
    internal const float MaxAverage = 2147483520f;

    /// <summary>
    /// What the stored profile must hold. A value of another type, a negative count or best, or
    /// an average that is negative, not finite or too large sends the file aside (kept whole)
    /// before anything can overwrite it, and that key starts from its default.
    /// </summary>
    internal SaveSchema Schema() => new SaveSchema()
        .Int(HighScoreTag, min: 0)
        .Float(AverageTag, min: 0f, max: MaxAverage)
        .Int(GamesPlayedTag, min: 0)
        .Bool(LightModeTag)
        .Bool(SoundOnTag)
        .StringList(PimpUnlockedTag)
        .String(PimpOnHeroTag);

    /// <summary>Takes a replay's profile figures in place of the loaded ones (the host playing it has an empty profile).</summary>
    internal void UseFigures(float average, int gamesPlayed, int highScore)
    {
        Average = average;
        GamesPlayed = gamesPlayed;
        HighScore = highScore;
    }

    public T Load<T>(string tag, T defaultValue) => file!.Load(tag, defaultValue);

    public void Save<T>(string tag, T value) => file!.Save(tag, value);

    /// <summary>
    /// The end of a run: statistics into the save file's cache, a leaderboard post, and the
    /// whole profile written to disk, since a desktop may be killed or lose power without
    /// any pause notice. The counts saturate at the 32-bit limit instead of wrapping.
    /// </summary>
    public void ReportScore(int score)
    {
        var n = GamesPlayed;
        var average = ((float)score + Average * (float)n) / (float)((long)n + 1);
        Average = float.IsFinite(average) ? Math.Clamp(average, 0f, MaxAverage) : Average;
        GamesPlayed = n == int.MaxValue ? n : n + 1;
        if (HighScore < score)
        {
            HighScore = score;
        }

        Save(HighScoreTag, HighScore);
        Save(GamesPlayedTag, GamesPlayed);
        Save(AverageTag, Average);
        Save(LightModeTag, LightMode);
        GameServiceManager.Instance!.PostHighscore();
        SaveAndSync();
    }

    internal void SaveAndSync()
    {
        // The ids are the dictionary's keys, so each comes once; the list is kept from sync to sync.
        // Room for every item, so the save file's copies of it never grow either.
        var owned = ownedScratch ??= new List<string>(pimp.Items.Count);
        owned.Clear();
        foreach (var (id, item) in pimp.Items)
        {
            if (item.unlocked)
            {
                owned.Add(id);
            }

            if (ReferenceEquals(item, pimp.OnHero))
            {
                Save(PimpOnHeroTag, id);
            }
        }

        Save(PimpUnlockedTag, owned);
        file!.Sync();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && Instance == this)
        {
            SaveAndSync();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (Instance == this)
        {
            SaveAndSync();
        }
    }
}

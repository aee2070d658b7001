using System.Numerics;
using Quindle.Engine.Audio;
using Quindle.Engine.Rendering;
using Quindle.Engine.Storage;

namespace Quindle.Engine;

/// <summary>
/// Builds a scene from an assembly function with the platform parts it is given, and runs
/// it frame by frame. The desktop window and every game-level test drive this same host.
/// </summary>
public sealed class GameHost
{
    /// <summary>Stereo frames of sound mixed per step: one frame's worth (48000 / 60 = 800).</summary>
    public const int AudioFrames = AudioMixer.SampleRate / 60;

    private readonly IAudioSink? sink;
    private readonly bool renderAudio;
    private readonly float[] audioBuffer = new float[AudioFrames * AudioMixer.Channels];

    public GameHost(Action<Scene> assemble, HostOptions? options = null)
    {
        options ??= new HostOptions();
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "quindle-" + Guid.NewGuid().ToString("N"));
        sink = options.AudioSink;
        renderAudio = options.RenderAudio;
        Scene = new Scene(options.Seed);
        Store = new SaveFileStore(DataDirectory);
        Scene.Services.Set(Store);
        Settings = options.Settings ?? Settings.Open(Store);
        Scene.Services.Set(Settings);
        options.Services?.Invoke(Scene.Services);
        Scene.LoadScene(assemble);
    }

    public Scene Scene { get; }

    public string DataDirectory { get; }

    /// <summary>The data folder's save files, as the scene sees them.</summary>
    public SaveFileStore Store { get; }

    /// <summary>The player's settings, also a service of the scene.</summary>
    public Settings Settings { get; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames => Scene.Time.frameCount;

    /// <summary>Called at the drawing point of every frame.</summary>
    public Action<Scene>? Draw { get; set; }

    /// <summary>Raised after every frame, with the frame's input still readable (a replay recorder listens here).</summary>
    public event Action? Stepped;

    /// <summary>Runs one frame. A frame that finishes leaves the save files' caches as their last consistent state.</summary>
    public void Step()
    {
        Scene.MakeCurrent();
        Scene.Step(Draw);
        MixAudio();
        Stepped?.Invoke();
        Store.Checkpoint();
    }

    /// <summary>
    /// After a frame failed: writes every save file as it stood at the end of the last frame that
    /// finished, since the failed frame may have left it half updated. False when a write failed.
    /// </summary>
    public bool SaveLastConsistent() => Store.SyncCheckpoints();

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>The player taps the game (as Space does): the next frame sees the press; no control takes it.</summary>
    public void Tap()
    {
        Scene.MakeCurrent();
        Scene.Input.QueueTap();
        Scene.Input.QueueRelease(Scene.Input.PointerPosition);
    }

    /// <summary>A press and release at a point of the view (canvas pixels, y down); a control there takes it.</summary>
    public void TapAt(Vector2 viewPoint)
    {
        Scene.MakeCurrent();
        Scene.Input.QueuePress(viewPoint);
        Scene.Input.QueueRelease(viewPoint);
    }

    /// <summary>A key or gamepad button goes down and up (as a player presses it): the next frame sees it.</summary>
    public void Press(Key key)
    {
        Scene.MakeCurrent();
        Scene.Input.QueueKey(key);
    }

    /// <summary>The application goes to the background (the window lost focus) or comes back.</summary>
    public void Pause(bool paused) => Scene.SendApplicationPause(paused);

    public void Quit() => Scene.SendApplicationQuit();

    /// <summary>Finds a live object by scene path, as components do.</summary>
    public SceneObject? Find(string path)
    {
        Scene.MakeCurrent();
        return Scene.Find(path);
    }

    /// <summary>The first live component of a type.</summary>
    public T? Get<T>() where T : class
    {
        Scene.MakeCurrent();
        return Scene.FindComponent<T>();
    }

    /// <summary>Gathers what the frame shows, as the window's renderer does.</summary>
    public RenderList Collect(RenderList? into = null)
    {
        var list = into ?? new RenderList();
        RenderCollector.Collect(Scene, list);
        return list;
    }

    private void MixAudio()
    {
        if (!renderAudio)
        {
            return;
        }

        // Rendered even without a sink, so the mixer's clock and Peak run headless too.
        Scene.Audio.Render(audioBuffer);
        sink?.Write(audioBuffer);
    }
}

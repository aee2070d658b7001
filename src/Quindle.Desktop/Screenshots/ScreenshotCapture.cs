using System.Diagnostics;
using System.Numerics;
using Quindle.Desktop.Cli;
using Quindle.Desktop.Rendering;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Raylib_cs;

namespace Quindle.Desktop.Screenshots;

/// <summary>
/// On the screenshot key, renders the current frame afresh at each configured size: the
/// scene is laid out as it would be in a window of that shape (a wider one shows more of the
/// tower, the interface keeps its anchors), drawn at twice the size and filtered down like
/// the window's own view, and read back from the GPU. Encoding and writing happen on a
/// <see cref="ScreenshotWriter"/>; a short toast in the window (never in the images) says
/// how it went, and a failure is also written once to standard error. Every raylib call
/// here runs on the window's thread.
/// </summary>
internal sealed unsafe class ScreenshotCapture : IDisposable
{
    private const float Supersample = 2f;

    // Render textures stay within what every desktop GPU allows.
    private const int MaxRenderSide = 8192;

    private const double ToastSeconds = 2.5;

    private readonly KeyboardKey key;
    private readonly ScreenshotSizes sizes;
    private readonly ScreenshotWriter writer;
    private readonly TextWriter error;
    private readonly RenderList list = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TextFont? font;
    private string? toast;
    private double toastUntil;

    // Batches handed to the writer whose outcome has not been taken yet (each leaves one).
    private int waiting;

    public ScreenshotCapture(KeyboardKey key, ScreenshotSizes sizes, string folder, TextWriter error)
    {
        this.key = key;
        this.sizes = sizes;
        this.error = error;
        writer = new ScreenshotWriter(folder);
    }

    public KeyboardKey Key => key;

    public string Folder => writer.Folder;

    /// <summary>Milliseconds the last capture took on the window's thread (render and read-back of every size).</summary>
    public double? LastCaptureMilliseconds { get; private set; }

    /// <summary>Files written so far.</summary>
    public int Saved { get; private set; }

    public int Failures { get; private set; }

    /// <summary>Captures the scene's current frame at every configured size and hands the pictures to the writer.</summary>
    public void Capture(Scene scene, ViewRenderer renderer, int windowWidth, int windowHeight)
    {
        var started = clock.Elapsed.TotalMilliseconds;
        var utc = DateTime.UtcNow;
        var pictures = new List<ScreenshotWriter.Picture>();
        try
        {
            foreach (var size in sizes.For(windowWidth, windowHeight))
            {
                pictures.Add(Render(scene, renderer, size));
            }
        }
        finally
        {
            // The window's own layout again, for its input and the next frames.
            scene.Screen.FitWindow(windowWidth, windowHeight);
        }

        writer.Enqueue(utc, pictures);
        waiting++;
        LastCaptureMilliseconds = clock.Elapsed.TotalMilliseconds - started;
    }

    /// <summary>Takes the writer's outcomes into the toast and the error stream.</summary>
    public void Poll()
    {
        while (waiting > 0 && writer.TryTakeOutcome(out var outcome))
        {
            waiting--;
            Saved += outcome.Written.Count;
            if (outcome.Error is { } reason)
            {
                Failures++;
                var saved = outcome.Written.Count > 0 ? $" ({Count(outcome.Written.Count)} saved)" : "";
                error.WriteLine($"Screenshots could not be saved in {writer.Folder}{saved}: {reason}");
                Show("screenshots could not be saved" + saved);
            }
            else
            {
                Show($"saved {Count(outcome.Written.Count)}");
            }
        }
    }

    /// <summary>Whether a toast is on the window now.</summary>
    public bool ShowsToast => toast is not null && clock.Elapsed.TotalSeconds <= toastUntil;

    /// <summary>Draws the toast over the window, if one is showing; call between BeginDrawing and EndDrawing.</summary>
    public void DrawToast(int windowWidth, int windowHeight)
    {
        if (!ShowsToast)
        {
            return;
        }

        font ??= TextFont.Load();
        var size = Math.Clamp(windowHeight / 32f, 14f, 40f);
        var extent = Raylib.MeasureTextEx(font.Font, toast, size, 0f);
        var pad = size * 0.6f;
        // Low in the window, clear of the score and the meter at the top.
        var box = new Rectangle((windowWidth - extent.X) / 2f - pad, windowHeight * 0.9f - extent.Y - pad, extent.X + 2f * pad, extent.Y + pad);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Raylib_cs.Color(0, 0, 0, 190));
        Raylib.DrawTextEx(font.Font, toast, new Vector2(box.X + pad, box.Y + pad / 2f), size, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Waits for the queued pictures at the end of the run and reports what is left.</summary>
    public void Finish()
    {
        if (!writer.Flush(TimeSpan.FromSeconds(30)))
        {
            error.WriteLine($"Some screenshots were still being written to {writer.Folder} when the game ended.");
        }

        Poll();
    }

    public void Dispose()
    {
        writer.Dispose();
        font?.Dispose();
    }

    private static string Count(int n) => n == 1 ? "1 screenshot" : $"{n} screenshots";

    private void Show(string text)
    {
        toast = text;
        toastUntil = clock.Elapsed.TotalSeconds + ToastSeconds;
    }

    private ScreenshotWriter.Picture Render(Scene scene, ViewRenderer renderer, WindowSize size)
    {
        scene.Screen.FitWindow(size.Width, size.Height);
        RenderCollector.Collect(scene, list);
        var box = Letterbox.Fit(size.Width, size.Height, scene.Screen.width, scene.Screen.height);
        var scale = MathF.Min(Supersample * box.Scale, MaxRenderSide / MathF.Max(scene.Screen.width, scene.Screen.height));
        renderer.Render(list, scale);

        var final = Raylib.LoadRenderTexture(size.Width, size.Height);
        try
        {
            var tex = renderer.Target.Texture;
            var (x, y, w, h) = box.Destination;
            Raylib.BeginTextureMode(final);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(final.Texture);
            try
            {
                var bytes = new byte[size.Width * size.Height * 4];
                if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != size.Width || image.Height != size.Height)
                {
                    Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                }

                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return new ScreenshotWriter.Picture(size.Width, size.Height, bytes, BottomUp: true);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(final);
        }
    }
}

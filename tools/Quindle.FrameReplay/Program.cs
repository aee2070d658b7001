using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Quindle.Desktop.Rendering;
using Quindle.Desktop.Running;
using Raylib_cs;

// Replays a draw stream written by the game's --record-draws with raylib's plain calls: the
// same textures (pixels, mipmaps, filters), the same quads one by one through rlgl's
// immediate mode (what DrawTexturePro does inside), into a render texture of the same size,
// then filtered down into the window as the game shows its view. The window thread's
// processor time is counted as the game counts it:
//   renderMicros: from the start of drawing into the render texture to its end (the game's
//                 span inside its renderer);
//   frameMicros:  from the top of the frame to just before the swap (the game's span also
//                 holds its input, its steps and its own bookkeeping; the replay has none).
// The first 120 frames are left out, as in the game's report.

var argv = args.ToList();
string? Take(string name)
{
    var i = argv.IndexOf(name);
    if (i < 0 || i + 1 >= argv.Count)
    {
        return null;
    }

    var value = argv[i + 1];
    argv.RemoveRange(i, 2);
    return value;
}

var reportPath = Take("--report");
var screenshotPath = Take("--screenshot");
if (argv.Count != 1)
{
    Console.Error.WriteLine("usage: Quindle.FrameReplay STREAM [--report FILE.json] [--screenshot FILE.png]");
    return 2;
}

DrawStream.Recording recording;
using (var file = File.OpenRead(argv[0]))
{
    recording = DrawStream.Read(file);
}

var frames = recording.Frames.Where(f => f.Presented).ToList();
if (frames.Count == 0)
{
    Console.Error.WriteLine("The stream holds no presented frame.");
    return 1;
}

// Every batch's vertices as plain values, made before the window opens.
var quads = frames.Select(f => f.Batches.Select(b => MemoryMarshal.Cast<byte, Vertex>(b.Vertices).ToArray()).ToArray()).ToArray();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(frames[0].WindowWidth, frames[0].WindowHeight, "frame replay");
var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);

var textures = new Dictionary<uint, uint>();
var loaded = new List<Texture2D>();
foreach (var t in recording.Textures)
{
    Texture2D tex;
    unsafe
    {
        fixed (byte* p = t.Data)
        {
            tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = t.Levels, Format = (PixelFormat)t.Format });
        }
    }

    Raylib.SetTextureFilter(tex, (TextureFilter)t.Filter);
    Raylib.SetTextureWrap(tex, (TextureWrap)t.Wrap);
    textures[t.Id] = tex.Id;
    loaded.Add(tex);
}

if (recording.WhiteTexture is { } white)
{
    textures[white] = Rlgl.GetTextureIdDefault();
}

if (recording.BuiltInFont is { } builtIn)
{
    var fallback = Raylib.GetFontDefault();
    Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
    textures[builtIn] = fallback.Texture.Id;
}

var target = default(RenderTexture2D);
var renderTimes = new FrameTimes();
var frameTimes = new FrameTimes();
var drawCalls = 0L;
var drawnQuads = 0L;
for (var f = 0; f < frames.Count && !Raylib.WindowShouldClose(); f++)
{
    var frameStartedAt = FrameTimes.Now();
    var frame = frames[f];
    renderTimes.Start();
    if (target.Texture.Width != frame.TargetWidth || target.Texture.Height != frame.TargetHeight)
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
        }

        target = ColourTarget.Load(frame.TargetWidth, frame.TargetHeight); // as the game makes its own, without a depth buffer
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    Raylib.BeginTextureMode(target);
    var c = frame.ClearRgba;
    Raylib.ClearBackground(new Color((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)));
    Rlgl.DisableBackfaceCulling();

    // Premultiplied colour; alpha composites "over".
    Rlgl.SetBlendFactorsSeparate(1, 0x0303, 1, 0x0303, 0x8006, 0x8006);
    Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    for (var b = 0; b < frame.Batches.Count; b++)
    {
        var batch = frame.Batches[b];
        var v = quads[f][b];
        for (var r = 0; r < batch.RunTextures.Length; r++)
        {
            var texture = textures.GetValueOrDefault(batch.RunTextures[r]);
            var end = r + 1 < batch.RunStarts.Length ? batch.RunStarts[r + 1] : batch.Quads;
            for (var q = batch.RunStarts[r]; q < end; q++)
            {
                Rlgl.SetTexture(texture);
                Rlgl.Begin((int)DrawMode.Quads);
                ref var first = ref v[q * 4];
                Rlgl.Color4ub(first.R, first.G, first.B, first.A);
                for (var k = 0; k < 4; k++)
                {
                    ref var p = ref v[q * 4 + k];
                    Rlgl.TexCoord2f(p.U, p.V);
                    Rlgl.Vertex2f(p.X, p.Y);
                }

                Rlgl.End();
            }

            drawCalls++;
            drawnQuads += end - batch.RunStarts[r];
        }
    }

    Rlgl.SetTexture(0);
    Rlgl.SetBlendMode(BlendMode.Alpha);
    Raylib.EndTextureMode();
    renderTimes.Stop();

    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    var (x, y, w, h) = frame.View;
    Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
    Rlgl.DrawRenderBatchActive();
    frameTimes.Add(frameStartedAt);
    Raylib.EndDrawing();
}

if (screenshotPath is not null)
{
    var image = Raylib.LoadImageFromTexture(target.Texture);
    Raylib.ImageFlipVertical(ref image);
    Raylib.ExportImage(image, Path.GetFullPath(screenshotPath));
    Raylib.UnloadImage(image);
}

Raylib.UnloadRenderTexture(target);
foreach (var t in loaded)
{
    Raylib.UnloadTexture(t);
}

Raylib.CloseWindow();

var inv = CultureInfo.InvariantCulture;
var json = string.Create(inv, $$"""
{
  "frames": {{frames.Count}},
  "overlayFrames": {{frames.Count(f => f.Overlay)}},
  "quadsPerFrame": {{Math.Round(drawnQuads / (double)frames.Count, 1)}},
  "drawCallsPerFrame": {{Math.Round(drawCalls / (double)frames.Count, 2)}},
  "renderMicrosMin": {{renderTimes.Micros(0)}},
  "renderMicrosMedian": {{renderTimes.Micros(0.5)}},
  "frameMicrosMin": {{frameTimes.Micros(0)}},
  "frameMicrosMedian": {{frameTimes.Micros(0.5)}}
}
""");
if (reportPath is not null)
{
    File.WriteAllText(reportPath, json);
}
else
{
    Console.WriteLine(json);
}

return 0;

/// <summary>One recorded vertex: position, texture coordinates, colour bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Vertex
{
    public float X, Y, Z, U, V;
    public byte R, G, B, A;
}

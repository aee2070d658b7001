using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The least a Raylib-cs program does to show its first frame: open a window, open the sound
// device, draw one frame. It prints the seconds from the process's start to the moment that
// frame was presented, counted as the game's report counts its firstFrameSeconds.

var width = 518;
var height = 921;
if (args.Length == 2 && args[0] == "--window" && TryParseSize(args[1], out var w, out var h))
{
    (width, height) = (w, h);
}
else if (args.Length != 0)
{
    Console.Error.WriteLine("usage: Quindle.StartReference [--window WIDTHxHEIGHT]   (518x921 unless given: the game's window on a 1280x1024 screen)");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "start reference");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened (is DISPLAY set?).");
    return 1;
}

Raylib.InitAudioDevice();
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawRectangle(width / 4, height / 4, width / 2, height / 2, Color.White);
Raylib.EndDrawing();
var presentedAt = Stopwatch.GetTimestamp();

// The process's start on the same clock, as the game's report takes it.
var started = Stopwatch.GetTimestamp() - ((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds * Stopwatch.Frequency);
Console.WriteLine(Math.Round((presentedAt - started) / Stopwatch.Frequency, 3).ToString(CultureInfo.InvariantCulture));

if (Raylib.IsAudioDeviceReady())
{
    Raylib.CloseAudioDevice();
}

Raylib.CloseWindow();
return 0;

static bool TryParseSize(string text, out int width, out int height)
{
    width = height = 0;
    var parts = text.Split('x');
    return parts.Length == 2
        && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
        && width > 0 && height > 0;
}

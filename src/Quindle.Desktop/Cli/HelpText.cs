/*
 * Builds the text that follows the option list in the help output: a fixed table of controls, then
 * the folders in use, which depend on the data directory the caller passes in.
 */
namespace Quindle.Desktop.Cli;

/// <summary>What --help says after the options: the controls and where the player's data is kept.</summary>
public static class HelpText
{
    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so a line indented less
    /// than they are does not compile. The literal ends without a line break, which is why For adds
    /// two after it: one ends the last line, the other leaves a blank one.
    /// </summary>
    public const string Controls = """
        Controls:
          Mouse or touch      tap anywhere to slam; click a button to use it
          Space               slam (starts a run on the main screen)
          Enter / pad A       use the focused button; with none focused, slam
          Arrows, Tab, d-pad  move the focus ring between buttons (Shift+Tab goes back)
          Escape, P, Start    pause a run and resume it; Escape closes the wardrobe, and
                              on the bare main screen quits
          pad B               put the focus ring away
          F11, Alt+Enter      full screen on and off
          F12                 save screenshots (the key and sizes are settings)
          R                   on the main screen: watch your best run again
          L                   on the main screen: the scores panel (Escape or L closes it)
          1, 2, 3, 4          while watching a replay: 1x, 2x, 4x, 8x; Space or Escape pauses
        """;

    /// <summary>The controls and the data folder in use.</summary>
    public static string For(string dataDirectory) =>
        Controls + Environment.NewLine + Environment.NewLine
        + "Save folder:" + Environment.NewLine
        + "  " + dataDirectory + Environment.NewLine
        + "  (savegame.json holds the profile, settings.json the window, the volumes and the screenshot key," + Environment.NewLine
        + "  replays/ the best run and the last 20 runs)" + Environment.NewLine
        + "Screenshots go to " + Screenshots.ScreenshotWriter.FolderBeside(dataDirectory) + Environment.NewLine;
}

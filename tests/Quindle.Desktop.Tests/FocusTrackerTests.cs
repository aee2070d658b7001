using Quindle.Desktop.Running;

namespace Quindle.Desktop.Tests;

public class FocusTrackerTests
{
    // Each step is "F" (focused), "u" (unfocused) or "m" (minimised); the expected string
    // marks the frames where the game went away ("P") or came back ("R").
    [Theory]
    [InlineData("uuuu", "....")]
    [InlineData("FFuuF", "..P.R")]
    [InlineData("uFuF", "..PR")]
    [InlineData("mmF", "P.R")]
    [InlineData("FmmuF", ".P..R")]
    public void Pauses_on_losing_focus_or_minimising_and_resumes_once(string frames, string expected)
    {
        var t = new FocusTracker();
        var seen = new char[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            var changed = t.Update(focused: frames[i] == 'F', minimized: frames[i] == 'm');
            seen[i] = !changed ? '.' : t.Away ? 'P' : 'R';
        }

        Assert.Equal(expected, new string(seen));
    }
}

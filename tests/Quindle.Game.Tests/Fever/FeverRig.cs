using Quindle.Engine;
using Quindle.Play;

namespace Quindle.GameTests.Fever;

/// <summary>Small helpers for driving fever by hand on the real scene.</summary>
internal static class FeverRig
{
    /// <summary>The game after its first frames: the tower stands, the hero waits on the main screen.</summary>
    public static Game Started(GameFixture f)
    {
        f.Host.RunFrames(2);
        return f.Host.Get<Game>()!;
    }

    /// <summary>Replaces the tower by one whose top floor carries <paramref name="firstNumber"/>, and lets every floor start.</summary>
    public static void RebuildTowerFrom(GameFixture f, Game game, int firstNumber)
    {
        foreach (var floor in game.floorList)
        {
            f.Scene.Destroy(floor.gameObject);
        }

        game.floorList.Clear();
        game.floorsCreated = firstNumber;
        game.SetUp();
        f.Host.RunFrames(2);
    }

    public static Floor FloorNumbered(Game game, int number)
    {
        foreach (var floor in game.floorList)
        {
            if (floor.number == number)
            {
                return floor;
            }
        }

        throw new InvalidOperationException($"No floor {number} in the tower.");
    }

    public static void AssertColor(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    public static void AssertRgb(Color expected, Color actual, float tolerance = 1e-4f)
    {
        Assert.True(
            MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance
            && MathF.Abs(expected.b - actual.b) <= tolerance,
            $"expected the colour of {expected}, got {actual}");
    }
}

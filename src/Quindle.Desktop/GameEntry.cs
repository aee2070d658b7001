using Quindle.Content;
using Quindle.Engine;

namespace Quindle.Desktop;

/// <summary>The one place that says which scene the program runs.</summary>
public static class GameEntry
{
    public static void Assemble(Scene scene) => QuindleScene.Assemble(scene);
}

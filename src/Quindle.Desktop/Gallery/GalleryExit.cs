/*
 * Polls Escape on each update and asks the scene to quit when it goes down.
 */
using Quindle.Engine;

namespace Quindle.Desktop.Gallery;

/// <summary>Escape leaves the gallery.</summary>
public sealed class GalleryExit : Component
{
    protected override void Update()
    {
        if (scene.Input.GetKeyDown(Key.Escape))
        {
            scene.RequestQuit();
        }
    }
}

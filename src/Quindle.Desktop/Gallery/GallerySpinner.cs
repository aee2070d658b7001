/*
 * Adds to the object's angle each frame and, when bobHeight is not zero, swings its height around
 * the position saved in Start.
 */
using System.Numerics;
using Quindle.Engine;

namespace Quindle.Desktop.Gallery;

/// <summary>Turns and bobs its object so that the gallery shows motion.</summary>
public sealed class GallerySpinner : Component
{
    public float degreesPerSecond = 40f;
    public float bobHeight;
    private Vector3 home;

    /// <summary>
    /// Place the object before this runs: bobbing rewrites the whole position from home each frame.
    /// </summary>
    protected override void Start() => home = transform.localPosition;

    protected override void Update()
    {
        transform.localAngle += degreesPerSecond * scene.Time.deltaTime;
        if (bobHeight != 0f)
        {
            var t = (float)scene.Time.time;
            transform.localPosition = home + new Vector3(0f, bobHeight * MathF.Sin(t * 2.5f), 0f);
        }
    }
}

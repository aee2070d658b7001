using Quindle.Engine.Rendering;

namespace Quindle.Ui;

/// <summary>A cosmetic item: its picture (whose name is its id), when it becomes available and where it is placed.</summary>
public sealed class PimpData
{
    public Sprite sprite = null!;
    public int floorsBeforeSpawn;
    public int spawnOnFloor;
    public bool unlocked;
}

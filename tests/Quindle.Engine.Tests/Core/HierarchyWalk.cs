namespace Quindle.Engine.Tests.Core;

/// <summary>What walking up an object's parents says, for tests that check the engine's kept flags against it.</summary>
internal static class HierarchyWalk
{
    /// <summary>Active in the hierarchy: the object and every parent active, alive and no template's root.</summary>
    public static bool Active(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var x = t.gameObject;
            if (!x.activeSelf || x.IsTemplateRoot || !x.IsAlive)
            {
                return false;
            }
        }

        return true;
    }
}

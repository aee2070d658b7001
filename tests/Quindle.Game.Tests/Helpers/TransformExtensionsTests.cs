/*
 * Checks the Transform helpers for scale, typed path lookup and sorting layers. The typed Find has
 * two kinds of failure: a path that leads nowhere throws with the path and the searched object in
 * the message, while an object without the wanted component gives null. The Find tests share the
 * layout of Tree but build a new one each time, so changes to it do not carry over.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class TransformExtensionsTests
{
    [Fact]
    public void SetLocalScaleXChangesOnlyX()
    {
        var t = new Scene(1).CreateObject("Floor").transform;
        t.localScale = new Vector3(2f, 3f, 4f);

        t.SetLocalScaleX(5f);

        Assert.Equal(new Vector3(5f, 3f, 4f), t.localScale);
    }

    // Root
    //   Content (no renderer)
    //     Pimp (renderer)
    //     Label (no renderer)
    //   Pimp (decoy renderer at the wrong depth)
    private sealed class Tree
    {
        public readonly Scene Scene = new(1);
        public readonly Transform Root;
        public readonly SpriteRenderer Pimp;
        /// <summary>
        /// Has the same name as the wanted renderer but sits directly under Root, so a search by
        /// name at any depth could be caught out.
        /// </summary>
        public readonly SpriteRenderer Decoy;

        public Tree()
        {
            Root = Scene.CreateObject("Root").transform;
            var content = Scene.CreateObject("Content", Root).transform;
            Pimp = Scene.CreateObject("Pimp", content).AddComponent<SpriteRenderer>();
            Scene.CreateObject("Label", content);
            Decoy = Scene.CreateObject("Pimp", Root).AddComponent<SpriteRenderer>();
        }
    }

    [Fact]
    public void FindWalksOneLevelPerSegment()
    {
        var tree = new Tree();

        Assert.Same(tree.Pimp, tree.Root.Find<SpriteRenderer>("Content/Pimp"));
        // The bare name must give the direct child and not the deeper object of the same name.
        Assert.Same(tree.Decoy, tree.Root.Find<SpriteRenderer>("Pimp"));
    }

    [Fact]
    public void FindReachesAnInactiveDescendant()
    {
        var tree = new Tree();
        // Deactivated after the tree is built; the lookup goes by names and ignores the active
        // state.
        tree.Pimp.gameObject.SetActive(false);

        Assert.Same(tree.Pimp, tree.Root.Find<SpriteRenderer>("Content/Pimp"));
    }

    [Fact]
    public void FindGivesNullWhenTheObjectHasNoSuchComponent()
    {
        var tree = new Tree();

        // Both objects exist here and just the component is missing, so the result is null and not
        // an exception.
        Assert.Null(tree.Root.Find<SpriteRenderer>("Content/Label"));
        Assert.Null(tree.Root.Find<TextLabel>("Content/Pimp"));
    }

    /// <summary>
    /// The cases are a missing last segment, a missing first one, real names in the wrong order,
    /// and Label, which exists only one level further down.
    /// </summary>
    [Theory]
    [InlineData("Content/Missing")]
    [InlineData("Missing")]
    [InlineData("Pimp/Content")]
    [InlineData("Label")]
    public void FindOfAPathThatNamesNoDescendantIsAConfigurationError(string path)
    {
        var tree = new Tree();

        var error = Assert.Throws<InvalidOperationException>(() => tree.Root.Find<SpriteRenderer>(path));

        // Names both the path and the place searched, so a wrong path can be found from the
        // message alone.
        Assert.Contains($"'{path}'", error.Message);
        Assert.Contains("/Root", error.Message);
    }

    [Fact]
    public void FindErrorNamesTheFullPathOfTheSearchedObject()
    {
        var tree = new Tree();
        var content = tree.Root.Find("Content")!;

        var error = Assert.Throws<InvalidOperationException>(() => content.Find<SpriteRenderer>("Nope"));

        // The place is given as a path from the top and not as the object's name, because names
        // can repeat in a scene.
        Assert.Contains("/Root/Content", error.Message);
    }

    [Fact]
    public void SetSortingLayerRecursiveCoversTheObjectAndItsActiveDescendantsOnly()
    {
        var scene = new Scene(1);
        var root = scene.CreateObject("Hero");
        var own = root.AddComponent<SpriteRenderer>();
        var child = scene.CreateObject("Body", root.transform);
        var childRenderer = child.AddComponent<SpriteRenderer>();
        var grandchild = scene.CreateObject("Hat", child.transform).AddComponent<SpriteRenderer>();
        var hidden = scene.CreateObject("Shadow", root.transform);
        // An inactive object is skipped, so one that is shown later keeps its old layer unless the
        // call is made again after it is activated.
        hidden.SetActive(false);
        var hiddenRenderer = hidden.AddComponent<SpriteRenderer>();
        // A root of its own, outside the Hero tree, to show that the change stays below the given
        // transform.
        var outside = scene.CreateObject("Floor").AddComponent<SpriteRenderer>();

        root.transform.SetSortingLayerRecursive("Front");

        Assert.Equal("Front", own.sortingLayerName);
        Assert.Equal("Front", childRenderer.sortingLayerName);
        Assert.Equal("Front", grandchild.sortingLayerName);
        Assert.Equal("Default", hiddenRenderer.sortingLayerName);
        Assert.Equal("Default", outside.sortingLayerName);
    }
}

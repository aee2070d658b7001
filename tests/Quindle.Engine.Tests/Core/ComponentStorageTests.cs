/*
 * Checks how an object stores its components while they are added, removed, copied and torn down.
 * The tests drive a real Scene and compare the object with a plain list or a fixed expectation, so
 * order counts as much as content. Two empty component types give kinds to tell apart, and a third
 * adds components from inside its own hooks. Removal is requested with Destroy and checked only
 * after a Step has carried it out.
 */
namespace Quindle.Engine.Tests.Core;

/// <summary>
/// An object holds no component, its one component itself, or an array of them: every way
/// between those keeps the order, the look-ups and the hooks right.
/// </summary>
public sealed class ComponentStorageTests
{
    private sealed class A : Component
    {
    }

    private sealed class B : Component
    {
    }

    /// <summary>Adds a component to its own object when it is disabled or destroyed.</summary>
    private sealed class Grower : Component
    {
        public int disables;
        public int destroys;

        /// <summary>
        /// Adding here turns a lone component into several while its object is being disabled, so
        /// the walk that called this hook must cope with the storage changing under it.
        /// </summary>
        protected internal override void OnDisable()
        {
            disables++;
            gameObject.AddComponent<A>();
        }

        protected internal override void OnDestroy()
        {
            destroys++;
            gameObject.AddComponent<B>();
        }
    }

    /// <summary>
    /// The inputs lie on both sides of the 32-bit boundary and at the top of the range:
    /// 0xFFFF_FFFF_FFFE + 1 is 2^48 - 1, the largest 48-bit value.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(0xFFFF_FFFFL)]
    [InlineData(0x1_0000_0000L)]
    [InlineData(0xFFFF_FFFF_FFFEL)]
    public void The_creation_number_keeps_48_bits_beside_the_packed_flags(long serial)
    {
        var scene = new Scene();
        var c = scene.CreateObject("o").AddComponent<A>();
        // Disabled before the serial is written, so the flags hold a mixed pattern that a spilling
        // write would disturb.
        c.enabled = false;
        c.serial = serial;
        var later = scene.CreateObject("p").AddComponent<B>();
        later.serial = serial + 1;

        Assert.Equal(serial, c.serial);
        Assert.True(later.serial > c.serial);
        Assert.False(c.enabled);
        Assert.True(c.awakened);
        Assert.False(c.enabledNotified);
    }

    [Fact]
    public void Components_handed_to_a_copy_in_an_array_of_a_derived_type_are_all_seen_in_order()
    {
        var scene = new Scene();
        var source = scene.CreateObject("s");
        var first = source.AddComponent<A>();
        var second = source.AddComponent<A>();
        var copy = scene.CreateObject("o");

        // An A[] passes as a Component[] (array covariance).
        copy.SetCopiedComponents(new[] { first, second });

        Assert.Equal(new Component[] { first, second }, copy.ComponentList.ToArray());
        Assert.Same(first, copy.GetComponent<A>());
        Assert.Null(copy.GetComponent<B>());
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Random_adds_removals_and_copies_keep_every_object_s_components_in_order(int seed)
    {
        var scene = new Scene((ulong)seed);
        var rng = new Random(seed);
        var o = scene.CreateObject("o");
        var model = new List<Component>();
        for (var step = 0; step < 300; step++)
        {
            // Rolls 0 to 4 add, 5 to 8 remove and 9 copies. An empty model forces an add, since
            // there is nothing to remove.
            var roll = rng.Next(10);
            if (roll < 5 || model.Count == 0)
            {
                model.Add(rng.Next(2) == 0 ? o.AddComponent<A>() : o.AddComponent<B>());
            }
            else if (roll < 9)
            {
                var gone = model[rng.Next(model.Count)];
                scene.Destroy(gone);
                model.Remove(gone);
                scene.Step();
            }
            else
            {
                // A copy holds the same kinds in the same order, in storage of its own.
                var copy = scene.Instantiate(o);
                Assert.Equal(model.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
                Assert.All(copy.Components, c => Assert.Same(copy, c.gameObject));
                scene.Destroy(copy);
                scene.Step();
            }

            Assert.Equal(model, o.Components);
            // With none of a kind left, FirstOrDefault gives null and the look-up must do the
            // same.
            Assert.Same(model.OfType<A>().FirstOrDefault(), o.GetComponent<A>());
            Assert.Same(model.OfType<B>().FirstOrDefault(), o.GetComponent<B>());
        }
    }

    [Fact]
    public void A_lone_component_that_adds_another_in_its_hooks_is_disabled_and_destroyed_once()
    {
        var scene = new Scene(1);
        var o = scene.CreateObject("o");
        var grower = o.AddComponent<Grower>();

        o.SetActive(false);
        Assert.Equal(1, grower.disables);
        Assert.Equal([typeof(Grower), typeof(A)], o.Components.Select(c => c.GetType()));

        // The second disable adds another A and the destruction adds a B, yet the grower itself
        // must be disabled just once more and destroyed once.
        o.SetActive(true);
        scene.Destroy(o);
        scene.Step();

        Assert.Equal(2, grower.disables);
        Assert.Equal(1, grower.destroys);
        Assert.False(o.IsAlive);
    }
}

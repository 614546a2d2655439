/*
 * Checks the order in which Pool and ElementsPool hand out and take back elements, how they grow,
 * what an element does on its first frame, and that steady use allocates nothing. BootPool builds
 * a scene with one pool, and Get evens out what the two kinds return. TestElement learns its pool
 * through Set, is readied by Reset and goes back through ReturnToPool, which acts differently for
 * each kind of pool. Its creation number becomes its object's name, so a test can tell which clone
 * it was given.
 */
using Kestrel.Engine.Core;
using Kestrel.Game.Tests.Support;

namespace Kestrel.Game.Tests.Effects;

/// <summary>How the two pools fill, hand out, grow and take back, with an element that keeps the pooled-element contract.</summary>
[Collection(AllocationCounting.Name)]
public sealed class PoolTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    // A script is a row of steps: "get" asks the pool once; "retN" makes the Nth hand-out (from 0) give
    // itself back. Hand-outs are written as the element's creation number (e1 is the first clone made), "-" for nothing.
    [Theory]
    [InlineData("Pool", 3, true, "get get get get", "e3 e2 e1 e4", 4)]
    [InlineData("Pool", 3, true, "get get ret0 get", "e3 e2 e3", 3)]
    [InlineData("Pool", 0, true, "get get ret0 ret1 get get get", "e1 e2 e2 e1 e3", 3)]
    [InlineData("Pool", 1, true, "get ret0 ret0 get get", "e1 e1 e1", 1)]
    [InlineData("Pool", 2, false, "get get", "- -", 0)]
    [InlineData("ElementsPool", 0, true, "get get get", "e1 e2 e3", 3)]
    [InlineData("ElementsPool", 2, true, "get ret0 get get", "e1 e2 e1", 2)]
    [InlineData("ElementsPool", 1, true, "get get ret1 ret0 get get get", "e1 e2 e2 e1 e3", 3)]
    [InlineData("ElementsPool", 1, true, "get ret0 ret0 get get", "e1 e1 e1", 1)]
    [InlineData("ElementsPool", 2, false, "get get", "- -", 0)]
    public void A_pool_hands_out_grows_and_takes_back_in_its_own_order(string kind, int startSize, bool poolable, string script, string expected, int clones)
    {
        // Pool hands out the last one in first: filled with three it gives e3 e2 e1 and then makes
        // e4. ElementsPool hands out the longest waiting one first: with two ready, e1 goes out
        // and comes back behind e2, so the next two are e2 and e1.
        var pool = BootPool(kind, startSize, poolable);
        Assert.Equal(poolable ? startSize : 0, Elements().Count);
        Assert.All(Elements(), e => Assert.False(e.Owner.ActiveSelf));

        var handedOut = new List<TestElement?>();
        // Only "get" adds to the list, so the number in "retN" counts hand-outs and not steps. A
        // null from the pool is added as well and keeps its index.
        foreach (var step in script.Split(' '))
        {
            if (step == "get")
                handedOut.Add(Get(pool));
            else
                handedOut[int.Parse(step[3..], System.Globalization.CultureInfo.InvariantCulture)]!.ReturnToPool();
        }

        Assert.Equal(expected, string.Join(" ", handedOut.Select(e => e == null ? "-" : e.Owner.Name)));
        Assert.Equal(clones, Elements().Count);
        // An element handed out repeatedly is in the list more than once, hence Distinct; OfType
        // drops the nulls.
        foreach (var element in handedOut.OfType<TestElement>().Distinct())
            Assert.Same(pool, element.GivenPool);
        // Neither the size of two nor the two failed requests may repeat the error.
        if (poolable)
            Assert.Empty(_t.Errors);
        else
            Assert.Equal(["Prefab templates/spark.json doesn't exitst IPoolElemets in Sparks"], _t.Errors);
    }

    [Theory]
    [InlineData("Pool")]
    [InlineData("ElementsPool")]
    public void A_handed_out_element_stays_out_on_its_first_frame_and_a_returned_one_waits_under_the_pool(string kind)
    {
        var pool = BootPool(kind, 1, true);
        var element = Get(pool)!;
        if (kind == "ElementsPool")
            element.Owner.SetActive(true);   // the caller readies what an elements pool hands out
        _t.Frame(2);
        Assert.True(element.Owner.ActiveInHierarchy);
        // Two frames have passed but the first-frame call came only once. The element stayed out
        // because its GivenPool was already set.
        Assert.Equal(1, element.FirstFrames);

        element.ReturnToPool();
        Assert.False(element.Owner.ActiveSelf);
        Assert.Same(pool.Transform, element.Transform.Parent);
        Assert.Same(element, Get(pool));
    }

    [Fact]
    public void An_element_the_scene_placed_directly_goes_back_on_its_first_frame()
    {
        TestElement? element = null;
        // With no pool in the scene GivenPool stays null, so the element's return does no more
        // than switch it off.
        _t.AddScene(scene => element = scene.Add<TestElement>(scene.Object("Placed spark")));
        _t.Boot();
        _t.Frame();
        Assert.Equal(1, element!.FirstFrames);
        Assert.False(element.Owner.ActiveSelf);
        Assert.Empty(_t.Errors);
    }

    [Theory]
    [InlineData("Pool")]
    [InlineData("ElementsPool")]
    public void Steady_hand_outs_and_returns_allocate_nothing(string kind)
    {
        var pool = BootPool(kind, 2, true);
        // These rounds pay the one-time costs before counting starts. The start size of two equals
        // the number a round holds at once, so the pool has no reason to grow, and the element
        // count at the end confirms it.
        for (int i = 0; i < 100; i++)
            Cycle(pool);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            Cycle(pool);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(2, Elements().Count);
    }

    /// <summary>
    /// Holds both elements at the same time before returning either, so that each round moves the
    /// whole stock and not one element over and over.
    /// </summary>
    private static void Cycle(Pool pool)
    {
        var first = Get(pool)!;
        var second = Get(pool)!;
        first.ReturnToPool();
        second.ReturnToPool();
    }

    /// <summary>
    /// ElementsPool is itself a Pool, so it has to be tested for first. Its GetElement gives the
    /// element, while Pool's gives the object that carries it; null passes through on both paths.
    /// </summary>
    private static TestElement? Get(Pool pool) =>
        pool is ElementsPool elements ? (TestElement?)elements.GetElement() : pool.GetElement()?.GetComponent<TestElement>();

    /// <summary>
    /// Counts active and inactive elements alike, since idle ones are switched off. Destroyed
    /// objects are skipped.
    /// </summary>
    private List<TestElement> Elements()
    {
        var all = new List<TestElement>();
        for (int i = 0; i < _t.Host.Objects.Count; i++)
            if (_t.Host.Objects[i] is { IsDestroyed: false } obj && obj.GetComponent<TestElement>() is { } element)
                all.Add(element);
        return all;
    }

    private Pool BootPool(string kind, int startSize, bool poolable)
    {
        _t.AddScene(scene =>
        {
            var root = scene.Host.CreateStagedObject("Spark");
            // Without this component the template has nothing that implements IPoolElement, which
            // is the case where a pool reports an error and hands out nothing.
            if (poolable)
                root.AddComponent<TestElement>();
            var template = scene.Host.CreateTemplate("templates/spark.json", root);
            var obj = scene.Object("Sparks");
            if (kind == "Pool")
                scene.Add<Pool>(obj, ("_elementsPrefab", template), ("_startSize", startSize));
            else
                scene.Add<ElementsPool>(obj, ("_elementsPrefab", template), ("_startSize", startSize));
        });
        _t.Boot();
        _t.Frame();
        return _t.Host.FindFirst<Pool>()!;
    }
}

/// <summary>
/// A pooled element as the game's are: a <see cref="Pool"/> readies it on every hand-out, an element of an
/// <see cref="ElementsPool"/> parks itself when it is made and when it comes back, and only one the scene
/// placed directly (never given a pool) goes back on its first frame.
/// </summary>
internal sealed class TestElement : Component, IPoolElement
{
    public Pool? GivenPool { get; private set; }

    public int FirstFrames { get; private set; }

    /// <summary>
    /// Numbers start at 1 in order of creation, so a name such as e3 stands for the third clone
    /// made in this host.
    /// </summary>
    protected internal override void OnCreate() => Owner.Name = "e" + Counter.Next(Host);

    protected internal override void OnFirstFrame()
    {
        FirstFrames++;
        if (GivenPool == null)
            ReturnToPool();
    }

    /// <summary>
    /// Leaves the pool's transform before switching on, so a handed-out element no longer hangs
    /// under its pool.
    /// </summary>
    public void Reset()
    {
        Transform.SetParent(null);
        Owner.SetActive(true);
    }

    public void ReturnToPool()
    {
        // The more specific type must come first, as an ElementsPool would also pass the null
        // check below. Here the element parks itself and then hands itself over; for a plain Pool
        // it passes only its object and leaves the rest to the pool.
        if (GivenPool is ElementsPool elements)
        {
            Park(elements);
            elements.AddElement(this);
        }
        else if (GivenPool != null)
            GivenPool.AddElement(Owner);
        else
            Owner.SetActive(false);
    }

    public void Set(Pool pool)
    {
        GivenPool = pool;
        // Only an ElementsPool needs this: its elements switch themselves off and move under the
        // pool as soon as they are given one.
        if (pool is ElementsPool elements)
            Park(elements);
    }

    public void Begin()
    {
    }

    private void Park(ElementsPool pool)
    {
        Owner.SetActive(false);
        Transform.SetParent(pool.Transform);
    }

    /// <summary>
    /// The count lives in the host's singletons and not in a static field, so each test's host
    /// begins again at e1 and the expected names do not depend on the order of the tests.
    /// </summary>
    private sealed class Counter
    {
        private int _count;

        public static int Next(EngineHost host)
        {
            var counter = host.Singletons.Get<Counter>();
            if (counter == null)
                host.Singletons.Publish(counter = new Counter());
            return ++counter._count;
        }
    }
}

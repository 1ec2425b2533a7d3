/*
 * Checks the object pools that pieces are taken from and returned to. A test boots a scene with a
 * few PoolData records, one for a kind of object with its template and starting count, then calls
 * GetObject and ReleaseObject and reads activity, parents, counts and logged warnings. The pool
 * activates an object on taking, deactivates it on release and hands out the latest release first;
 * it grows by one when empty. Misuse, such as a second release or a foreign object, is logged and
 * leaves the stock as it was.
 */
using System.Numerics;
using Upshot.Animation;
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;
using Upshot.Pieces;

namespace Upshot.Game.Tests.Pieces;

[Collection(InstalledServices.Name)]
public class PoolTests
{
    /// <summary>
    /// Boots the scene with just the given records, so the stock of a kind is known exactly; the
    /// themes are of no interest here.
    /// </summary>
    private static SceneFixture BootPools(out PoolCtrl pools, params PoolData[] data)
        => PieceScene.Boot(out _, out pools, data);

    [Fact]
    public void Pools_fill_at_creation_with_inactive_tagged_copies_at_the_scene_root()
    {
        // Digit has a record with a stock of 0 and Coin has no record at all, yet both must report
        // a count of 0.
        using var fx = BootPools(out var pools,
            new PoolData(EntityType.Block, PieceScene.Block, 3), new PoolData(EntityType.Digit, PieceScene.Digit, 0));
        var roots = new List<SceneObject>();
        SceneManager.GetActiveScene().GetRootObjects(roots);
        // Being among the scene's roots shows that the copies have no parent; the name picks them
        // out from whatever else is there.
        var copies = roots.Where(o => o.name == "Block(Clone)").ToList();

        Assert.Equal(3, copies.Count);
        Assert.All(copies, o => Assert.False(o.activeSelf));
        Assert.All(copies, o => Assert.Equal(EntityType.Block, o.GetComponent<PoolEntityCtrl>().EntityType));
        Assert.Equal((3, 0, 0), (pools.GetAvaiableCount(EntityType.Block), pools.GetAvaiableCount(EntityType.Digit), pools.GetAvaiableCount(EntityType.Coin)));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void The_pool_writes_its_own_kind_over_a_tag_the_template_carries()
    {
        var tagged = new Prefab("Tagged", () =>
        {
            var o = new SceneObject("Tagged");
            // The template arrives tagged as Coin but is put in the Point pool. The pool must
            // change this tag rather than add a second one, because a release goes by the tag to
            // find its pool.
            o.AddComponent<PoolEntityCtrl>().EntityType = EntityType.Coin;
            return o;
        });
        using var fx = BootPools(out var pools, new PoolData(EntityType.Point, tagged, 1));
        var obj = pools.GetObject(EntityType.Point);
        Assert.Equal(EntityType.Point, obj.GetComponent<PoolEntityCtrl>().EntityType);
        var tags = new List<PoolEntityCtrl>();
        obj.GetComponents(tags);
        Assert.Single(tags);
    }

    [Fact]
    public void An_empty_pool_grows_by_one_with_a_warning_and_then_reuses_what_comes_back()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Digit, PieceScene.Digit, 0));

        var first = pools.GetObject(EntityType.Digit);
        Assert.True(first.activeSelf);
        // The number in the warning is the pool's size after growing: 0 + 1.
        Assert.Equal(new[] { "Add To Pool: Digit : 1" }, fx.Warnings);

        pools.ReleaseObject(first);
        Assert.Same(first, pools.GetObject(EntityType.Digit));
        // The second take was met by the returned object, so no further growth was logged.
        Assert.Single(fx.Warnings);
    }

    [Fact]
    public void The_growth_warning_counts_every_object_the_pool_owns()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 2));
        // Two takes use up the stock and the next two grow the pool to 3 and then 4. Nothing has
        // been released, so the figure must include objects that are out.
        for (int i = 0; i < 4; i++) pools.GetObject(EntityType.Block);
        Assert.Equal(new[] { "Add To Pool: Block : 3", "Add To Pool: Block : 4" }, fx.Warnings);
    }

    [Fact]
    public void Reuse_is_last_in_first_out()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 3));
        var a = pools.GetObject(EntityType.Block);
        var b = pools.GetObject(EntityType.Block);
        var c = pools.GetObject(EntityType.Block);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());

        // Released in the order a, b, c, so c comes back first and then b.
        pools.ReleaseObject(a);
        pools.ReleaseObject(b);
        pools.ReleaseObject(c);
        Assert.Same(c, pools.GetObject(EntityType.Block));
        Assert.Same(b, pools.GetObject(EntityType.Block));
    }

    [Fact]
    public void A_released_object_goes_inactive_where_it_is_and_comes_back_there()
    {
        SceneObject board = null;
        using var fx = PieceScene.Boot(out _, out var pools, new[] { new PoolData(EntityType.Block, PieceScene.Bare("B"), 1) },
            more: _ => board = new SceneObject("Board"));
        var obj = pools.GetObject(EntityType.Block);
        obj.transform.SetParent(board.transform, false);
        // A position away from the origin, so that a reset on release or on taking would show.
        obj.transform.localPosition = new Vector3(2, 3, 0);

        pools.ReleaseObject(obj);
        Assert.False(obj.activeSelf);
        Assert.Same(board.transform, obj.transform.parent);

        var again = pools.GetObject(EntityType.Block);
        Assert.Same(obj, again);
        Assert.Same(board.transform, again.transform.parent);
        Assert.Equal(new Vector3(2, 3, 0), again.transform.localPosition);
    }

    /// <summary>
    /// Rows hold a function instead of an object, so that the object is made inside the test, after
    /// the scene has booted. The third row shows that a matching tag is not enough: the pool must
    /// have made the object itself.
    /// </summary>
    public static TheoryData<string, Func<SceneObject>> NotPooled => new()
    {
        { "tag of a kind without a pool", () => Tagged(EntityType.Coin) },
        { "no tag", () => new SceneObject("Loose") },
        { "tag of the right kind, but not made by the pool", () => Tagged(EntityType.Block) },
        { "no object", () => null },
    };

    /// <summary>
    /// Functions cannot be serialised as test data, so xUnit is told to list the rows when the test
    /// runs and not at discovery.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPooled), DisableDiscoveryEnumeration = true)]
    public void Releasing_what_no_pool_handed_out_logs_and_changes_nothing(string _, Func<SceneObject> make)
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 1));
        var obj = make();
        pools.ReleaseObject(obj);

        Assert.Equal(new[] { "Object Is Not In Pool" }, fx.Warnings);
        // A refused object must stay active, as a release would have switched it off. The row
        // without an object has nothing to check.
        if (obj != null) Assert.True(obj.activeSelf);
        Assert.Equal(1, pools.GetAvaiableCount(EntityType.Block));
    }

    [Fact]
    public void A_second_release_is_refused_so_one_object_never_serves_two_callers()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 2));
        var a = pools.GetObject(EntityType.Block);
        pools.ReleaseObject(a);
        // If this were accepted, a would be waiting twice and the two takes below would both
        // return it.
        pools.ReleaseObject(a);

        Assert.Equal(new[] { "Released twice: B(Clone)" }, fx.Warnings);
        var first = pools.GetObject(EntityType.Block);
        var second = pools.GetObject(EntityType.Block);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void A_kind_without_a_pool_gives_nothing_silently()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 1));
        // Asking for a kind without a record gives null, a count of 0 and no LogTest line, with no
        // warning; callers have to check for null themselves.
        Assert.Null(pools.GetObject(EntityType.TutorialHand));
        Assert.Equal(0, pools.GetAvaiableCount(EntityType.TutorialHand));
        pools.LogTest(EntityType.TutorialHand);
        Assert.DoesNotContain(fx.Capture.Lines, l => l.Text.Contains(" : u: "));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void LogTest_names_a_used_object_first_then_a_waiting_one_then_xxx()
    {
        using var fx = BootPools(out var pools,
            new PoolData(EntityType.Block, PieceScene.Bare("B"), 2), new PoolData(EntityType.Digit, PieceScene.Bare("D"), 0));
        pools.LogTest(EntityType.Digit);
        pools.LogTest(EntityType.Block);
        // Renamed so that the log shows which object it names: a taken one is now "Taken", while a
        // waiting one is still "B(Clone)".
        pools.GetObject(EntityType.Block).name = "Taken";
        pools.LogTest(EntityType.Block);

        var lines = fx.Infos.Where(l => l.Contains(" : u: ")).ToList();
        // In these lines u counts the objects in use and a those available. The empty Digit pool
        // has neither, hence "xxx"; taking one of two blocks turns 0 and 2 into 1 and 1.
        Assert.Equal(new[] { "xxx : u: 0, a: 0", "B(Clone) : u: 0, a: 2", "Taken : u: 1, a: 1" }, lines);
    }

    [Fact]
    public void A_second_record_of_one_kind_is_ignored_with_a_warning()
    {
        // The first record wins whole: its count of 1 stands, neither replaced by 5 nor raised to
        // 6, and its template is the one copied.
        using var fx = BootPools(out var pools,
            new PoolData(EntityType.Block, PieceScene.Bare("First"), 1), new PoolData(EntityType.Block, PieceScene.Bare("Second"), 5));
        Assert.Equal(1, pools.GetAvaiableCount(EntityType.Block));
        Assert.Equal("First(Clone)", pools.GetObject(EntityType.Block).name);
        Assert.Equal(new[] { "Second pool for Block ignored" }, fx.Warnings);
    }

    [Fact]
    public void A_pooled_object_destroyed_behind_the_pool_is_never_handed_out()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 2));
        var a = pools.GetObject(EntityType.Block);
        pools.ReleaseObject(a);
        // As the latest release, this object is next in line, so the following take meets the
        // destroyed one first and has to pass over it.
        EngineObject.DestroyImmediate(a);

        var next = pools.GetObject(EntityType.Block);
        Assert.False(next.IsDestroyed);
        Assert.NotSame(a, next);
    }

    [Fact]
    public void A_reloaded_scene_builds_its_pools_afresh()
    {
        using var fx = BootPools(out var pools, new PoolData(EntityType.Block, PieceScene.Bare("B"), 2));
        // Kept across the reload to show that the new pool does not accept an object of the old
        // one, although its tag names a kind the new pool has.
        var old = pools.GetObject(EntityType.Block);
        SceneManager.LoadScene(SceneFixture.SceneName);
        fx.Step(2);

        Assert.NotSame(pools, PoolCtrl.Instance);
        Assert.Equal(2, PoolCtrl.Instance.GetAvaiableCount(EntityType.Block));
        PoolCtrl.Instance.ReleaseObject(old);
        Assert.Contains("Object Is Not In Pool", fx.Warnings);
    }

    [Fact]
    public void SafeReleaseChildInPool_releases_tagged_direct_children_in_order_and_nothing_else()
    {
        using var fx = BootPools(out var pools,
            new PoolData(EntityType.Block, PieceScene.Bare("B"), 2), new PoolData(EntityType.Digit, PieceScene.Bare("D"), 2));
        var parent = new SceneObject("Parent");
        var block = pools.GetObject(EntityType.Block);
        var label = new SceneObject("Label");
        var digit = pools.GetObject(EntityType.Digit);
        // Sits one level deeper, under the untagged label, so it must stay active: the release
        // covers direct children and does not descend.
        var grandchild = pools.GetObject(EntityType.Block);
        foreach (var o in new[] { block, label, digit }) o.transform.SetParent(parent.transform, false);
        grandchild.transform.SetParent(label.transform, false);

        ActionUtil.SafeReleaseChildInPool(parent);

        Assert.Equal((false, true, false, true), (block.activeSelf, label.activeSelf, digit.activeSelf, grandchild.activeSelf));
        Assert.Same(parent.transform, block.transform.parent);
        Assert.Same(parent.transform, digit.transform.parent);
        // Both blocks of the pool were out, so getting this one back without a growth warning
        // shows that it was released and the grandchild was not.
        Assert.Same(block, pools.GetObject(EntityType.Block));
        Assert.Empty(fx.Warnings);
    }

    [Fact]
    public void Taking_and_giving_back_allocates_nothing()
    {
        // The stock equals the eight objects taken in a round, so the pool does not have to grow,
        // which would allocate. The array is also made before the count starts.
        using var fx = BootPools(out var pools, new PoolData(EntityType.Digit, PieceScene.Digit, 8));
        var taken = new SceneObject[8];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 50; round++)
        {
            for (int i = 0; i < taken.Length; i++) taken[i] = pools.GetObject(EntityType.Digit);
            for (int i = 0; i < taken.Length; i++) pools.ReleaseObject(taken[i]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Builds an active object that carries a tag but was not made by a pool.
    /// </summary>
    private static SceneObject Tagged(EntityType kind)
    {
        var o = new SceneObject("Tagged");
        o.AddComponent<PoolEntityCtrl>().EntityType = kind;
        return o;
    }
}

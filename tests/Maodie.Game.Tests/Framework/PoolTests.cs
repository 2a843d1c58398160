/*
 * Checks the pool manager's two kinds of pool: scene objects made from templates, and plain data
 * objects that reset themselves. Scene objects are looked up by key, capped by the PoolObj on
 * their template, and parked under a parent of their own below a shared root. When a capped pool
 * has nothing parked, the object longest in use is handed out again. Data objects have no such cap
 * and are kept apart by name space and type. Many scene-object tests run twice, once for a pool
 * keyed by a single name and once for a bundle asset.
 */
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.Pool;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class PoolTests : HostTest
{
    private const string SoundKey = "Sound/soundObj";
    /// <summary>
    /// A bundle pool's key is the bundle name followed directly by the asset name, here "bullet"
    /// and "足球". The same text becomes the object's name.
    /// </summary>
    private const string BulletKey = "bullet足球";

    public PoolTests()
    {
        // The bound of 3 sits on the template, and the pool reads it when the first object is
        // made.
        Runtime.Assets.AddResource(SoundKey, new Template(new TemplateNode("soundObj").With<PoolObj>(p => p.maxNum = 3)));
        Runtime.Assets.AddToBundle("bullet", "足球", new Template(new TemplateNode("足球").With<PoolObj>(p => p.maxNum = 3)));
    }

    private static PoolMgr Pool => PoolMgr.Instance;

    /// <summary>Takes from the sound pool (one-name form) or the football pool (bundle form).</summary>
    private static SceneObject Take(bool bundle) => (bundle ? Pool.GetObj("bullet", "足球") : Pool.GetObj(SoundKey))!;

    private static PoolData PoolOf(bool bundle) => Pool.poolDic[bundle ? BulletKey : SoundKey];

    // ---------------- scene-object pools ----------------

    [Fact]
    public void A_scene_change_forgets_the_pools_whose_objects_went_with_the_scene()
    {
        // One pool has a parked object and the other an object in use when the scene goes, so both
        // must notice that what they hold is destroyed. The later takes then have to build new
        // objects and a new root instead of handing out dead ones.
        var parked = Take(bundle: false);
        Pool.PushObj(parked);
        var inUse = Take(bundle: true);

        Runtime.World.ChangeScene("游戏场景", 1);
        var fresh = Take(bundle: false);
        Pool.PushObj(fresh);
        Pool.PushObj(Take(bundle: true));

        Assert.True(parked.IsDestroyed);
        Assert.True(inUse.IsDestroyed);
        Assert.False(fresh.IsDestroyed);
        Assert.Equal("Pool", fresh.Parent!.Parent!.Name);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false, SoundKey)]
    [InlineData(true, BulletKey)]
    public void First_take_makes_the_object_its_pool_and_the_pool_parent_under_the_root(bool bundle, string key)
    {
        var obj = Take(bundle);

        Assert.Equal(key, obj.Name);
        Assert.True(obj.ActiveSelf);
        // An object in use has no parent; it is placed under the pool's parent only while it is
        // parked.
        Assert.Null(obj.Parent);
        var pool = Pool.poolDic[key];
        Assert.Equal([obj], pool.usedList);
        Assert.Equal(3, pool.maxNum);
        Assert.Equal("Pool", Pool.poolObj!.Name);
        Assert.Equal(key, pool.rootObj!.Name);
        Assert.Same(Pool.poolObj, pool.rootObj.Parent);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_returned_object_is_switched_off_and_parked_under_its_pool_parent(bool bundle)
    {
        var obj = Take(bundle);

        Pool.PushObj(obj);

        var pool = PoolOf(bundle);
        Assert.False(obj.ActiveSelf);
        Assert.Same(pool.rootObj, obj.Parent);
        Assert.Equal(1, pool.Count);
        Assert.Equal(0, pool.UsedCount);
        // No object is in use, which is below the bound of 3, so the pool may still make more.
        // With three in use the same property turns false.
        Assert.True(pool.NeedCreate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_pool_with_nothing_parked_hands_out_the_oldest_in_use_again(bool bundle)
    {
        var a = Take(bundle);
        var b = Take(bundle);
        var c = Take(bundle);
        // Counted after the third take, so an equal count later proves that the fourth take made
        // neither an object nor a parent.
        var objects = Runtime.World.ObjectCount;

        var fourth = Take(bundle);

        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.Same(a, fourth);
        // The reused object moves to the end of the list and counts as the newest, so a fifth take
        // would hand out b.
        Assert.Equal([b, c, a], PoolOf(bundle).usedList);
        Assert.Equal(objects, Runtime.World.ObjectCount);
        Assert.False(PoolOf(bundle).NeedCreate);
    }

    [Fact]
    public void A_parked_object_is_taken_before_a_new_one_is_made_or_one_in_use_is_recycled()
    {
        var a = Take(false);
        var b = Take(false);
        var c = Take(false);
        // Leaves two in use against a bound of 3, so the pool would be allowed to make another
        // object. The next take must still prefer the parked b, which then joins the end of the
        // used list.
        Pool.PushObj(b);

        var again = Take(false);

        Assert.Same(b, again);
        Assert.True(again.ActiveSelf);
        Assert.Null(again.Parent);
        Assert.Equal([a, c, b], PoolOf(false).usedList);
    }

    [Fact]
    public void Parked_objects_come_back_last_returned_first()
    {
        var a = Take(false);
        var b = Take(false);
        Pool.PushObj(a);
        Pool.PushObj(b);

        // Scene objects come back in stack order, whereas data objects come back in queue order.
        Assert.Same(b, Take(false));
        Assert.Same(a, Take(false));
    }

    [Fact]
    public void Returning_an_object_twice_parks_it_once()
    {
        var a = Take(false);
        Pool.PushObj(a);
        // A second entry for the same object would let two later takes share it. The two takes
        // below would expose that, as the second must be a different object.
        Pool.PushObj(a);

        Assert.Equal(1, PoolOf(false).Count);
        Assert.Same(a, Take(false));
        Assert.NotSame(a, Take(false));
        AssertNoErrors();
    }

    [Fact]
    public void A_recycled_object_returned_by_both_of_its_users_is_parked_once()
    {
        var a = Take(false);
        var b = Take(false);
        var c = Take(false);
        // The fourth take recycles a, so two users now hold it and both will return it. The second
        // return must not park it again or disturb b and c, which are still in use.
        Assert.Same(a, Take(false));

        Pool.PushObj(a);
        Pool.PushObj(a);

        var pool = PoolOf(false);
        Assert.Equal(1, pool.Count);
        Assert.Equal([b, c], pool.usedList);
    }

    [Fact]
    public void A_template_without_a_pool_bound_is_reported_once_and_its_pool_never_grows()
    {
        // Without a PoolObj the bound stays 0. The first take still makes one object, and from
        // then on the pool counts as full, so that object is handed out whether it is in use or
        // parked.
        Runtime.Assets.AddResource("棉签/棉签", new Template(new TemplateNode("棉签")));

        var first = Pool.GetObj("棉签/棉签")!;
        var second = Pool.GetObj("棉签/棉签")!;
        Pool.PushObj(second);
        var third = Pool.GetObj("棉签/棉签")!;

        Assert.Equal(["请为使用缓存池功能的预设体对象挂载PoolObj脚本 用于设置数量上限"], Logs.Errors);
        Assert.Same(first, second);
        Assert.Same(first, third);
        Assert.Equal(0, Pool.poolDic["棉签/棉签"].maxNum);
    }

    [Theory]
    [InlineData(false, "Sound/none")]
    [InlineData(true, "bulletnone")]
    public void A_missing_template_is_logged_by_key_and_makes_no_pool(bool bundle, string key)
    {
        // The pool manager has its root object as soon as it is first used, so it is touched
        // before the count. Otherwise that root would look like something the failed take had
        // made.
        _ = Pool;
        _ = ABMgr.Instance; // the bundle manager's own host object is no pooled object
        var objects = Runtime.World.ObjectCount;

        var obj = bundle ? Pool.GetObj("bullet", "none") : Pool.GetObj("Sound/none");

        Assert.Null(obj);
        Assert.Contains(Logs.Errors, e => e.Contains(key, StringComparison.Ordinal));
        Assert.False(Pool.poolDic.ContainsKey(key));
        Assert.Equal(objects, Runtime.World.ObjectCount);
    }

    [Fact]
    public void Returning_an_object_whose_name_is_no_pool_key_is_logged_and_changes_nothing()
    {
        Take(false);
        var stray = new SceneObject(Runtime.World, "stray");

        // The lookup goes by object name, and "stray" matches no key. The object must stay active
        // and without a parent, while returning null is simply ignored.
        Pool.PushObj(stray);
        Pool.PushObj(null);

        Assert.Contains(Logs.Errors, e => e.Contains("stray", StringComparison.Ordinal));
        Assert.True(stray.ActiveSelf);
        Assert.Null(stray.Parent);
        Assert.Equal([SoundKey], Pool.poolDic.Keys);
    }

    [Fact]
    public void ClearPool_forgets_every_pool_and_the_next_take_makes_a_new_pool_and_root()
    {
        var old = Take(false);
        var oldRoot = Pool.poolObj;
        Pool.PushObj<Probe>(new Probe());

        Pool.ClearPool();
        // Clearing removes the key, so returning an object taken earlier is reported as unknown.
        // Neither that object nor the old root is destroyed; the pool only lets go of them.
        Pool.PushObj(old);
        var fresh = Take(false);

        Assert.Contains(Logs.Errors, e => e.Contains(SoundKey, StringComparison.Ordinal));
        Assert.NotSame(old, fresh);
        Assert.False(old.IsDestroyed);
        Assert.False(oldRoot!.IsDestroyed);
        Assert.NotSame(oldRoot, Pool.poolObj);
        Assert.Same(Pool.poolObj, PoolOf(false).rootObj!.Parent);
        Assert.Empty(Pool.poolObjectDic);
    }

    [Fact]
    public void A_destroyed_root_is_made_again_on_the_next_take()
    {
        // Destroys the root before anything is taken, so the take has to notice a dead root and
        // not just a missing one.
        Pool.poolObj!.Destroy();

        Take(false);

        Assert.False(Pool.poolObj.IsDestroyed);
        Assert.Equal("Pool", Pool.poolObj.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_and_returning_a_pooled_object_allocates_nothing(bool bundle)
    {
        void Hundred()
        {
            for (var i = 0; i < 100; i++)
            {
                // Each round returns the object before the next take, so one object goes back and
                // forth. The warm-up run makes it, which keeps its creation out of the
                // measurement.
                Pool.PushObj(Take(bundle));
            }
        }

        Assert.Equal(0, Allocations.Fewest(Hundred, warmUps: 1, runs: 10));
    }

    // ---------------- data pools ----------------

    [Fact]
    public void A_data_object_is_reset_when_returned_and_not_when_taken()
    {
        var probe = new Probe();

        Pool.PushObj(probe);
        // The reset happens on return, so a parked object keeps no old state. The count staying at
        // 1 after the take shows that taking does not reset it again.
        Assert.Equal(1, probe.resets);
        var taken = Pool.GetObj<Probe>();

        Assert.Same(probe, taken);
        Assert.Equal(1, probe.resets);
    }

    [Fact]
    public void Data_objects_come_back_first_returned_first_and_an_empty_pool_makes_new_ones()
    {
        var a = new Probe();
        var b = new Probe();
        Pool.PushObj(a);
        Pool.PushObj(b);

        // Two takes empty the queue in the order of return. The third finds nothing and makes a
        // new object, whose reset count of 0 shows that it has not been through the pool.
        Assert.Same(a, Pool.GetObj<Probe>());
        Assert.Same(b, Pool.GetObj<Probe>());
        var made = Pool.GetObj<Probe>();
        Assert.NotSame(a, made);
        Assert.NotSame(b, made);
        Assert.Equal(0, made.resets);
    }

    [Fact]
    public void Data_pools_are_kept_apart_by_name_space()
    {
        var plain = new Probe();
        var spaced = new Probe();
        Pool.PushObj(plain);
        Pool.PushObj(spaced, "battle");
        // Returning null must add nothing to the "battle" pool, or the second take from it below
        // would give null instead of a new object.
        Pool.PushObj<Probe>(null, "battle");

        // Keys join the name space, an underscore and the type name, so an empty name space gives
        // "_Probe". They are sorted first, as a dictionary promises no order.
        Assert.Equal(["_Probe", "battle_Probe"], Pool.poolObjectDic.Keys.Order(StringComparer.Ordinal));
        Assert.Same(spaced, Pool.GetObj<Probe>("battle"));
        Assert.NotSame(plain, Pool.GetObj<Probe>("battle"));
        Assert.Same(plain, Pool.GetObj<Probe>());
    }

    private sealed class Probe : IPoolObject
    {
        /// <summary>
        /// Counts the calls to ResetInfo, so tests can tell when and how often the pool resets an
        /// object.
        /// </summary>
        public int resets;

        public void ResetInfo() => resets++;
    }
}

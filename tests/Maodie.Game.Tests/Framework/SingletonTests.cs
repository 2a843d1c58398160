/*
 * Checks three ways of keeping one shared instance of a class: managers built through a private
 * parameterless constructor, components that make their own scene object when first asked for, and
 * components that claim the role once placed on an object. The tests drive small nested classes
 * whose counters and flags record how often a constructor or OnCreated ran. Manager counters are
 * static, so tests measure the rise from a value read beforehand, while scene singletons keep
 * theirs in the instance and start from zero with a new one.
 */
using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Engine.Scene;
using Maodie.Game.Framework.Singleton;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

/// <summary>Plain singletons, self-hosting scene singletons and hand-placed scene singletons.</summary>
public sealed class SingletonTests : HostTest
{
    /// <summary>
    /// Must match the logged text character for character, because the test compares the whole
    /// error list.
    /// </summary>
    private const string NoCtorError = "没有得到对应的无参构造函数";

    // ---------------- plain singletons ----------------

    [Fact]
    public void Two_requests_give_the_same_object_made_once()
    {
        // Made is static and may already have been raised by another test, so only the difference
        // counts.
        var before = CountingMgr.Made;

        var first = CountingMgr.Instance;
        var second = CountingMgr.Instance;

        Assert.Same(first, second);
        Assert.Equal(before + 1, CountingMgr.Made);
    }

    [Theory]
    [InlineData("public constructor")]
    [InlineData("constructor with a parameter")]
    public void A_manager_without_a_hidden_parameterless_constructor_is_logged_and_empty_and_asked_again(string kind)
    {
        // A local function, so that each call reads Instance afresh instead of reusing one result.
        object? Request() => kind == "public constructor" ? PublicCtorMgr.Instance : ParamCtorMgr.Instance;

        Assert.Null(Request());
        Assert.Null(Request());

        // Two entries for two requests: a failed attempt is not remembered, and the next request
        // tries and logs again.
        Assert.Equal([NoCtorError, NoCtorError], Logs.Errors);
    }

    [Fact]
    public void A_throwing_constructor_reaches_the_caller_and_leaves_the_instance_empty()
    {
        // Arms exactly one failure; the constructor lowers the count before it throws, so the
        // second attempt succeeds.
        FlakyMgr.FailuresLeft = 1;
        var before = FlakyMgr.Made;

        var e = Assert.Throws<InvalidOperationException>(() => FlakyMgr.Instance);
        Assert.Equal("not today", e.Message);

        // The lock was released: another thread can make the instance now.
        FlakyMgr? fromOtherThread = null;
        // A retry on this same thread could pass through a re-entrant lock that was still held, so
        // only a second thread shows the release.
        var other = new Thread(() => fromOtherThread = FlakyMgr.Instance);
        other.Start();
        // The time limit turns a deadlock into a failed assertion instead of a hung run.
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        Assert.NotNull(fromOtherThread);
        Assert.Same(fromOtherThread, FlakyMgr.Instance);
        // The constructor counts before it throws, so the failed attempt adds one and the
        // successful one adds another.
        Assert.Equal(before + 2, FlakyMgr.Made);
    }

    [Fact]
    public void Requests_racing_from_many_threads_make_one_instance()
    {
        var before = RacedMgr.Made;
        const int threads = 8;
        var results = new RacedMgr?[threads];
        // Holds the eight threads until the last has arrived, so that their first requests overlap
        // as closely as possible.
        using var gate = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            gate.SignalAndWait();
            results[i] = RacedMgr.Instance;
        })).ToList();

        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        Assert.Equal(before + 1, RacedMgr.Made);
        Assert.All(results, r => Assert.Same(results[0], r));
    }

    [Fact]
    public void A_constructor_may_request_other_managers()
    {
        var outer = OuterMgr.Instance;
        Assert.Same(InnerMgr.Instance, outer.Inner);
    }

    [Fact]
    public void A_new_host_starts_with_fresh_managers()
    {
        var first = CountingMgr.Instance;
        // Instances belong to the running host, so inside this block the same property must give a
        // different object.
        using (new HeadlessHost())
        {
            Assert.NotSame(first, CountingMgr.Instance);
        }
    }

    // ---------------- self-hosting scene singletons ----------------

    [Fact]
    public void A_self_hosted_singleton_makes_one_kept_object_named_after_its_class()
    {
        var first = SelfHosted.Instance;
        var second = SelfHosted.Instance;

        Assert.Same(first, second);
        Assert.Equal("SelfHosted", first.Owner.Name);
        Assert.True(first.Owner.SurvivesSceneLoad);
        Assert.Single(Runtime.World.AllObjects, o => o.Name == "SelfHosted");
        Assert.Equal(1, first.CreatedCalls);
        Assert.True(first.SawItselfAsInstance);
    }

    [Fact]
    public void A_destroyed_self_hosted_singleton_is_made_again_with_fresh_state()
    {
        var old = SelfHosted.Instance;
        // A value set by hand on the old instance; finding null later shows that no state was
        // carried over.
        old.Marker = "old";
        old.Owner.Destroy();

        var fresh = SelfHosted.Instance;

        Assert.NotSame(old, fresh);
        Assert.Null(fresh.Marker);
        Assert.False(fresh.Owner.IsDestroyed);
        Assert.Single(Runtime.World.AllObjects, o => o.Name == "SelfHosted");
    }

    [Fact]
    public void A_self_hosted_singleton_whose_component_alone_was_removed_is_made_again()
    {
        var old = SelfHosted.Instance;
        // Only the component goes, not its object, so the next request has to notice a dead
        // component by itself.
        old.Destroy();

        var fresh = SelfHosted.Instance;

        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    // ---------------- hand-placed scene singletons ----------------

    [Fact]
    public void The_first_hand_placed_copy_wins_and_a_later_one_removes_only_itself()
    {
        // Asking makes nothing here, unlike the self-hosted kind: the result stays null until a
        // placed copy claims it.
        Assert.Null(HandPlaced.Instance);
        var firstObj = Runtime.World.Create("first");
        var first = firstObj.AddComponent<HandPlaced>();

        // The second copy wakes with its object, beside another component.
        var secondObj = Runtime.World.Create("second");
        // Switched off first so that both components are attached before either wakes; on an
        // active object the duplicate would be gone before its neighbour existed.
        secondObj.SetActive(false);
        var second = secondObj.AddComponent<HandPlaced>();
        var neighbour = secondObj.AddComponent<Neighbour>();
        secondObj.SetActive(true);

        Assert.Same(first, HandPlaced.Instance);
        Assert.True(firstObj.SurvivesSceneLoad);
        Assert.True(second.IsDestroyed);
        Assert.True(second.WasDuplicate);
        Assert.False(secondObj.IsDestroyed);
        Assert.Null(secondObj.GetComponent<HandPlaced>());
        Assert.True(neighbour.Created);
        Assert.Equal(1, first.SetUps);
        Assert.Equal(0, second.SetUps);

        // The scene change destroys objects that are not kept. The duplicate never marked its own
        // object as kept, so that one goes while the first stays.
        Runtime.World.ChangeScene("next", 1);
        Assert.False(firstObj.IsDestroyed);
        Assert.True(secondObj.IsDestroyed);
        Assert.Same(first, HandPlaced.Instance);
    }

    [Fact]
    public void After_the_hand_placed_instance_is_destroyed_the_next_copy_takes_over()
    {
        var first = Runtime.World.Create("first").AddComponent<HandPlaced>();
        first.Owner.Destroy();
        Assert.Null(HandPlaced.Instance);

        var next = Runtime.World.Create("next").AddComponent<HandPlaced>();
        Assert.Same(next, HandPlaced.Instance);
        Assert.Equal(1, next.SetUps);
    }

    [Fact]
    public void A_hand_placed_copy_on_a_child_object_is_lifted_to_a_kept_root()
    {
        var parent = Runtime.World.Create("parent");
        var child = Runtime.World.Create("child");
        // A child would be destroyed together with its parent at the scene change, so the copy
        // must detach its object to survive.
        child.SetParent(parent);

        child.AddComponent<HandPlaced>();
        Runtime.World.ChangeScene("next", 1);

        Assert.Null(child.Parent);
        Assert.False(child.IsDestroyed);
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void A_hand_placed_copy_waits_until_its_object_comes_to_life()
    {
        var obj = Runtime.World.Create("sleeping");
        obj.SetActive(false);
        var copy = obj.AddComponent<HandPlaced>();
        // An inactive object has not run OnCreated yet, and claiming the instance is part of that
        // step.
        Assert.Null(HandPlaced.Instance);

        obj.SetActive(true);
        Assert.Same(copy, HandPlaced.Instance);
    }

    private sealed class CountingMgr : BaseManager<CountingMgr>
    {
        private CountingMgr() => Made++;

        public static int Made { get; private set; }
    }

    /// <summary>
    /// With no constructor written, C# supplies a public parameterless one, which is the first
    /// refused case.
    /// </summary>
    private sealed class PublicCtorMgr : BaseManager<PublicCtorMgr>
    {
    }

    /// <summary>
    /// The constructor is hidden but takes an int, so a search for a parameterless one finds
    /// nothing.
    /// </summary>
    private sealed class ParamCtorMgr : BaseManager<ParamCtorMgr>
    {
        private ParamCtorMgr(int value) => Value = value;

        public int Value { get; }
    }

    private sealed class FlakyMgr : BaseManager<FlakyMgr>
    {
        private FlakyMgr()
        {
            Made++;
            if (FailuresLeft > 0)
            {
                FailuresLeft--;
                throw new InvalidOperationException("not today");
            }
        }

        public static int FailuresLeft { get; set; }

        public static int Made { get; private set; }
    }

    private sealed class RacedMgr : BaseManager<RacedMgr>
    {
        /// <summary>
        /// Atomic, so that two constructions at the same moment would count as two and not be lost
        /// as one.
        /// </summary>
        private RacedMgr() => Interlocked.Increment(ref made);

        private static int made;

        public static int Made => Volatile.Read(ref made);
    }

    private sealed class InnerMgr : BaseManager<InnerMgr>
    {
        private InnerMgr()
        {
        }
    }

    private sealed class OuterMgr : BaseManager<OuterMgr>
    {
        /// <summary>
        /// Requests another manager while this one is still being made, so creation has to allow
        /// nesting across classes.
        /// </summary>
        private OuterMgr() => Inner = InnerMgr.Instance;

        public InnerMgr Inner { get; }
    }

    private sealed class SelfHosted : SingletonAutoMono<SelfHosted>
    {
        public string? Marker { get; set; }

        public int CreatedCalls { get; private set; }

        public bool SawItselfAsInstance { get; private set; }

        protected override void OnCreated()
        {
            CreatedCalls++;
            // True only if the instance is registered before OnCreated runs.
            SawItselfAsInstance = Instance == this;
        }
    }

    private sealed class HandPlaced : SingletonMono<HandPlaced>
    {
        public int SetUps { get; private set; }

        public bool WasDuplicate => IsDuplicate;

        protected override void OnCreated()
        {
            // Has to come first, because IsDuplicate is read right after it.
            base.OnCreated();
            // A duplicate skips its set-up, which keeps SetUps at 0 for the losing copy and at 1
            // for the winner.
            if (IsDuplicate)
            {
                return;
            }

            SetUps++;
        }
    }

    private sealed class Neighbour : Component
    {
        public bool Created { get; private set; }

        protected override void OnCreated() => Created = true;
    }
}

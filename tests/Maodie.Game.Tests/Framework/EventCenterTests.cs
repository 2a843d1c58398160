/*
 * Pins down the rules of the event centre: who is called, in which order, with what payload, and
 * what happens when signatures differ. Tests register callables on the shared
 * EventCenter.Instance, raise events and compare a list or counter filled by the listeners. Where
 * the stored state matters they look into eventDic, whose record for an event is typed by its
 * argument types. Removal works by delegate equality, so a test that removes a listener keeps the
 * delegate in a variable and passes it again.
 */
using Maodie.Engine.Diagnostics;
using Maodie.Game.Framework.EventCenter;
using Maodie.Tests;

namespace Maodie.Game.Tests.Framework;

public sealed class EventCenterTests : HostTest
{
    private static EventCenter Center => EventCenter.Instance;

    /// <summary>
    /// The number of arguments as text, which Subscription turns into matching add, remove and
    /// raise calls.
    /// </summary>
    public static TheoryData<string> Arities => new() { "0", "1", "2", "3" };

    [Fact]
    public void Event_names_and_values_are_the_shared_vocabulary()
    {
        // The position in this list is the number behind the name: E_Test must be 2 and 添加棉签 must
        // be 18. Inserting a member in the middle shifts those after it and fails here.
        string[] expected =
        [
            "E_Monster_Dead", "E_Player_GetReward", "E_Test", "E_SceneLoadChange",
            "E_Input_Skill1", "E_Input_Skill2", "E_Input_Skill3", "E_Input_Horizontal", "E_Input_Vertical",
            "E_TouchStart", "E_TouchMove", "E_TouchEnd", "E_MultiTouch", "E_Swipe",
            "添加奖励物件", "棉签抖动", "耄耋物件抖动", "耄耋数量增加", "添加棉签", "广告全开",
        ];

        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(E_EventType)));
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], ((E_EventType)i).ToString());
        }

        // Catches a member added after the last expected one, which the loop would not reach.
        Assert.Equal(expected.Length, Enum.GetValues<E_EventType>().Length);
    }

    [Fact]
    public void Raising_an_event_nobody_listens_to_is_silent()
    {
        Center.EventTrigger(E_EventType.E_Test);
        Center.EventTrigger(E_EventType.添加棉签, 3);
        Center.EventTrigger(E_EventType.耄耋物件抖动, "橘猫", 2);
        Center.EventTrigger(E_EventType.E_Swipe, 1f, 2f, 3f);
        Center.RemoveEventListener(E_EventType.E_Test, () => { });

        // Neither raising nor removing may create a record for an event without listeners.
        Assert.Empty(Center.eventDic);
        Assert.Empty(Logs.Entries);
    }

    [Theory]
    [MemberData(nameof(Arities))]
    public void Each_argument_count_delivers_its_payload_until_removed(string arity)
    {
        var heard = new List<string>();
        var (add, remove, raise) = Subscription(arity, heard);

        add();
        raise();
        remove();
        // The second raise follows the removal, so a single entry in the list proves both the
        // delivery and the removal.
        raise();

        Assert.Equal([arity switch
        {
            "0" => "()",
            "1" => "(7)",
            "2" => "(橘猫, 2)",
            _ => "(1, 2.5, True)",
        }], heard);
        AssertNoErrors();
    }

    [Fact]
    public void Listeners_are_called_in_the_order_they_were_added_with_the_same_payload()
    {
        var heard = new List<string>();
        Center.AddEventListener<int>(E_EventType.添加棉签, n => heard.Add("a" + n));
        Center.AddEventListener<int>(E_EventType.添加棉签, n => heard.Add("b" + n));

        Center.EventTrigger(E_EventType.添加棉签, 5);

        Assert.Equal(["a5", "b5"], heard);
    }

    [Fact]
    public void The_same_callable_added_twice_runs_twice_and_one_removal_takes_the_last_entry()
    {
        var heard = new List<string>();
        Action<int> a = n => heard.Add("a");
        Action<int> b = n => heard.Add("b");
        Center.AddEventListener(E_EventType.添加棉签, a);
        Center.AddEventListener(E_EventType.添加棉签, b);
        Center.AddEventListener(E_EventType.添加棉签, a);

        Center.EventTrigger(E_EventType.添加棉签, 1);
        Assert.Equal(["a", "b", "a"], heard);

        heard.Clear();
        // Removal searches from the end, so a, b, a becomes a, b and not b, a.
        Center.RemoveEventListener(E_EventType.添加棉签, a);
        Center.EventTrigger(E_EventType.添加棉签, 1);
        Assert.Equal(["a", "b"], heard);
    }

    [Fact]
    public void Removing_the_only_listener_keeps_an_empty_record_that_accepts_a_new_listener()
    {
        var calls = 0;
        Action<int> first = _ => calls++;
        Center.AddEventListener(E_EventType.添加棉签, first);
        var record = Center.eventDic[E_EventType.添加棉签];

        Center.RemoveEventListener(E_EventType.添加棉签, first);
        Center.EventTrigger(E_EventType.添加棉签, 1);
        Assert.Equal(0, calls);
        // The record outlives its last listener. It must be the same object, and raising it while
        // empty must call nothing and not fail.
        Assert.Same(record, Center.eventDic[E_EventType.添加棉签]);

        Center.AddEventListener<int>(E_EventType.添加棉签, n => calls += n);
        Center.EventTrigger(E_EventType.添加棉签, 4);
        Assert.Equal(4, calls);
        AssertNoErrors();
    }

    [Fact]
    public void Removing_a_callable_that_was_never_added_changes_nothing()
    {
        var calls = 0;
        Center.AddEventListener(E_EventType.棉签抖动, () => calls++);

        // This lambda is a different delegate from the one added, so nothing matches. Had it been
        // added instead, the count would have jumped by 100.
        Center.RemoveEventListener(E_EventType.棉签抖动, () => calls += 100);
        Center.EventTrigger(E_EventType.棉签抖动);

        Assert.Equal(1, calls);
        AssertNoErrors();
    }

    [Fact]
    public void Changes_made_by_listeners_during_a_raise_take_effect_from_the_next_raise()
    {
        var heard = new List<string>();
        Action late = () => heard.Add("late");
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself.
        Action? self = null;
        self = () =>
        {
            heard.Add("self");
            Center.RemoveEventListener(E_EventType.棉签抖动, self!);
            Center.AddEventListener(E_EventType.棉签抖动, late);
        };
        Action after = () => heard.Add("after");
        Center.AddEventListener(E_EventType.棉签抖动, self);
        Center.AddEventListener(E_EventType.棉签抖动, after);

        // The raise runs over the listeners as they stood when it began: self, after. Meanwhile
        // self takes itself out and appends late, so the next raise calls after, then late.
        Center.EventTrigger(E_EventType.棉签抖动);
        Assert.Equal(["self", "after"], heard);

        heard.Clear();
        Center.EventTrigger(E_EventType.棉签抖动);
        Assert.Equal(["after", "late"], heard);
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_is_still_called_in_that_raise()
    {
        var heard = new List<string>();
        Action second = () => heard.Add("second");
        Center.AddEventListener(E_EventType.棉签抖动, () =>
        {
            heard.Add("first");
            // The second listener is gone from the record at this point but still in the running
            // raise. Over two raises that gives first, second, then first alone.
            Center.RemoveEventListener(E_EventType.棉签抖动, second);
        });
        Center.AddEventListener(E_EventType.棉签抖动, second);

        Center.EventTrigger(E_EventType.棉签抖动);
        Center.EventTrigger(E_EventType.棉签抖动);

        Assert.Equal(["first", "second", "first"], heard);
    }

    [Fact]
    public void A_throwing_listener_ends_the_raise_and_the_exception_reaches_the_raiser()
    {
        var heard = new List<int>();
        Action<int> thrower = _ => throw new InvalidOperationException("boom");
        Center.AddEventListener<int>(E_EventType.添加棉签, heard.Add);
        Center.AddEventListener(E_EventType.添加棉签, thrower);
        // Stands behind the thrower and adds the negated value, so a missing -1 shows that the
        // first raise stopped at the exception.
        Center.AddEventListener<int>(E_EventType.添加棉签, n => heard.Add(-n));

        var error = Assert.Throws<InvalidOperationException>(() => Center.EventTrigger(E_EventType.添加棉签, 1));
        Assert.Equal("boom", error.Message);
        Assert.Equal([1], heard);

        // The failed raise leaves the registrations intact: with the thrower removed, raising 2
        // reaches both remaining listeners and adds 2 and -2.
        Center.RemoveEventListener(E_EventType.添加棉签, thrower);
        Center.EventTrigger(E_EventType.添加棉签, 2);
        Assert.Equal([1, 2, -2], heard);
    }

    /// <summary>
    /// Each case names an operation, performs it on an event registered with a single int, and
    /// gives the signature the error must report. Built-in types appear by their C# keyword, such
    /// as long, and the enum by its type name.
    /// </summary>
    public static TheoryData<string, Action<EventCenter>, string> Mismatches => new()
    {
        { "add without arguments", c => c.AddEventListener(E_EventType.添加棉签, () => { }), "()" },
        { "add with another type", c => c.AddEventListener<float>(E_EventType.添加棉签, _ => { }), "(float)" },
        { "add with more arguments", c => c.AddEventListener<string, int>(E_EventType.添加棉签, (_, _) => { }), "(string, int)" },
        { "remove without arguments", c => c.RemoveEventListener(E_EventType.添加棉签, () => { }), "()" },
        { "remove with three", c => c.RemoveEventListener<int, int, int>(E_EventType.添加棉签, (_, _, _) => { }), "(int, int, int)" },
        { "raise without payload", c => c.EventTrigger(E_EventType.添加棉签), "()" },
        { "raise with a long", c => c.EventTrigger(E_EventType.添加棉签, 3L), "(long)" },
        { "raise with an enum", c => c.EventTrigger(E_EventType.添加棉签, E_EventType.E_Test), "(E_EventType)" },
        { "raise with two", c => c.EventTrigger(E_EventType.添加棉签, 3, 4), "(int, int)" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_mismatched_signature_changes_nothing_and_logs_one_error(string what, Action<EventCenter> operation, string signature)
    {
        // The label just makes the cases tell apart in the test results.
        _ = what;
        var heard = new List<int>();
        Action<int> listener = heard.Add;
        Center.AddEventListener(E_EventType.添加棉签, listener);
        var record = (EventInfo<int>)Center.eventDic[E_EventType.添加棉签];
        // Delegates are immutable, so adding or removing a listener would put a different object
        // in this field. Comparing references afterwards therefore shows that the list was left
        // alone.
        var before = record.actions;

        operation(Center);

        Assert.Empty(heard);
        Assert.Same(record, Center.eventDic[E_EventType.添加棉签]);
        Assert.Same(before, record.actions);
        var error = Assert.Single(Logs.Errors);
        Assert.Equal($"事件 添加棉签 的参数类型不匹配: 已登记 (int), 本次 {signature}", error);

        // The correct signature still works after the rejected operation.
        Center.EventTrigger(E_EventType.添加棉签, 9);
        Assert.Equal([9], heard);
    }

    [Fact]
    public void Types_must_match_exactly_not_by_assignability()
    {
        var heard = new List<object>();
        Center.AddEventListener<object>(E_EventType.添加奖励物件, heard.Add);

        // The type argument is inferred as string, which differs from the registered object
        // although a string could be assigned to it. This raise logs the error; the next one names
        // object explicitly and is delivered.
        Center.EventTrigger(E_EventType.添加奖励物件, "reward");
        Center.EventTrigger<object>(E_EventType.添加奖励物件, "reward");

        Assert.Equal(["reward"], heard);
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void Claer_forgets_one_event_so_the_next_add_may_pick_another_signature()
    {
        var heard = new List<string>();
        Center.AddEventListener<int>(E_EventType.添加棉签, n => heard.Add("old" + n));
        Center.AddEventListener(E_EventType.棉签抖动, () => heard.Add("shake"));

        Center.Claer(E_EventType.添加棉签);
        // Without the Claer call this would be refused as a mismatch with the int record.
        Center.AddEventListener<string, int>(E_EventType.添加棉签, (s, n) => heard.Add(s + n));
        Center.EventTrigger(E_EventType.添加棉签, "new", 1);
        // The other event keeps its listener, so the clearing touched one record.
        Center.EventTrigger(E_EventType.棉签抖动);

        Assert.IsType<EventInfo<string, int>>(Center.eventDic[E_EventType.添加棉签]);
        Assert.Equal(["new1", "shake"], heard);
        AssertNoErrors();
    }

    [Fact]
    public void Clear_forgets_every_event()
    {
        var calls = 0;
        Center.AddEventListener(E_EventType.棉签抖动, () => calls++);
        Center.AddEventListener<int>(E_EventType.添加棉签, _ => calls++);

        Center.Clear();
        Center.EventTrigger(E_EventType.棉签抖动);
        Center.EventTrigger(E_EventType.添加棉签, 1);
        // Forgetting an event that has no record is accepted silently, as the empty log below
        // confirms.
        Center.Claer(E_EventType.E_Test);

        Assert.Equal(0, calls);
        Assert.Empty(Center.eventDic);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void Registrations_outlive_frames_and_scene_changes()
    {
        var calls = 0;
        Center.AddEventListener(E_EventType.棉签抖动, () => calls++);
        Host.Step(3);
        // The registration must survive both plain frames and a change of scene; a listener that
        // should end with its scene has to be removed explicitly.
        Maodie.Engine.Runtime.World.ChangeScene(GameStart.BattleSceneName, 1);
        Host.Step();

        Center.EventTrigger(E_EventType.棉签抖动);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Returns three actions that share one delegate, held in a local variable. Removal needs that
    /// same delegate, since a lambda written again in the remove call would not match. The text
    /// each listener records must agree with the expected strings in the test that uses it.
    /// </summary>
    private static (Action Add, Action Remove, Action Raise) Subscription(string arity, List<string> heard)
    {
        const E_EventType name = E_EventType.E_Test;
        switch (arity)
        {
            case "0":
                Action f0 = () => heard.Add("()");
                return (() => Center.AddEventListener(name, f0), () => Center.RemoveEventListener(name, f0), () => Center.EventTrigger(name));
            case "1":
                Action<int> f1 = a => heard.Add($"({a})");
                return (() => Center.AddEventListener(name, f1), () => Center.RemoveEventListener(name, f1), () => Center.EventTrigger(name, 7));
            case "2":
                Action<string, int> f2 = (a, b) => heard.Add($"({a}, {b})");
                return (() => Center.AddEventListener(name, f2), () => Center.RemoveEventListener(name, f2), () => Center.EventTrigger(name, "橘猫", 2));
            default:
                // Formatted with the invariant culture so that 2.5 keeps its decimal point on
                // machines whose culture writes a comma.
                Action<int, double, bool> f3 = (a, b, c) => heard.Add(FormattableString.Invariant($"({a}, {b}, {c})"));
                return (() => Center.AddEventListener(name, f3), () => Center.RemoveEventListener(name, f3), () => Center.EventTrigger(name, 1, 2.5, true));
        }
    }
}

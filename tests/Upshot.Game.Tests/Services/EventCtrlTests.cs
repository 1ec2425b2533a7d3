/*
 * Tests the event bus: calling order, removal, changes made while an event is being dispatched,
 * failing listeners, log lines and the table of events. Listener objects append to one shared list
 * of calls, which makes the order across listeners visible. A listener's during hook runs test
 * code in the middle of a dispatch, to subscribe, unsubscribe or throw.
 */
using Upshot.Engine;
using Upshot.Game.Tests.Fixtures;
using Upshot.Services;

namespace Upshot.Game.Tests.Services;

[Collection(InstalledServices.Name)]
public class EventCtrlTests
{
    private sealed class Listener
    {
        private readonly string tag;
        private readonly List<string> calls;
        /// <summary>
        /// Runs after the call has been recorded, so a listener that throws or removes itself still
        /// leaves its entry in the list.
        /// </summary>
        public Action<Listener> during;

        public Listener(string tag, List<string> calls)
        {
            this.tag = tag;
            this.calls = calls;
        }

        public void OnEvent(object sender, object arg)
        {
            // A null sender or argument adds no text, so a dispatch with two nulls is recorded as
            // "a::".
            calls.Add(tag + ":" + sender + ":" + arg);
            during?.Invoke(this);
        }

        public void OnOther(object sender, object arg) => calls.Add(tag + ":other");

        /// <summary>
        /// The bus writes this text in its log lines to name the target of a callback.
        /// </summary>
        public override string ToString() => "listener " + tag;
    }

    /// <summary>
    /// Every call makes a separate bus, so subscriptions do not carry over between tests.
    /// </summary>
    private static EventCtrl NewBus() => new SceneObject("EventCtrl").AddComponent<EventCtrl>();

    [Fact]
    public void Listeners_are_called_in_the_order_they_subscribed_with_sender_and_argument()
    {
        var bus = NewBus();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        // b subscribes before a, so the expected result cannot come from sorting by tag. The
        // lower-case "e" is a different event, which is why a:other is missing from the calls.
        bus.AddListener("E", b.OnEvent);
        bus.AddListener("E", a.OnEvent);
        bus.AddListener("E", b.OnOther);
        bus.AddListener("e", a.OnOther);

        bus.TriggerEvent("E", "s", 7);

        Assert.Equal(new[] { "b:s:7", "a:s:7", "b:other" }, calls);
    }

    /// <summary>
    /// The test subscribes a, b, a. Removing a.OnEvent takes out both a entries and leaves b;
    /// removing b.OnEvent leaves a twice; a.OnOther was not subscribed, so all three remain.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        // what is removed with a freshly made callback → who still hears the event
        { "a.OnEvent", new[] { "b:s:1" } },
        { "b.OnEvent", new[] { "a:s:1", "a:s:1" } },
        { "a.OnOther", new[] { "a:s:1", "b:s:1", "a:s:1" } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Unsubscribing_with_a_fresh_callback_removes_every_listener_of_that_target_and_method_only(string removed, string[] heard)
    {
        var bus = NewBus();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        bus.AddListener("E", a.OnEvent);
        bus.AddListener("E", b.OnEvent);
        bus.AddListener("E", a.OnEvent);

        // Each conversion from a method makes a new delegate, so removal has to match by target
        // and method. Matching by reference would leave callers unable to unsubscribe by naming
        // the method again.
        Action<object, object> fresh = removed switch
        {
            "a.OnEvent" => a.OnEvent,
            "b.OnEvent" => b.OnEvent,
            _ => a.OnOther,
        };
        bus.RemoveListener("E", fresh);
        bus.TriggerEvent("E", "s", 1);

        Assert.Equal(heard, calls);
    }

    [Fact]
    public void A_listener_that_leaves_during_its_call_skips_and_repeats_nobody()
    {
        var bus = NewBus();
        var calls = new List<string>();
        var listeners = new[] { "a", "b", "c", "d" }.Select(t => new Listener(t, calls)).ToArray();
        foreach (var l in listeners) bus.AddListener("E", l.OnEvent);
        // b removes itself during its own call. A loop by index over the live list would then find
        // d where c had been and skip c.
        listeners[1].during = self => bus.RemoveListener("E", self.OnEvent);

        bus.TriggerEvent("E", null, null);
        // b is still heard in this dispatch, since its call was under way when it left; the next
        // dispatch omits it.
        Assert.Equal(new[] { "a::", "b::", "c::", "d::" }, calls);
        calls.Clear();
        bus.TriggerEvent("E", null, null);
        Assert.Equal(new[] { "a::", "c::", "d::" }, calls);
    }

    [Fact]
    public void A_listener_removed_by_an_earlier_one_is_not_called_and_one_added_hears_the_next_dispatch()
    {
        var bus = NewBus();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        var c = new Listener("c", calls);
        bus.AddListener("E", a.OnEvent);
        bus.AddListener("E", b.OnEvent);
        // Clears its own hook at the end, so the second dispatch does not subscribe c again.
        a.during = _ =>
        {
            bus.RemoveListener("E", b.OnEvent);
            bus.AddListener("E", c.OnEvent);
            a.during = null;
        };

        bus.TriggerEvent("E", null, null);
        // b had not been reached when a removed it, so it is not called. c was added during this
        // dispatch and has to wait for the next.
        Assert.Equal(new[] { "a::" }, calls);
        bus.TriggerEvent("E", null, null);
        Assert.Equal(new[] { "a::", "a::", "c::" }, calls);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_hear_the_event()
    {
        using var fx = new SceneFixture(null);
        // The exception is thrown on purpose, so the host is told beforehand to expect faults.
        fx.Host.ExpectFaults();
        var bus = NewBus();
        var calls = new List<string>();
        var a = new Listener("a", calls) { during = _ => throw new InvalidOperationException("dialog broke") };
        var b = new Listener("b", calls);
        bus.AddListener("E", a.OnEvent);
        bus.AddListener("E", b.OnEvent);
        using var log = new Log.Capture();

        bus.TriggerEvent("E", null, null);

        Assert.Equal(new[] { "a::", "b::" }, calls);
        // The exception does not escape TriggerEvent: it is counted by the host's runtime and
        // logged as an error, and dispatch goes on to b.
        Assert.Equal(1, fx.Host.runtime.ExceptionCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("dialog broke"));
    }

    [Fact]
    public void Subscribing_and_unsubscribing_write_their_lines_and_publishing_writes_none()
    {
        var bus = NewBus();
        var a = new Listener("a", new List<string>());
        using var log = new Log.Capture();

        bus.AddListener("VideoAdsRewarded", a.OnEvent);
        bus.TriggerEvent("VideoAdsRewarded", null, null);
        bus.RemoveListener("VideoAdsRewarded", a.OnEvent);
        bus.RemoveListener("VideoAdsRewarded", a.OnEvent);
        bus.RemoveListener("NeverSeen", a.OnEvent);
        bus.TriggerEvent("VideoAdsRewarded", null, null);
        bus.TriggerEvent("NeverSeen", null, null);

        // Each RemoveListener call writes a line, even the second one, which finds nothing to
        // remove, and the one for an event that was not subscribed. The three TriggerEvent calls
        // add nothing.
        Assert.Equal(new[]
        {
            "AddListener: VideoAdsRewarded : listener a",
            "RemoveListener: VideoAdsRewarded : listener a",
            "RemoveListener: VideoAdsRewarded : listener a",
            "RemoveListener: NeverSeen : listener a",
        }, log.Infos);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void An_event_stays_in_the_table_after_its_last_listener_left_and_an_unknown_one_is_never_added()
    {
        var bus = NewBus();
        var a = new Listener("a", new List<string>());
        bus.AddListener("E", a.OnEvent);
        bus.RemoveListener("E", a.OnEvent);
        bus.RemoveListener("F", a.OnEvent);
        bus.TriggerEvent("G", null, null);

        // E keeps its entry with an empty list. Neither removing from F nor triggering G creates
        // one, so only AddListener adds names to the table here.
        Assert.Equal(new[] { "E" }, bus.eventDictionary.Keys);
        Assert.Equal(0, bus.eventDictionary["E"].Count);
    }

    [Fact]
    public void A_component_listener_is_named_by_its_object_and_type_in_the_log()
    {
        var bus = NewBus();
        var dialog = new SceneObject("MenuContinue").AddComponent<Dialog>();
        using var log = new Log.Capture();
        bus.AddListener(EventName.VideoAdsRewarded, dialog.OnEvent_VideoAdsRewarded);
        Assert.Equal(new[] { "AddListener: VideoAdsRewarded : MenuContinue (Dialog)" }, log.Infos);
    }

    /// <summary>
    /// Does not override ToString, so the logged name comes from the Behaviour base: the object's
    /// name, then the type in brackets.
    /// </summary>
    private sealed class Dialog : Behaviour
    {
        public void OnEvent_VideoAdsRewarded(object sender, object arg) { }
    }

    [Fact]
    public void A_missing_listener_or_name_is_refused_with_a_warning()
    {
        var bus = NewBus();
        var a = new Listener("a", new List<string>());
        using var log = new Log.Capture();
        bus.AddListener("E", null);
        bus.AddListener(null, a.OnEvent);
        bus.TriggerEvent(null, null, null);
        // The three calls give two warnings between them, none throws, and no entry is left in the
        // table.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Empty(bus.eventDictionary);
    }
}

using Upshot.Engine;

namespace Upshot.Services;

/// <summary>
/// The event bus of the battle scene: listeners subscribe under an event name and are called,
/// in the order they subscribed, with the publisher's sender and argument. It is how the ad
/// controller, which outlives every scene, reaches whichever dialog is on screen.
/// </summary>
public class EventCtrl : Behaviour
{
    public static EventCtrl Instance;

    /// <summary>Events by exact name; an entry stays once made, also with no listener left.</summary>
    public readonly Dictionary<string, MyEvent> eventDictionary = new(StringComparer.Ordinal);

    protected override void Awake() => Instance = this;

    public void AddListener(string eventName, Action<object, object> listener)
    {
        if (eventName == null || listener == null)
        {
            Log.Warning("AddListener: " + eventName + " : no event name or no listener, ignored");
            return;
        }
        if (!eventDictionary.TryGetValue(eventName, out var e))
        {
            e = new MyEvent();
            eventDictionary.Add(eventName, e);
        }
        e.AddListener(listener);
        Log.Info("AddListener: " + eventName + " : " + listener.Target);
    }

    public void RemoveListener(string eventName, Action<object, object> listener)
    {
        if (eventName != null && listener != null && eventDictionary.TryGetValue(eventName, out var e))
            e.RemoveListener(listener);
        Log.Info("RemoveListener: " + eventName + " : " + listener?.Target);
    }

    /// <summary>Calls every listener of the event before it returns; a name nobody subscribed to is ignored.</summary>
    public void TriggerEvent(string eventName, object sender, object arg)
    {
        if (eventName != null && eventDictionary.TryGetValue(eventName, out var e)) e.Invoke(sender, arg);
    }

    /// <summary>
    /// An ordered list of listeners. Two listeners are the same when they name the same target
    /// and method, so a subscriber can leave with a freshly made callback.
    /// </summary>
    public sealed class MyEvent
    {
        // Replaced, never changed in place: a dispatch walks the array it started with, so a
        // listener leaving during its own call neither skips nor repeats the others.
        private Action<object, object>[] listeners = Array.Empty<Action<object, object>>();

        public int Count => listeners.Length;

        public void AddListener(Action<object, object> listener)
        {
            if (listener == null) return;
            var next = new Action<object, object>[listeners.Length + 1];
            Array.Copy(listeners, next, listeners.Length);
            next[^1] = listener;
            listeners = next;
        }

        /// <summary>Removes every listener equal to <paramref name="listener"/>.</summary>
        public void RemoveListener(Action<object, object> listener)
        {
            if (listener == null) return;
            int keep = 0;
            for (int i = 0; i < listeners.Length; i++) if (!listeners[i].Equals(listener)) keep++;
            if (keep == listeners.Length) return;
            var next = keep == 0 ? Array.Empty<Action<object, object>>() : new Action<object, object>[keep];
            int k = 0;
            for (int i = 0; i < listeners.Length; i++) if (!listeners[i].Equals(listener)) next[k++] = listeners[i];
            listeners = next;
        }

        public void Invoke(object sender, object arg)
        {
            var snapshot = listeners;
            for (int i = 0; i < snapshot.Length; i++)
            {
                var l = snapshot[i];
                // one that an earlier listener of this dispatch unsubscribed (a dialog it closed) is not called
                if (!ReferenceEquals(snapshot, listeners) && !IsSubscribed(l)) continue;
                try { l(sender, arg); }
                catch (Exception e) { Runtime.ReportException(e, "event listener " + l.Method.Name + " of " + l.Target); }
            }
        }

        private bool IsSubscribed(Action<object, object> listener)
        {
            var now = listeners;
            for (int i = 0; i < now.Length; i++) if (now[i].Equals(listener)) return true;
            return false;
        }
    }
}

namespace Triform.Engine;

// Animation events: gathered while the layers step, fired in the order they fall in the frame.
public sealed partial class Animator
{
    /// <summary>Queues the events of the state's leading clip that fall in (from, to] (or [from, to] on a fresh start).</summary>
    private void Gather(int l, AnimatorState st, float from, float to, bool fresh, int slot)
    {
        if (st == null || to <= from) return;
        var w = _live.ClipWeights;
        int n = Weigh(st, w);
        if (n == 0) return;
        int lead = 0;
        for (int i = 1; i < n; i++) if (w[i] > w[lead]) lead = i;
        var clip = st.ClipAt(lead);
        if (clip == null) return;
        var evs = clip._eventArr;
        if (evs.Length == 0) return;
        float len = MathF.Max(clip.length, MinLength);
        float span = to - from;
        if (clip.loop)
        {
            int k0 = (int)MathF.Floor(from), k1 = (int)MathF.Floor(to);
            if (k1 - k0 > 64) k0 = k1 - 64; // a huge jump fires the last cycles only
            for (int k = k0; k <= k1; k++)
                for (int i = 0; i < evs.Length; i++)
                {
                    float pos = k + Math.Clamp(evs[i].time / len, 0f, 1f);
                    if ((pos > from || (fresh && pos >= from)) && pos <= to) Queue(evs[i], (pos - from) / span, l, slot);
                }
        }
        else
        {
            float end = MathF.Min(to, 1f);
            for (int i = 0; i < evs.Length; i++)
            {
                float pos = Math.Clamp(evs[i].time / len, 0f, 1f);
                if ((pos > from || (fresh && pos >= from)) && pos <= end) Queue(evs[i], (pos - from) / span, l, slot);
            }
        }
    }

    private void Queue(AnimationEvent e, float at, int layer, int slot)
    {
        var lv = _live;
        if (lv.EventCount == lv.Events.Length) Array.Resize(ref lv.Events, lv.Events.Length * 2);
        lv.Events[lv.EventCount++] = new PendingEvent { Event = e, At = at, Order = lv.EventCount };
    }

    private static void SortEvents(Live lv)
    {
        // Insertion sort: stable, and the list is short and mostly in order already.
        var a = lv.Events;
        for (int i = 1; i < lv.EventCount; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].At > x.At || (a[j].At == x.At && a[j].Order > x.Order))) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        var comps = _go._components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || c is Transform) continue;
            bool got = Messages.Invoke(c, e.functionName, e.argument);
            // An event's argument is optional for its receiver: fall back to a parameterless operation.
            if (!got && e.argument.HasValue) got = Messages.Invoke(c, e.functionName, MessageArg.None);
            any |= got;
        }
        if (!any && FirstWarning(4, e.functionName, 0)) Log.Warning($"Animation event '{e.functionName}' on '{Name}' has no receiver.");
    }
}

/*
 * Runs waiting work for a scene's components against two clocks, scaled and unscaled time.
 * RoutineRunner keeps a stack of enumerators per routine and advances it to its next wait, first
 * inside Start and then from Step; DelayedCalls keeps one-shot callbacks with a due time. Stopping
 * or cancelling only marks an entry, and the next Step removes it, so Step must keep being called
 * for work to progress and for ended entries to leave the lists. Exceptions from this work are
 * logged, unless the scene's ThrowOnCallbackError lets them through.
 */
using System.Collections;

namespace Engine;

/// <summary>Yield this from a routine to wait a number of seconds of scaled time. Reusable: it holds no state of its own.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait a number of seconds of unscaled (real) time.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    /// <summary>
    /// The innermost enumerator is on top; those below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Compared with unscaled time when Unscaled is set, otherwise with scaled time.
    /// </summary>
    internal double ResumeAt;
    internal bool Unscaled;
    internal bool Done;
    public bool IsRunning => !Done;
}

/// <summary>Steps timed routines once per frame, after tweens.</summary>
/// <remarks>A routine yields null (next frame), a <see cref="WaitSeconds"/>, a <see cref="WaitRealSeconds"/> or a nested enumerator.</remarks>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private readonly Stack<Routine> _free = new();
    private bool _stepping;

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    /// <summary>
    /// Runs the body at once, before listing it. A body that ends before its first wait never
    /// enters the list, and the caller gets null.
    /// </summary>
    internal Routine? Start(Component owner, IEnumerator body)
    {
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.Owner = owner;
        r.Done = false;
        r.Stack.Clear();
        r.Stack.Push(body);
        // Unscaled needs no reset: each path in Advance that leaves a routine waiting sets it.
        r.ResumeAt = 0;
        Advance(r);
        if (r.Done)
        {
            Recycle(r);
            return null;
        }
        _routines.Add(r);
        return r;
    }

    internal void Stop(Routine? r)
    {
        if (r != null)
        {
            // Only marked, because removing it here would shift the list while Step walks it by
            // index.
            r.Done = true;
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Done = true;
            }
        }
    }

    /// <summary>
    /// Matches by object, so the listed routines of all its components end together.
    /// </summary>
    internal void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.GameObject == go)
            {
                r.Done = true;
            }
        }
    }

    internal void Step()
    {
        // Keeps a routine body from re-entering Step, which would compact the list under the outer
        // loop's index.
        if (_stepping)
        {
            return;
        }
        _stepping = true;
        var time = _scene.Time;
        // Fixed before the loop: a routine started during this pass lands beyond n. Start already
        // ran it to its first yield, so its next turn comes in the following Step.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done)
            {
                continue;
            }
            double now = r.Unscaled ? time.UnscaledTimeSinceStart : time.TimeSinceStart;
            // The 1e-9 absorbs rounding: ten steps of 0.1 add up to 0.9999999999999999 in doubles,
            // and a wait until 1.0 still ends then.
            if (now + 1e-9 >= r.ResumeAt)
            {
                Advance(r);
            }
        }
        // Closes the gaps in place, keeping order: A, ended B, C becomes A, C with w = 2, and the
        // one leftover slot is cut off. No routine code runs here, so nothing sees the half-moved
        // list.
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Done)
            {
                Recycle(r);
            }
            else
            {
                _routines[w++] = r;
            }
        }
        _routines.RemoveRange(w, _routines.Count - w);
        _stepping = false;
    }

    private void Recycle(Routine r)
    {
        r.Stack.Clear();
        r.Owner = null!;
        _free.Push(r);
    }

    /// <summary>
    /// Runs the routine until it waits, ends or is stopped. It loops because entering a nested
    /// enumerator, or returning from one, does not by itself cost a frame.
    /// </summary>
    private void Advance(Routine r)
    {
        var time = _scene.Time;
        while (r.Stack.Count > 0 && !r.Done)
        {
            var top = r.Stack.Peek();
            bool moved;
            if (_scene.ThrowOnCallbackError)
            {
                moved = top.MoveNext();
            }
            else
            {
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Error($"Routine on {r.Owner}: {e}");
                    // Ends the whole routine; the outer enumerators on the stack are not resumed
                    // and do not see the exception.
                    r.Done = true;
                    return;
                }
            }
            if (!moved)
            {
                // The enumerator below, if there is one, carries on within this same call.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                // The added 1e-7 is larger than Step's 1e-9 slack, so a Step at the same scaled
                // time does not resume the routine; scaled time has to move on first.
                case null:
                    r.Unscaled = false;
                    r.ResumeAt = time.TimeSinceStart + 1e-7; // next frame
                    return;
                case WaitSeconds w:
                    r.Unscaled = false;
                    // Yielded at 2.0 with 0.5 seconds, this gives 2.5. Unlike null, a wait of 0
                    // can end in a Step at the same time.
                    r.ResumeAt = time.TimeSinceStart + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    r.Unscaled = true;
                    r.ResumeAt = time.UnscaledTimeSinceStart + w.Seconds;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                // Any other value, such as a boxed number, waits like null.
                default:
                    r.Unscaled = false;
                    r.ResumeAt = time.TimeSinceStart + 1e-7;
                    return;
            }
        }
        r.Done = true;
    }
}

/// <summary>Delayed calls, stepped once per frame after the routines. Entries are pooled; the state form allocates nothing.</summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Either Plain is set, or Stateful, Invoker and State are set together; Step tests Plain to
    /// tell the two forms apart.
    /// </summary>
    private struct Entry
    {
        public Component Owner;
        public Action? Plain;
        public Delegate? Stateful;
        public Action<Delegate, object>? Invoker;
        public object? State;
        public double Due;
        public bool Unscaled;
        public bool Cancelled;
    }

    private readonly Scene _scene;
    private Entry[] _entries = new Entry[32];
    private int _count;
    /// <summary>
    /// Due entries that Step copies out before calling them; a field, so the array is reused
    /// between frames.
    /// </summary>
    private Entry[] _firing = new Entry[32];

    internal DelayedCalls(Scene scene) => _scene = scene;

    public int Count => _count;

    /// <summary>
    /// At time 12.5 a delay of 0.25 is due at 12.75. A delay of zero or less is due at the next
    /// Step.
    /// </summary>
    internal void Schedule(Component owner, Action action, float delay, bool unscaled)
    {
        var t = _scene.Time;
        Add(new Entry
        {
            Owner = owner,
            Plain = action,
            Due = (unscaled ? t.UnscaledTimeSinceStart : t.TimeSinceStart) + delay,
            Unscaled = unscaled,
        });
    }

    /// <summary>
    /// Leaves Unscaled false, so this form runs on scaled time.
    /// </summary>
    internal void Schedule<TState>(Component owner, Action<TState> action, TState state, float delay) where TState : class
    {
        Add(new Entry
        {
            Owner = owner,
            Stateful = action,
            Invoker = Invoker<TState>.Call,
            State = state,
            Due = _scene.Time.TimeSinceStart + delay,
        });
    }

    private static class Invoker<TState> where TState : class
    {
        /// <summary>
        /// Made once per TState, it casts back the types that Entry stores as Delegate and object.
        /// Sharing it avoids a new closure for each scheduled call.
        /// </summary>
        public static readonly Action<Delegate, object> Call = static (d, s) => ((Action<TState>)d)((TState)s);
    }

    private void Add(in Entry e)
    {
        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, _count * 2);
        }
        _entries[_count++] = e;
    }

    internal void CancelAll(Component owner)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_entries[i].Owner == owner)
            {
                // A marked entry still counts in Count until the next Step drops it.
                _entries[i].Cancelled = true;
            }
        }
    }

    internal void Step()
    {
        var t = _scene.Time;
        int fire = 0;
        int w = 0;
        // Splits the entries before any callback runs, so a callback may schedule more, and even
        // grow _entries, without disturbing this loop. Since w never passes i, no unread entry is
        // overwritten.
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Cancelled)
            {
                continue;
            }
            double now = e.Unscaled ? t.UnscaledTimeSinceStart : t.TimeSinceStart;
            if (now + 1e-9 >= e.Due)
            {
                if (fire == _firing.Length)
                {
                    Array.Resize(ref _firing, fire * 2);
                }
                // Order follows scheduling, not due time: if A, due at 2.0, was scheduled before
                // B, due at 1.5, a Step at 2.1 fires A first.
                _firing[fire++] = e;
            }
            else
            {
                _entries[w++] = e;
            }
        }
        // Drops the references in the vacated slots, so finished calls do not keep owners,
        // delegates or state alive.
        Array.Clear(_entries, w, _count - w);
        _count = w;
        // Fire in scheduling order; calls made while firing are queued for their own due time.
        for (int i = 0; i < fire; i++)
        {
            ref var e = ref _firing[i];
            // Tested just before the call, because an earlier callback in this pass may have
            // destroyed the owner. A disabled owner still gets its call.
            if (e.Owner.IsDestroyed)
            {
                continue;
            }
            // With ThrowOnCallbackError off, a failing call is logged and the remaining ones still
            // run.
            try
            {
                if (e.Plain != null)
                {
                    e.Plain();
                }
                else
                {
                    e.Invoker!(e.Stateful!, e.State!);
                }
            }
            catch (Exception ex) when (!_scene.ThrowOnCallbackError)
            {
                Log.Error($"Delayed call on {e.Owner}: {ex}");
            }
        }
        Array.Clear(_firing, 0, fire);
    }
}

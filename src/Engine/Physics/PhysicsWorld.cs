namespace Engine.Physics;

/// <summary>Takes every hit of a raycast; a struct handler keeps the query free of allocations.</summary>
public interface IRayHitHandler
{
    /// <summary>Called for each hit, in no particular order; return false to stop the query.</summary>
    bool OnHit(in RaycastHit hit);
}

/// <summary>
/// The scene's colliders: raycasts limited by layer and distance, and trigger reports once per physics step.
/// </summary>
/// <remarks>
/// Step order: for every registered trigger (in registration order) the overlapping colliders are found first,
/// without callbacks; then each trigger's receivers get <see cref="ITriggerReceiver.OnTriggerExit"/> for the overlaps
/// that ended and <see cref="ITriggerReceiver.OnTriggerStay"/> for the current ones, in registration order of the
/// other colliders. Colliders on the trigger's own object, its ancestors or descendants are ignored, so a unit's
/// trigger volume never reports the unit's own body. A trigger that is itself disabled drops its overlaps without
/// exit reports (its receivers are switched off with it). A trigger meets only colliders on its
/// <see cref="Collider.TriggerLayers"/>.
/// </remarks>
public sealed class PhysicsWorld : ISceneSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private Collider[] _stepColliders = new Collider[16];
    private WorldShape[] _stepShapes = new WorldShape[16];
    private int[] _stepLayers = new int[16];
    private int[] _candidates = new int[16];
    private Bounds[] _candidateBounds = new Bounds[16];
    private Collider[] _stepTriggers = new Collider[16];
    private readonly Scene _scene;

    private PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>The scene's physics world, created and registered in <see cref="FramePhase.Physics"/> on first use.</summary>
    public static PhysicsWorld Get(Scene scene)
    {
        var world = scene.GetService<PhysicsWorld>();
        if (world == null)
        {
            world = new PhysicsWorld(scene);
            scene.AddSystem(FramePhase.Physics, world);
        }
        return world;
    }

    /// <summary>The physics world of the active scene.</summary>
    public static PhysicsWorld Active => Get(Scene.Current);

    /// <summary>Colliders taking part in queries (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    internal void Register(Collider c)
    {
        if (c.World == this)
        {
            return;
        }
        c.World = this;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            AddTrigger(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this)
        {
            return;
        }
        c.World = null;
        _colliders.Remove(c);
        if (c.IsTrigger)
        {
            RemoveTrigger(c);
        }
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger)
        {
            AddTrigger(c);
        }
        else
        {
            RemoveTrigger(c);
        }
    }

    private void AddTrigger(Collider c)
    {
        c.Overlaps ??= new List<Collider>(4);
        c.OverlapsNext ??= new List<Collider>(4);
        c.Overlaps.Clear();
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        _triggers.Remove(c);
        c.Overlaps?.Clear();
        c.OverlapsNext?.Clear();
    }

    // ---- raycasts ---------------------------------------------------------------------------

    /// <summary>
    /// The nearest non-trigger collider on a layer of <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/>. A collider that contains the ray's origin is not hit.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        var nearest = new NearestHit();
        RaycastAll(ray, maxDistance, layerMask, ref nearest);
        hit = nearest.Hit;
        return nearest.Found;
    }

    /// <summary>Every non-trigger collider hit within the distance on the masked layers, handed to <paramref name="handler"/>.</summary>
    public void RaycastAll<THandler>(Ray ray, float maxDistance, int layerMask, ref THandler handler)
        where THandler : struct, IRayHitHandler
    {
        if (ray.Direction == default)
        {
            return;
        }
        // PERF: indexed loop over the live list; a handler must not enable or disable colliders.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0)
            {
                continue;
            }
            if (c.Shape.Raycast(ray, out float t) && t <= maxDistance)
            {
                if (!handler.OnHit(new RaycastHit(c, ray.GetPoint(t), t)))
                {
                    return;
                }
            }
        }
    }

    /// <summary>The nearest hits, sorted by distance, written to <paramref name="results"/>; returns how many were written.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, Span<RaycastHit> results)
    {
        int count = 0;
        if (results.Length == 0 || ray.Direction == default)
        {
            return 0;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0)
            {
                continue;
            }
            if (!c.Shape.Raycast(ray, out float t) || t > maxDistance)
            {
                continue;
            }
            if (count == results.Length && t >= results[count - 1].Distance)
            {
                continue;
            }
            // Insertion into the sorted prefix, dropping the farthest when full.
            int j = count < results.Length ? count++ : count - 1;
            while (j > 0 && results[j - 1].Distance > t)
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = new RaycastHit(c, ray.GetPoint(t), t);
        }
        return count;
    }

    private struct NearestHit : IRayHitHandler
    {
        public RaycastHit Hit;
        public bool Found;

        public bool OnHit(in RaycastHit hit)
        {
            if (!Found || hit.Distance < Hit.Distance)
            {
                Hit = hit;
                Found = true;
            }
            return true;
        }
    }

    // ---- trigger step -----------------------------------------------------------------------

    /// <summary>One physics step: find every trigger's overlaps, then report exits and stays.</summary>
    public void Step(Scene scene)
    {
        int nc = _colliders.Count;
        int nt = _triggers.Count;
        if (nt == 0)
        {
            return;
        }
        EnsureCapacity(ref _stepColliders, nc);
        EnsureCapacity(ref _stepShapes, nc);
        EnsureCapacity(ref _stepLayers, nc);
        EnsureCapacity(ref _candidates, nc);
        EnsureCapacity(ref _candidateBounds, nc);
        EnsureCapacity(ref _stepTriggers, nt);
        int wanted = 0;
        for (int i = 0; i < nt; i++)
        {
            var t = _triggers[i];
            _stepTriggers[i] = t;
            wanted |= t.TriggerLayers;
        }
        // The colliders some trigger can meet, in registration order, with their boxes side by side for the first test.
        int na = 0;
        for (int i = 0; i < nc; i++)
        {
            var c = _colliders[i];
            c.StepIndex = i;
            _stepColliders[i] = c;
            int layer = 1 << c.GameObject.Layer;
            _stepLayers[i] = layer;
            if ((layer & wanted) != 0 || c.IsTrigger)
            {
                _stepShapes[i] = c.Shape;
                if ((layer & wanted) != 0)
                {
                    _candidates[na] = i;
                    _candidateBounds[na] = _stepShapes[i].Bounds;
                    na++;
                }
            }
        }

        // Pass 1: overlaps, no callbacks, so that a callback cannot change what this step sees.
        for (int ti = 0; ti < nt; ti++)
        {
            var trigger = _stepTriggers[ti];
            var next = trigger.OverlapsNext!;
            next.Clear();
            int self = trigger.StepIndex;
            int meets = trigger.TriggerLayers;
            ref readonly WorldShape shape = ref _stepShapes[self];
            var box = shape.Bounds;
            var triggerTransform = trigger.Transform;
            for (int ai = 0; ai < na; ai++)
            {
                int ci = _candidates[ai];
                if (ci == self || (_stepLayers[ci] & meets) == 0 || !box.Intersects(_candidateBounds[ai]))
                {
                    continue;
                }
                var other = _stepColliders[ci];
                var otherTransform = other.Transform;
                if (otherTransform == triggerTransform || otherTransform.IsChildOf(triggerTransform) || triggerTransform.IsChildOf(otherTransform))
                {
                    continue;
                }
                if (WorldShape.Overlaps(shape, _stepShapes[ci]))
                {
                    next.Add(other);
                }
            }
        }

        // Pass 2: reports. A trigger switched off by an earlier report gets no more reports.
        for (int ti = 0; ti < nt; ti++)
        {
            var trigger = _stepTriggers[ti];
            if (trigger.World != this || !trigger.IsTrigger)
            {
                continue;
            }
            var previous = trigger.Overlaps!;
            var current = trigger.OverlapsNext!;
            trigger.Overlaps = current;
            trigger.OverlapsNext = previous;
            for (int i = 0; i < previous.Count; i++)
            {
                var other = previous[i];
                if (!current.Contains(other))
                {
                    Report(trigger, other, exit: true);
                    if (trigger.World != this)
                    {
                        break;
                    }
                }
            }
            for (int i = 0; i < current.Count && trigger.World == this; i++)
            {
                var other = current[i];
                if (other.World == this)
                {
                    Report(trigger, other, exit: false);
                }
            }
            previous.Clear();
            _stepTriggers[ti] = null!;
        }
        Array.Clear(_stepColliders, 0, nc);
    }

    private void Report(Collider trigger, Collider other, bool exit)
    {
        var go = trigger.GameObject;
        // An object's components are only ever added to, so its receivers found among the first N stay its receivers.
        if (trigger.ReceiversScanned != go.ComponentCount || trigger.Receivers == null)
        {
            FindReceivers(trigger, go);
        }
        var receivers = trigger.Receivers!;
        int scanned = trigger.ReceiversScanned;
        for (int r = 0; r < receivers.Length; r++)
        {
            Deliver(receivers[r], other, exit);
        }
        // Components a report added meanwhile are looked at as they come, as a walk of the live list would.
        for (int i = scanned; i < go.ComponentCount; i++)
        {
            Deliver(go.ComponentAt(i), other, exit);
        }
    }

    private static void FindReceivers(Collider trigger, GameObject go)
    {
        int n = go.ComponentCount;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            if (go.ComponentAt(i) is ITriggerReceiver)
            {
                count++;
            }
        }
        var found = new Component[count];
        count = 0;
        for (int i = 0; i < n; i++)
        {
            var c = go.ComponentAt(i);
            if (c is ITriggerReceiver)
            {
                found[count++] = c;
            }
        }
        trigger.Receivers = found;
        trigger.ReceiversScanned = n;
    }

    private void Deliver(Component c, Collider other, bool exit)
    {
        if (c is not ITriggerReceiver receiver || !c.Enabled || c.IsDestroyed)
        {
            return;
        }
        if (_scene.ThrowOnCallbackError)
        {
            Deliver(receiver, other, exit);
        }
        else
        {
            try
            {
                Deliver(receiver, other, exit);
            }
            catch (Exception e)
            {
                Log.Error($"{c}: {e}");
            }
        }
    }

    private static void Deliver(ITriggerReceiver receiver, Collider other, bool exit)
    {
        if (exit)
        {
            receiver.OnTriggerExit(other);
        }
        else
        {
            receiver.OnTriggerStay(other);
        }
    }

    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            array = new T[Math.Max(count, array.Length * 2)];
        }
    }
}

/*
 * Drives components through their ComponentState values and keeps the scene's lists in step with
 * them. Registration gives a component an id and a slot, and Activate and Deactivate then raise
 * callbacks according to its current state; changes of enabling, object activity and parent lead
 * to those two. While _building is set, activation is held back until EndBuild runs it.
 * Destruction blanks list slots instead of removing them, and Frame later calls Compact to close
 * the gaps.
 */
namespace Engine;

// Objects and components joining the scene, their lifecycle callbacks as they activate and deactivate, and destruction.
public sealed partial class Scene
{
    internal void RegisterObject(GameObject go) => _roots.Add(go);

    internal void RegisterComponent(Component c)
    {
        if (c.InstanceId == 0)
        {
            c.InstanceId = NextComponentId();
        }
        // Taken before the Add, so it is the slot the component is about to fill; DestroyRecursive
        // uses it to clear that slot without a search.
        c.SceneIndex = _components.Count;
        _components.Add(c);
        // Types that keep the base OnUpdate stay out of the list that Frame walks every frame.
        if (OverridesUpdate(c.GetType()))
        {
            _updatables.Add(c);
        }
        if (!_building && c.GameObject.ActiveInHierarchy)
        {
            Activate(c);
        }
    }

    // A fact about the type, the same for every scene.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_updateOverrides = new();

    private static bool OverridesUpdate(Type t) => s_updateOverrides.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(Component.OnUpdate),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        // The lookup yields the most derived version, so a declaring type other than Component
        // means a subclass supplies its own.
        return m != null && m.DeclaringType != typeof(Component);
    });

    /// <summary>
    /// The state moves before each callback, so a callback that toggles the component acts on the
    /// new state. A first activation goes New, Created, Enabled, then Running once Frame calls
    /// OnStart; a later one goes from Disabled straight to Running, without a second OnStart.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.Life == ComponentState.New)
        {
            c.MoveTo(ComponentState.Created);
            Call(c, static x => x.OnCreate());
            // OnCreate may have destroyed the component or switched its object off. In the second
            // case it stays Created, so the next activation skips OnCreate and goes on to
            // OnEnable.
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        // The "or" joins two patterns, so Enabled is required for both states. A component that is
        // not enabled still gets OnCreate above but stops here.
        if (c.Enabled && c.Life is ComponentState.Created or ComponentState.Disabled)
        {
            bool firstTime = c.Life == ComponentState.Created;
            c.MoveTo(firstTime ? ComponentState.Enabled : ComponentState.Running);
            Call(c, static x => x.OnEnable());
            if (firstTime)
            {
                _pendingStart.Add(c);
            }
        }
    }

    private void Deactivate(Component c)
    {
        if (c.EnableCalled)
        {
            // One that has not started falls back to Created, so its next activation counts as a
            // first one and OnStart is still owed.
            c.MoveTo(c.Life == ComponentState.Running ? ComponentState.Disabled : ComponentState.Created);
            Call(c, static x => x.OnDisable());
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // In these cases only the flag changes; Activate reads it when the build ends or the
        // object becomes active.
        if (_building || !c.GameObject.ActiveInHierarchy || c.Destroyed)
        {
            return;
        }
        if (c.Enabled)
        {
            Activate(c);
        }
        else
        {
            Deactivate(c);
        }
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (_building)
        {
            return;
        }
        if (!nowActive)
        {
            // Stops the routines of this object before any OnDisable runs; Walk does the same for
            // each active child.
            Routines.StopAllOn(go);
        }
        Walk(go, nowActive);
    }

    private void Walk(GameObject go, bool nowActive)
    {
        var comps = go.ComponentList;
        // Count is read on each pass because callbacks can change the list.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            if (nowActive)
            {
                Activate(c);
            }
            else
            {
                Deactivate(c);
            }
            if (go.IsDestroyed)
            {
                return;
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child switched off itself was inactive before and after the change, so its whole
            // subtree is left alone.
            if (child.ActiveSelf)
            {
                if (!nowActive)
                {
                    Routines.StopAllOn(child);
                }
                Walk(child, nowActive);
            }
        }
    }

    /// <summary>
    /// The caller passes the activity from before the move, since by now the new parent already
    /// decides ActiveInHierarchy.
    /// </summary>
    internal void OnParentChanged(GameObject go, bool wasActive)
    {
        if (go.Transform.Parent == null)
        {
            if (!_roots.Contains(go))
            {
                _roots.Add(go);
            }
        }
        else
        {
            _roots.Remove(go);
        }
        bool now = go.ActiveInHierarchy;
        if (now != wasActive)
        {
            OnActiveChanged(go, now);
        }
    }

    internal void DetachRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        // Clamped after the removal, against the shortened list: with three roots, index 5 becomes
        // 2 and the object goes last.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.Scene != this)
        {
            return;
        }
        bool wasActive = go.ActiveInHierarchy;
        // Runs while the tree is still linked; only the top object is unhooked afterwards, as its
        // descendants go with it.
        DestroyRecursive(go, wasActive);
        var parent = go.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChildForDestroy(go.Transform);
        }
        else
        {
            _roots.Remove(go);
        }
    }

    /// <summary>
    /// Children go before their parent, and each component gets OnDisable before OnDestroy. The
    /// active argument carries the activity from before destruction down the tree.
    /// </summary>
    private void DestroyRecursive(GameObject go, bool active)
    {
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            DestroyRecursive(child, active && child.ActiveSelf);
        }
        Routines.StopAllOn(go);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            if (active)
            {
                Deactivate(c);
                if (c.Destroyed)
                {
                    // Its OnDisable destroyed it already.
                    continue;
                }
            }
            // Read before the state is overwritten: a component that never had OnCreate gets no
            // OnDestroy either.
            bool created = c.Life != ComponentState.New;
            c.MoveTo(ComponentState.Destroyed);
            Timers.CancelAll(c);
            if (created)
            {
                Call(c, static x => x.OnDestroy());
            }
            if (c.SceneIndex >= 0 && c.SceneIndex < _components.Count && _components[c.SceneIndex] == c)
            {
                // Blanked, not removed, so the other components' SceneIndex values and any loop in
                // progress over the list stay valid.
                _components[c.SceneIndex] = null;
            }
            int u = _updatables.IndexOf(c);
            if (u >= 0)
            {
                _updatables[u] = null;
            }
            _destroyedSinceCompact++;
        }
        go.IsDestroyed = true;
    }

    /// <summary>
    /// Frame calls this after its loops, once more than 64 components have been destroyed. Removal
    /// keeps creation order but shifts slots, so each SceneIndex must be rewritten.
    /// </summary>
    private void Compact()
    {
        _destroyedSinceCompact = 0;
        _components.RemoveAll(static c => c == null);
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i]!.SceneIndex = i;
        }
        _updatables.RemoveAll(static c => c == null);
    }
}

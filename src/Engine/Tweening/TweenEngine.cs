using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Advances every live tween of a scene once per frame, in <see cref="FramePhase.Tweens"/>, by the scene's frame time
/// (or unscaled time for tweens that ask for it). Completions run on the main thread inside that phase.
/// </summary>
/// <remarks>
/// Tween objects are pooled: stepping any number of live tweens allocates nothing, and making one allocates
/// at most the caller's getter and setter closures. A tween made during the step (in a completion) starts
/// moving on the next frame.
/// </remarks>
public sealed class TweenEngine : ISceneSystem
{
    private readonly Scene _scene;
    private readonly List<TweenCore> _live = new(256);
    private readonly Stack<TweenCore> _pool = new(256);
    private int _dead;

    private TweenEngine(Scene scene) => _scene = scene;

    /// <summary>The scene's tween engine, made and registered in the tween phase on first use.</summary>
    public static TweenEngine Get(Scene scene)
    {
        var engine = scene.GetService<TweenEngine>();
        if (engine == null)
        {
            engine = new TweenEngine(scene);
            scene.AddSystem(FramePhase.Tweens, engine);
        }
        return engine;
    }

    /// <summary>The tween engine of the active scene.</summary>
    public static TweenEngine Current => Get(Scene.Current);

    /// <summary>Kill every tween of the active scene tagged <paramref name="id"/>; see <see cref="KillById"/>.</summary>
    public static int Kill(string id, bool complete = false) =>
        Scene.Active is { } s ? Get(s).KillById(id, complete) : 0;

    /// <summary>A tween of the active scene tagged <paramref name="id"/> is running or waiting out its delay.</summary>
    public static bool IsActive(string id) => Scene.Active is { } s && Get(s).IsActiveById(id);

    /// <summary>Tweens that have neither completed nor been killed.</summary>
    public int ActiveCount => _live.Count - _dead;

    /// <summary>Recycled tween objects waiting for reuse.</summary>
    public int PooledCount => _pool.Count;

    // ---- making tweens ------------------------------------------------------------------------

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var c = Rent(TweenKind.Float, duration);
        c.GetFloat = getter;
        c.SetFloat = setter;
        c.EndValue = new Vector4(end, 0f, 0f, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var c = Rent(TweenKind.Vector2, duration);
        c.GetVector2 = getter;
        c.SetVector2 = setter;
        c.EndValue = new Vector4(end.X, end.Y, 0f, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var c = Rent(TweenKind.Vector3, duration);
        c.GetVector3 = getter;
        c.SetVector3 = setter;
        c.EndValue = new Vector4(end, 0f);
        return new Tween(c);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var c = Rent(TweenKind.Color, duration);
        c.GetColor = getter;
        c.SetColor = setter;
        c.EndValue = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(c);
    }

    /// <summary>An integer tween; values between the ends are rounded to the nearest integer, the ends are exact.</summary>
    public Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        var c = Rent(TweenKind.Int, duration);
        c.GetInt = getter;
        c.SetInt = setter;
        c.EndInt = end;
        return new Tween(c);
    }

    /// <summary>A rotation tween the shortest way to <paramref name="end"/>.</summary>
    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var c = Rent(TweenKind.Quaternion, duration);
        c.GetQuaternion = getter;
        c.SetQuaternion = setter;
        c.EndRotation = Quaternion.Normalize(end);
        return new Tween(c);
    }

    /// <summary>
    /// A punch: the value is pushed along <paramref name="punch"/> and oscillates back to where it started,
    /// <paramref name="vibrato"/> oscillations, swings past the start reaching <paramref name="elasticity"/> (0…1) of the push.
    /// </summary>
    public Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var c = Rent(TweenKind.Punch, duration);
        c.GetVector3 = getter;
        c.SetVector3 = setter;
        SetPunch(c, punch, vibrato, elasticity);
        return new Tween(c);
    }

    /// <summary>A tween that only waits: its completion runs after <paramref name="seconds"/>, and it can be killed by id.</summary>
    public Tween Delay(float seconds) => new(Rent(TweenKind.None, seconds));

    internal Tween TransformVector(Transform target, TweenProperty property, Vector3 end, float duration)
    {
        var c = Rent(TweenKind.Vector3, duration);
        c.Target = target;
        c.Property = property;
        c.EndValue = new Vector4(end, 0f);
        return new Tween(c);
    }

    internal Tween TransformRotation(Transform target, TweenProperty property, Vector3 endEuler, float duration, RotateMode mode)
    {
        var c = Rent(TweenKind.Euler, duration);
        c.Target = target;
        c.Property = property;
        c.RotateMode = mode;
        c.EndValue = new Vector4(endEuler, 0f);
        return new Tween(c);
    }

    internal Tween TransformQuaternion(Transform target, TweenProperty property, Quaternion end, float duration)
    {
        var c = Rent(TweenKind.Quaternion, duration);
        c.Target = target;
        c.Property = property;
        c.EndRotation = Quaternion.Normalize(end);
        return new Tween(c);
    }

    internal Tween TransformPunch(Transform target, TweenProperty property, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var c = Rent(TweenKind.Punch, duration);
        c.Target = target;
        c.Property = property;
        SetPunch(c, punch, vibrato, elasticity);
        return new Tween(c);
    }

    private static void SetPunch(TweenCore c, Vector3 punch, int vibrato, float elasticity)
    {
        c.EndValue = new Vector4(punch, 0f);
        c.Vibrato = Math.Max(0, vibrato);
        c.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        // A punch always ends where it began, so incremental passes would only restart.
        c.LoopType = LoopType.Restart;
    }

    private TweenCore Rent(TweenKind kind, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.Prepare(kind, duration);
        _live.Add(c);
        return c;
    }

    // ---- kill and query -----------------------------------------------------------------------

    /// <summary>
    /// Kill every tween tagged <paramref name="id"/>: it stops where it is and its completion never runs.
    /// With <paramref name="complete"/> each jumps to its final value and runs its completion instead.
    /// </summary>
    /// <returns>How many tweens ended.</returns>
    public int KillById(string id, bool complete = false)
    {
        int killed = 0;
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            if (!c.Dead && string.Equals(c.Id, id, StringComparison.Ordinal))
            {
                Kill(c, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>A tween tagged <paramref name="id"/> is running or waiting out its delay.</summary>
    public bool IsActiveById(string id)
    {
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (!c.Dead && string.Equals(c.Id, id, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Kill every tween that moves, scales or turns <paramref name="target"/>.</summary>
    public int KillTarget(Transform target, bool complete = false)
    {
        int killed = 0;
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            if (!c.Dead && c.Target == target)
            {
                Kill(c, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Kill every live tween without completing it.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _live.Count; i++)
        {
            if (!_live[i].Dead)
            {
                Retire(_live[i]);
            }
        }
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.Dead)
        {
            return;
        }
        if (!complete)
        {
            Retire(c);
            return;
        }
        c.ApplyFinal();
        var done = c.Complete;
        Retire(c);
        Run(done);
    }

    /// <summary>End a tween: its handles go inert at once; the object returns to the pool at the next compaction.</summary>
    private void Retire(TweenCore c)
    {
        c.Dead = true;
        c.Version++;
        _dead++;
    }

    // ---- the frame step -------------------------------------------------------------------------

    /// <summary>Advance every live tween by one frame.</summary>
    public void Step(Scene scene)
    {
        float dt = scene.Time.DeltaTime;
        float unscaled = scene.Time.UnscaledDeltaTime;
        try
        {
            // Tweens made by callbacks during this loop are appended and wait for the next frame.
            int n = _live.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _live[i];
                if (c.Dead)
                {
                    continue;
                }
                if (c.Target != null && c.Target.GameObject.IsDestroyed)
                {
                    Retire(c);
                    continue;
                }
                bool finished = c.Advance(c.Unscaled ? unscaled : dt);
                if (c.Started && c.Update != null)
                {
                    Run(c.Update);
                }
                if (finished && !c.Dead)
                {
                    var done = c.Complete;
                    Retire(c);
                    Run(done);
                }
            }
        }
        finally
        {
            Compact();
        }
    }

    private void Run(Action? action)
    {
        if (action == null)
        {
            return;
        }
        if (_scene.ThrowOnCallbackError)
        {
            action();
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Tween callback: {e}");
        }
    }

    private void Compact()
    {
        if (_dead == 0)
        {
            return;
        }
        int write = 0;
        int count = _live.Count;
        for (int read = 0; read < count; read++)
        {
            var c = _live[read];
            if (c.Dead)
            {
                c.Clear();
                _pool.Push(c);
            }
            else
            {
                _live[write++] = c;
            }
        }
        _live.RemoveRange(write, count - write);
        _dead = 0;
    }
}

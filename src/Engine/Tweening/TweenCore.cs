/*
 * Holds the state and the arithmetic of one tween, which the engine keeps pooled and reuses. The
 * engine calls Prepare, fills in the end value and either a transform property or a getter and
 * setter, then calls Advance once per step until it returns true. The first Advance past the delay
 * runs Begin, which captures the start; from then on time becomes a pass fraction, then an eased
 * fraction, then a written value. Completing a tween early goes through ApplyFinal instead, and
 * Clear runs before the object goes back to the pool.
 */
using System.Numerics;

namespace Engine.Tweening;

internal enum TweenKind : byte
{
    /// <summary>A wait with no value.</summary>
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    Int,
    Quaternion,
    Euler,
    /// <summary>
    /// Shares the Vector3 accessors, but EndValue is an offset from the start, not a destination.
    /// </summary>
    Punch,
}

/// <summary>The transform property a tween writes directly (no getter or setter closures needed).</summary>
internal enum TweenProperty : byte
{
    /// <summary>
    /// Values go through the getter and setter delegates instead of a transform.
    /// </summary>
    None,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
}

/// <summary>The pooled state of one tween. Only <see cref="TweenEngine"/> creates and recycles it.</summary>
internal sealed class TweenCore
{
    public readonly TweenEngine Owner;

    /// <summary>Bumped whenever the tween ends, so that old handles stop matching.</summary>
    public int Version;
    /// <summary>
    /// Set when the engine retires the tween. The object stays in the live list until compaction,
    /// so loops over that list must skip it.
    /// </summary>
    public bool Dead;
    /// <summary>
    /// False until the delay has run out; the captured start fields below mean nothing before that.
    /// </summary>
    public bool Started;

    public TweenKind Kind;
    public TweenProperty Property;
    public Transform? Target;
    public RotateMode RotateMode;

    public float Duration;
    public float DelayLeft;
    /// <summary>
    /// Seconds into the current pass, not since the tween began; Advance takes Duration off at each
    /// pass end.
    /// </summary>
    public float Elapsed;
    public int Loops;
    public int CompletedLoops;
    public LoopType LoopType;
    public Ease Ease;
    public Curve? Curve;
    public bool Unscaled;
    public string? Id;
    public Action? Complete;
    public Action? Update;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector2>? GetVector2;
    public Action<Vector2>? SetVector2;
    public Func<Vector3>? GetVector3;
    public Action<Vector3>? SetVector3;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    public Func<int>? GetInt;
    public Action<int>? SetInt;
    public Func<Quaternion>? GetQuaternion;
    public Action<Quaternion>? SetQuaternion;

    /// <summary>Target value as given (end, end angles, or punch vector).</summary>
    public Vector4 EndValue;
    /// <summary>
    /// Used by the Quaternion kind only, normalized by the engine; Euler tweens keep their end
    /// angles in EndValue.
    /// </summary>
    public Quaternion EndRotation;
    public int EndInt;

    private Vector4 _start;
    /// <summary>
    /// End minus start, except for punches and LocalAxisAdd, where it is EndValue itself.
    /// </summary>
    private Vector4 _change;
    private int _startInt;
    private Quaternion _startRotation;
    /// <summary>
    /// The slerp runs from here to _passEnd; NextPass moves both on for incremental loops.
    /// </summary>
    private Quaternion _passStart;
    private Quaternion _passEnd;
    private Quaternion _delta;

    public int Vibrato;
    public float Elasticity;

    public TweenCore(TweenEngine owner) => Owner = owner;

    /// <summary>Defaults for a fresh tween.</summary>
    public void Prepare(TweenKind kind, float duration)
    {
        // Version is deliberately not reset, since old handles would match again. The delegates
        // are not reset either: a reused object relies on Clear having run before it was pooled.
        Dead = false;
        Started = false;
        Kind = kind;
        Property = TweenProperty.None;
        Target = null;
        RotateMode = RotateMode.Fast;
        Duration = MathF.Max(0f, duration);
        DelayLeft = 0f;
        Elapsed = 0f;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        Curve = null;
        Unscaled = false;
        Id = null;
        Vibrato = 10;
        Elasticity = 1f;
    }

    /// <summary>Drop every reference so a pooled tween keeps nothing alive.</summary>
    public void Clear()
    {
        Target = null;
        Curve = null;
        Id = null;
        Complete = null;
        Update = null;
        GetFloat = null;
        SetFloat = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        GetColor = null;
        SetColor = null;
        GetInt = null;
        SetInt = null;
        GetQuaternion = null;
        SetQuaternion = null;
    }

    /// <summary>
    /// Gives −1 for endless, otherwise at least 1, so Loops of 0 still plays one pass.
    /// </summary>
    private int PassCount => Loops < 0 ? -1 : Math.Max(1, Loops);

    /// <summary>Advance by <paramref name="dt"/> seconds; true when the last pass ended in this step.</summary>
    public bool Advance(float dt)
    {
        if (!Started)
        {
            if (DelayLeft > 0f)
            {
                DelayLeft -= dt;
                if (DelayLeft > 0f)
                {
                    return false;
                }
                // Time beyond the delay counts towards the first pass: with 0.1 s left and a step
                // of 0.25 s, the pass starts 0.15 s in.
                dt = -DelayLeft;
                DelayLeft = 0f;
            }
            Begin();
        }

        Elapsed += dt;
        // One long step may finish several passes. With Duration 1, three loops and Elapsed at
        // 2.4, passes 0 and 1 end without a write and pass 2 is written at 0.4.
        while (true)
        {
            if (Duration > 0f && Elapsed < Duration)
            {
                Apply(Elapsed / Duration, CompletedLoops);
                return false;
            }
            // Taken before the increment because Yoyo and Incremental work from the zero-based
            // index of the pass that just ended.
            int pass = CompletedLoops;
            CompletedLoops++;
            if (PassCount >= 0 && CompletedLoops >= PassCount)
            {
                ApplyPassEnd(pass);
                return true;
            }
            if (Duration <= 0f)
            {
                // An endless tween of no length makes one pass per step instead of spinning here.
                ApplyPassEnd(pass);
                Elapsed = 0f;
                NextPass();
                return false;
            }
            // The remainder is carried over rather than dropped, so looping tweens keep time
            // whatever the frame length.
            Elapsed -= Duration;
            NextPass();
        }
    }

    /// <summary>Jump to the value the tween would end on (the end of the current pass when endless).</summary>
    public void ApplyFinal()
    {
        if (!Started)
        {
            // A tween completed during its delay has no start value yet, and the final write needs
            // one.
            Begin();
        }
        int passes = PassCount;
        if (passes < 0)
        {
            ApplyPassEnd(CompletedLoops);
            return;
        }
        // Passes are walked one by one because incremental slerps find their endpoints only
        // through NextPass; the other kinds need just the last index.
        while (CompletedLoops < passes - 1)
        {
            CompletedLoops++;
            NextPass();
        }
        ApplyPassEnd(passes - 1);
    }

    /// <summary>Read the start value when the first pass begins (after the delay).</summary>
    private void Begin()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Int:
                _startInt = GetInt!();
                break;
            case TweenKind.Quaternion:
                _startRotation = ReadRotation();
                BeginSlerp(EndRotation);
                break;
            case TweenKind.Euler:
                _startRotation = ReadRotation();
                switch (RotateMode)
                {
                    case RotateMode.Fast:
                        // The angles become an orientation first, so whole turns vanish: 720
                        // degrees about one axis ends where it began.
                        BeginSlerp(MathUtil.Euler(new Vector3(EndValue.X, EndValue.Y, EndValue.Z)));
                        break;
                    case RotateMode.FastBeyond360:
                        // Start angles are recovered from the quaternion, so they may differ from
                        // the angles last assigned even though the orientation is the same.
                        var e = MathUtil.ToEuler(_startRotation);
                        _start = new Vector4(e, 0f);
                        _change = EndValue - _start;
                        break;
                    default:
                        // Angles run from zero to EndValue, and Write multiplies the result onto
                        // _startRotation.
                        _start = Vector4.Zero;
                        _change = EndValue;
                        break;
                }
                break;
            case TweenKind.Punch:
                _start = Read();
                _change = EndValue;
                break;
            case TweenKind.None:
                break;
            default:
                _start = Read();
                _change = EndValue - _start;
                break;
        }
    }

    /// <summary>
    /// Needs _startRotation read first. _delta is the turn that takes the start to the end, so
    /// applying it again to the end gives the next incremental end: 0 to 90 degrees is followed by
    /// 90 to 180.
    /// </summary>
    private void BeginSlerp(Quaternion end)
    {
        _passStart = _startRotation;
        _passEnd = end;
        _delta = Quaternion.Normalize(end * Quaternion.Inverse(_startRotation));
    }

    /// <summary>
    /// Only slerped rotations need moving on; other kinds get their incremental offset from the
    /// pass number in Write.
    /// </summary>
    private void NextPass()
    {
        if (LoopType == LoopType.Incremental && (Kind == TweenKind.Quaternion || (Kind == TweenKind.Euler && RotateMode == RotateMode.Fast)))
        {
            _passStart = _passEnd;
            _passEnd = Quaternion.Normalize(_delta * _passEnd);
        }
    }

    /// <summary>
    /// Without a curve this skips easing and writes exactly 0 or 1, so a pass lands precisely on
    /// its end. A curve is still evaluated and may finish elsewhere. Odd Yoyo passes end at 0, so
    /// two Yoyo loops finish on the start value.
    /// </summary>
    private void ApplyPassEnd(int pass)
    {
        bool backward = LoopType == LoopType.Yoyo && (pass & 1) == 1;
        float e = Curve != null ? Curve.Evaluate(backward ? 0f : 1f) : backward ? 0f : 1f;
        Write(e, pass);
    }

    private void Apply(float t, int pass)
    {
        bool backward = LoopType == LoopType.Yoyo && (pass & 1) == 1;
        // Time is mirrored before easing, so the way back retraces the way out: a quarter into a
        // backward pass samples 0.75.
        float u = backward ? 1f - t : t;
        float e = Curve != null ? Curve.Evaluate(u) : Easing.Evaluate(Ease, u);
        Write(e, pass);
    }

    /// <summary>Write the value at eased fraction <paramref name="e"/> of pass <paramref name="pass"/>.</summary>
    private void Write(float e, int pass)
    {
        // Whole passes count as whole changes: from 10 to 15, halfway through pass 2, gives 2.5
        // changes, or 22.5.
        float along = LoopType == LoopType.Incremental ? pass + e : e;
        switch (Kind)
        {
            case TweenKind.None:
                return;
            case TweenKind.Int:
            {
                // Widened to long because the distance between two ints can overflow int. The
                // clamp below catches incremental passes or overshooting eases that leave the int
                // range.
                long step = (long)EndInt - _startInt;
                double v = _startInt + step * (double)along;
                SetInt!((int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue));
                return;
            }
            case TweenKind.Quaternion:
                // Uses e, not along, because NextPass has already moved the endpoints.
                WriteRotation(Quaternion.Slerp(_passStart, _passEnd, e));
                return;
            case TweenKind.Euler:
                if (RotateMode == RotateMode.Fast)
                {
                    WriteRotation(Quaternion.Slerp(_passStart, _passEnd, e));
                }
                else
                {
                    var v = _start + _change * along;
                    var q = MathUtil.Euler(new Vector3(v.X, v.Y, v.Z));
                    // Multiplying on the right applies the added turn about the object's own axes.
                    WriteRotation(RotateMode == RotateMode.LocalAxisAdd ? _startRotation * q : q);
                }
                return;
            case TweenKind.Punch:
            {
                // Ignores along, so incremental punches do not drift away from the start.
                float k = PunchShape(e, Vibrato, Elasticity);
                Write(_start + _change * k);
                return;
            }
            default:
                Write(_start + _change * along);
                return;
        }
    }

    /// <summary>
    /// Offset of a punch as a fraction of the punch vector: out along it first, then back and forth across the start
    /// in half-waves that shrink to nothing at the end. Swings past the start reach <paramref name="elasticity"/> of the outward swings.
    /// </summary>
    internal static float PunchShape(float t, int vibrato, float elasticity)
    {
        // Exactly zero at both ends, so a finished punch restores the start value without rounding
        // error.
        if (t <= 0f || t >= 1f)
        {
            return 0f;
        }
        // Each oscillation is two half-waves; a vibrato of 0 still leaves one outward push.
        int halves = Math.Max(1, 2 * vibrato);
        float phase = t * halves;
        float wave = MathF.Sin(MathF.PI * phase);
        // Odd half-waves are the swings past the start. With vibrato 1 and elasticity 0.5, t =
        // 0.25 gives 1 × 0.75 = 0.75 and t = 0.75 gives −0.5 × 0.25 = −0.125.
        if (((int)phase & 1) == 1)
        {
            wave *= Math.Clamp(elasticity, 0f, 1f);
        }
        return wave * (1f - t);
    }

    /// <summary>
    /// Packs each kind into a Vector4 with unused parts zero, so one formula serves them all;
    /// Write(Vector4) must unpack in the same order.
    /// </summary>
    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                return new Vector4(GetFloat!(), 0f, 0f, 0f);
            case TweenKind.Vector2:
            {
                var v = GetVector2!();
                return new Vector4(v.X, v.Y, 0f, 0f);
            }
            case TweenKind.Color:
            {
                var c = GetColor!();
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            default:
                return new Vector4(ReadVector3(), 0f);
        }
    }

    private void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                SetFloat!(v.X);
                break;
            case TweenKind.Vector2:
                SetVector2!(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Color:
                SetColor!(new Color(v.X, v.Y, v.Z, v.W));
                break;
            default:
                WriteVector3(new Vector3(v.X, v.Y, v.Z));
                break;
        }
    }

    /// <summary>
    /// The engine sets Target together with Property, so Target is present in the transform cases;
    /// None falls to the caller's getter.
    /// </summary>
    private Vector3 ReadVector3() => Property switch
    {
        TweenProperty.Position => Target!.Position,
        TweenProperty.LocalPosition => Target!.LocalPosition,
        TweenProperty.LocalScale => Target!.LocalScale,
        _ => GetVector3!(),
    };

    private void WriteVector3(Vector3 v)
    {
        switch (Property)
        {
            case TweenProperty.Position:
                Target!.Position = v;
                break;
            case TweenProperty.LocalPosition:
                Target!.LocalPosition = v;
                break;
            case TweenProperty.LocalScale:
                Target!.LocalScale = v;
                break;
            default:
                SetVector3!(v);
                break;
        }
    }

    private Quaternion ReadRotation() => Property switch
    {
        TweenProperty.Rotation => Target!.Rotation,
        TweenProperty.LocalRotation => Target!.LocalRotation,
        _ => GetQuaternion!(),
    };

    /// <summary>
    /// Must pair with ReadRotation: a start read in local space has to be written back in local
    /// space.
    /// </summary>
    private void WriteRotation(Quaternion q)
    {
        switch (Property)
        {
            case TweenProperty.Rotation:
                Target!.Rotation = q;
                break;
            case TweenProperty.LocalRotation:
                Target!.LocalRotation = q;
                break;
            default:
                SetQuaternion!(q);
                break;
        }
    }
}

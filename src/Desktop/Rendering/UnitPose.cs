using System.Numerics;

namespace Desktop.Rendering;

/// <summary>The motion a unit shows, read from its animator state's name.</summary>
internal enum PoseKind
{
    Idle,
    Run,
    Attack,
    Death,
    Victory,
}

/// <summary>How a unit stands this frame: a root offset and tilt, part turns, and its opacity.</summary>
internal struct UnitPose
{
    public Vector3 RootOffset;
    /// <summary>Turn about the model's x axis (a topple backwards is negative).</summary>
    public float RootPitch;
    public float RootRoll;
    /// <summary>Vertical stretch (breathing, squash on landing).</summary>
    public float Stretch;
    public float HeadPitch;
    public Vector3 HeadOffset;
    /// <summary>Wing lift in radians (both wings mirror it).</summary>
    public float WingLift;
    /// <summary>How far the drawing hand is pulled back, 0 … 1.</summary>
    public float Draw;
    public bool ArrowVisible;
    public float BowPitch;
    public float Alpha;

    public static PoseKind KindOf(string stateName) => stateName switch
    {
        "run" => PoseKind.Run,
        "attack" => PoseKind.Attack,
        "death" => PoseKind.Death,
        "victory" => PoseKind.Victory,
        _ => PoseKind.Idle,
    };

    /// <summary>
    /// The pose for a state at normalised time <paramref name="t"/> (0 … 1 within the cycle). <paramref name="hitTime"/> is
    /// where the attack lands, so the bite closes and the arrow leaves on the hit event. <paramref name="phase"/> desyncs idles.
    /// </summary>
    public static UnitPose Evaluate(UnitKind kind, PoseKind state, float t, float hitTime, float phase, double time)
    {
        var p = new UnitPose { Stretch = 1f, Alpha = 1f, ArrowVisible = true };
        t = Math.Clamp(t, 0f, 1f);
        hitTime = Math.Clamp(hitTime, 0.05f, 0.95f);
        float breath = MathF.Sin((float)(time * 2.2) + phase * MathF.Tau);
        switch (state)
        {
            case PoseKind.Idle:
                p.Stretch = 1f + 0.025f * breath;
                p.HeadPitch = 0.04f * breath;
                p.WingLift = 0.12f + 0.1f * breath;
                break;
            case PoseKind.Run:
            {
                float step = MathF.Sin(t * MathF.Tau * 2f);
                p.RootOffset = new Vector3(0, MathF.Abs(step) * 0.1f, 0);
                p.RootPitch = 0.12f;
                p.RootRoll = 0.05f * step;
                p.WingLift = 0.3f + 0.5f * MathF.Sin(t * MathF.Tau * 2f + 1f);
                p.HeadPitch = -0.08f * step;
                break;
            }
            case PoseKind.Attack:
                if (kind == UnitKind.Archer)
                {
                    // Draw up to the hit, loose on it, then nock the next arrow.
                    if (t < hitTime)
                    {
                        p.Draw = RenderMath.Smooth(t / hitTime);
                    }
                    else
                    {
                        float after = (t - hitTime) / (1f - hitTime);
                        p.Draw = 0f;
                        p.ArrowVisible = after > 0.45f;
                        p.RootOffset = new Vector3(0, 0, -0.06f * (1f - RenderMath.Smooth(after * 3f)));
                    }
                    p.BowPitch = -0.08f * p.Draw;
                    p.Stretch = 1f + 0.01f * breath;
                }
                else
                {
                    // Rear back, then strike forward with the jaws closing on the hit.
                    float windup = RenderMath.Smooth(t / hitTime);
                    float strike = t < hitTime ? 0f : 1f - RenderMath.Smooth((t - hitTime) / (1f - hitTime));
                    float lunge = t < hitTime ? MathF.Pow(t / hitTime, 4f) : strike;
                    p.HeadPitch = -0.35f * windup * (1f - lunge) + 0.45f * lunge;
                    p.HeadOffset = new Vector3(0, 0, 0.2f * lunge);
                    p.RootOffset = new Vector3(0, 0, 0.12f * lunge - 0.05f * windup * (1f - lunge));
                    p.WingLift = 0.5f * windup * (1f - lunge) + 0.1f;
                }
                break;
            case PoseKind.Death:
            {
                float fall = RenderMath.Smooth(t / 0.45f);
                p.RootPitch = -1.45f * fall;
                p.RootOffset = new Vector3(0, -0.05f * fall - 0.3f * RenderMath.Smooth((t - 0.6f) / 0.4f), -0.2f * fall);
                p.WingLift = -0.3f * fall;
                p.Alpha = 1f - RenderMath.Smooth((t - 0.55f) / 0.45f);
                p.ArrowVisible = false;
                break;
            }
            case PoseKind.Victory:
            {
                float jump = MathF.Sin(t * MathF.PI);
                p.RootOffset = new Vector3(0, 0.45f * jump, 0);
                p.Stretch = 1f + 0.12f * (jump - 0.5f);
                p.WingLift = 0.9f * jump + 0.2f;
                p.HeadPitch = -0.3f * jump;
                p.BowPitch = -1.2f * jump;
                break;
            }
        }
        return p;
    }

    /// <summary>The local turn of a part about its pivot for this pose.</summary>
    public readonly Matrix4x4 PartMatrix(UnitPart part)
    {
        switch (part)
        {
            case UnitPart.Head:
                return Matrix4x4.CreateRotationX(HeadPitch) * Matrix4x4.CreateTranslation(HeadOffset);
            case UnitPart.WingLeft:
                return Matrix4x4.CreateRotationZ(-WingLift);
            case UnitPart.WingRight:
                return Matrix4x4.CreateRotationZ(WingLift);
            case UnitPart.Bow:
                return Matrix4x4.CreateRotationX(BowPitch);
            case UnitPart.DrawHand:
                return Matrix4x4.CreateTranslation(0, 0, -0.28f * Draw) * Matrix4x4.CreateRotationX(BowPitch);
            default:
                return Matrix4x4.Identity;
        }
    }
}

using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, scale and rotation, read as intent: <c>transform.DoMove(end, 0.4f)</c>.</summary>
/// <remarks>These write the transform directly, so making one allocates nothing. A tween whose object is destroyed stops silently.</remarks>
public static class TransformTweens
{
    private static TweenEngine EngineOf(Transform t) =>
        TweenEngine.Get(t.GameObject.Scene ?? Scene.Active ?? throw new InvalidOperationException("Tweens need an object in a scene."));

    /// <summary>Move to a world position.</summary>
    public static Tween DoMove(this Transform t, Vector3 end, float duration) =>
        EngineOf(t).TransformVector(t, TweenProperty.Position, end, duration);

    /// <summary>Move to a position relative to the parent.</summary>
    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) =>
        EngineOf(t).TransformVector(t, TweenProperty.LocalPosition, end, duration);

    /// <summary>Scale the local scale to <paramref name="end"/>.</summary>
    public static Tween DoScale(this Transform t, Vector3 end, float duration) =>
        EngineOf(t).TransformVector(t, TweenProperty.LocalScale, end, duration);

    /// <summary>Scale uniformly to <paramref name="end"/>.</summary>
    public static Tween DoScale(this Transform t, float end, float duration) =>
        EngineOf(t).TransformVector(t, TweenProperty.LocalScale, new Vector3(end), duration);

    /// <summary>Turn the world rotation to Euler angles in degrees.</summary>
    public static Tween DoRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        EngineOf(t).TransformRotation(t, TweenProperty.Rotation, endEuler, duration, mode);

    /// <summary>Turn the local rotation to Euler angles in degrees.</summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        EngineOf(t).TransformRotation(t, TweenProperty.LocalRotation, endEuler, duration, mode);

    /// <summary>Turn the world rotation the shortest way to <paramref name="end"/>.</summary>
    public static Tween DoRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        EngineOf(t).TransformQuaternion(t, TweenProperty.Rotation, end, duration);

    /// <summary>Turn the local rotation the shortest way to <paramref name="end"/>.</summary>
    public static Tween DoLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        EngineOf(t).TransformQuaternion(t, TweenProperty.LocalRotation, end, duration);

    /// <summary>Punch the position (local by default) along <paramref name="punch"/>; it oscillates back to where it started.</summary>
    public static Tween DoPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool local = true) =>
        EngineOf(t).TransformPunch(t, local ? TweenProperty.LocalPosition : TweenProperty.Position, punch, duration, vibrato, elasticity);

    /// <summary>Punch the local scale by <paramref name="punch"/>; it oscillates back to where it started.</summary>
    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        EngineOf(t).TransformPunch(t, TweenProperty.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>Kill every tween of this transform (see <see cref="TweenEngine.KillTarget"/>).</summary>
    public static int DoKill(this Transform t, bool complete = false) =>
        t.GameObject.Scene is { } s ? TweenEngine.Get(s).KillTarget(t, complete) : 0;
}

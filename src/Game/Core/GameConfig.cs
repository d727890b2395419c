using System.Numerics;

namespace Orvel28;

/// <summary>Fixed tuning constants and the world position of every deck slot.</summary>
public static class GameConfig
{
    public const float MaxRayDistance = 1000f;
    public const float CamFadeDuration = 0.4f;
    public const float CamFadeInDelay = 0.5f;
    public const float CameraFov = 45f;
    public const float UnitSelectionZoomInRatioToCam = 0.08f;
    public const float DragonMoveRotateSpeed = 10f;
    public const float BulletHitValidDistance = 0.1f;

    private static readonly float[] s_columnX = { 0f, -3f, -1.5f, 0f, 1.5f, 3f };
    private static readonly float[] s_allyRowZ = { 0f, -2f, -4f, -6f };
    private static readonly float[] s_enemyRowZ = { 0f, 6f, 4f, 2f };

    /// <summary>Where a unit standing in a slot is placed; the two formations face each other across z = 0.</summary>
    public static Vector3 GetDeckPosition(ePosType pos, bool isAlly)
    {
        if (pos == ePosType.None)
        {
            return Vector3.Zero;
        }
        int row = GameDataManager.GetRow(pos);
        int column = GameDataManager.GetColumn(pos);
        float z = isAlly ? s_allyRowZ[row] : s_enemyRowZ[row];
        return new Vector3(s_columnX[column], 0f, z);
    }
}

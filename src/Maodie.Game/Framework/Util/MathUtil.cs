using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Util;

/// <summary>
/// Angles, distances, screen and sector tests, world queries and the geometric sequence. The engine
/// simulates only the flat battlefield and has no 3D physics scene, so the ray and overlap queries
/// find nothing and never call back; they keep the shape their callers expect.
/// </summary>
public static class MathUtil
{
    public static float Deg2Rad(float deg) => deg * 0.017453292f;

    public static float Rad2Deg(float rad) => rad * 57.29578f;

    /// <summary>Distance on the ground plane; height (y) is ignored.</summary>
    public static float GetObjDistanceXZ(Vector3 srcPos, Vector3 targetPos)
    {
        var dx = srcPos.X - targetPos.X;
        var dz = srcPos.Z - targetPos.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    public static bool CheckObjDistanceXZ(Vector3 srcPos, Vector3 targetPos, float dis) =>
        GetObjDistanceXZ(srcPos, targetPos) <= dis;

    /// <summary>Distance in the picture plane; depth (z) is ignored.</summary>
    public static float GetObjDistanceXY(Vector3 srcPos, Vector3 targetPos)
    {
        var dx = srcPos.X - targetPos.X;
        var dy = srcPos.Y - targetPos.Y;
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    public static bool CheckObjDistanceXY(Vector3 srcPos, Vector3 targetPos, float dis) =>
        GetObjDistanceXY(srcPos, targetPos) <= dis;

    /// <summary>
    /// Whether a world point falls outside the picture of the main camera; the edges count as inside.
    /// Without a camera nothing can be judged off screen, so the answer is false.
    /// </summary>
    public static bool IsWorldPosOutScreen(Vector3 pos)
    {
        var camera = Runtime.World.MainCamera;
        if (camera is null)
        {
            return false;
        }

        var screenPos = camera.WorldToScreen(pos);
        var screen = Runtime.Screen;
        return screenPos.X < 0f || screenPos.Y < 0f || screenPos.X > screen.Width || screenPos.Y > screen.Height;
    }

    /// <summary>
    /// Whether <paramref name="targetPos"/> lies in the ground-plane sector of <paramref name="radius"/>
    /// that opens <paramref name="angle"/> degrees wide around <paramref name="forward"/> from
    /// <paramref name="pos"/>. Heights are flattened first; a degenerate direction counts as straight ahead.
    /// </summary>
    public static bool IsInSectorRangeXZ(Vector3 pos, Vector3 forward, Vector3 targetPos, float radius, float angle)
    {
        if (GetObjDistanceXZ(pos, targetPos) > radius)
        {
            return false;
        }

        var a = forward with { Y = 0f };
        var b = (targetPos - pos) with { Y = 0f };
        var lengths = Math.Sqrt((double)a.LengthSquared() * b.LengthSquared());
        var between = 0f;
        if (lengths >= 1e-15)
        {
            var cos = Math.Clamp(Vector3.Dot(a, b) / lengths, -1d, 1d);
            between = Rad2Deg((float)Math.Acos(cos));
        }

        return between <= angle / 2f;
    }

    /// <summary>The n-th term of a geometric sequence; n = 1 gives <paramref name="firstTerm"/>.</summary>
    public static double CalculateNthTerm(double firstTerm, double commonRatio, int n) =>
        firstTerm * Math.Pow(commonRatio, n - 1);

    public static void RayCast(Ray ray, Action<RayHit> callBack, float maxDistance, int layerMask)
    {
    }

    public static void RayCast(Ray ray, Action<SceneObject> callBack, float maxDistance, int layerMask)
    {
    }

    public static void RayCastAll(Ray ray, Action<RayHit> callBack, float maxDistance, int layerMask)
    {
    }

    public static void RayCastAll(Ray ray, Action<SceneObject> callBack, float maxDistance, int layerMask)
    {
    }

    public static void OverlapBox<T>(Vector3 center, Quaternion rotation, Vector3 halfExtents, int layerMask, Action<T> callBack)
        where T : Component
    {
    }

    public static void OverlapSphere<T>(Vector3 center, float radius, int layerMask, Action<T> callBack)
        where T : Component
    {
    }
}

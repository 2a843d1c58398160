using System.Numerics;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Util;

/// <summary>A half-line from <see cref="Origin"/> along <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>Where a ray met a scene object, and how far along the ray.</summary>
public readonly record struct RayHit(SceneObject Object, Vector3 Point, float Distance);

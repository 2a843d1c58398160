using Maodie.Engine.Content;

namespace Maodie.Engine.Physics;

/// <summary>Makes the collider kinds nameable by template files.</summary>
public static class PhysicsComponents
{
    public static void Register()
    {
        ComponentKinds.Register<BoxCollider>();
        ComponentKinds.Register<CircleCollider>();
    }
}

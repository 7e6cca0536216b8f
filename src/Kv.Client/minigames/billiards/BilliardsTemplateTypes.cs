using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Registers what the billiards table's object template is made of under the class names:
/// the table's components, the body components and the engine's colliders and sound sources.</summary>
internal static class BilliardsTemplateTypes
{
    private static readonly Type[] Types =
    [
        typeof(KvBilliardManager), typeof(KvBilliardStaticNode), typeof(KvBilliardBall), typeof(KvBilliardMainBall),
        typeof(PhysicsBoxEntity), typeof(PhysicsSphereEntity), typeof(BoxCollider), typeof(SphereCollider), typeof(AudioSource), typeof(BilliardTableStage),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes() => TemplateTypes.RegisterLater(static () =>
    {
        foreach (var type in Types) TemplateTypes.Register(type.Name, type);
    });
}

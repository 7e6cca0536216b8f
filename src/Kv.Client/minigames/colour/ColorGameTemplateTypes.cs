/*
 * Registers each listed component type under its bare class name when the module is loaded, so
 * nobody has to call it.
 */
using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Registers the colour game's components for object templates under their class names.</summary>
internal static class ColorGameTemplateTypes
{
    /// <summary>
    /// A new component must be added here to be registered, and renaming a class changes the name
    /// it is registered under.
    /// </summary>
    private static readonly Type[] Types =
    [
        typeof(KvColorGameScene), typeof(KvColorGameCube), typeof(Kvhanddrail), typeof(Kvfloor), typeof(KvBoxPart),
        typeof(ThreeDCameraController), typeof(KvColorCamera), typeof(KvShadowProjector), typeof(KvMeshPart), typeof(KvDiceModel),
        typeof(KvLightPart), typeof(KvProjectorPart), typeof(ColorTableStage),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes()
    {
        foreach (var type in Types) TemplateTypes.Register(type.Name, type);
    }
}

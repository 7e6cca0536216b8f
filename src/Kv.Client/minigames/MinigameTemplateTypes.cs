/*
 * Gives TemplateTypes a callback that registers the listed component types under their class
 * names. The runtime runs the module initializer before other code of this assembly is used, so
 * nothing has to call it.
 */
using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Registers the components of the colour game, slots, scratch card, crash curve, mahjong aids and
/// cock fight for object templates under their class names.</summary>
internal static class MinigameTemplateTypes
{
    /// <summary>
    /// A type is registered under its bare class name, without the namespace, so renaming a class
    /// also changes the name it is registered under.
    /// </summary>
    private static readonly Type[] Types =
    [
        typeof(KvColorGameScene), typeof(KvColorGameCube), typeof(Kvhanddrail), typeof(Kvfloor), typeof(KvBoxPart),
        typeof(ThreeDCameraController), typeof(KvColorCamera), typeof(KvShadowProjector), typeof(KvMeshPart), typeof(KvDiceModel),
        typeof(KvLightPart), typeof(KvProjectorPart), typeof(ColorTableStage),
        typeof(KvSlotsController), typeof(KvSlotsReel), typeof(KvSlotsCell), typeof(Theme2SlotsReel), typeof(Theme2SlotsCell),
        typeof(KvTheme10_Pointer), typeof(ChangeTexturePixel), typeof(KvCrashLiner), typeof(LineRenderer), typeof(CustomsMahjong), typeof(TestMahjongDice),
        typeof(CockControl), typeof(SaBongControl), typeof(CockAnimator), typeof(HpBar), typeof(SaBongStage), typeof(MahjongTableStage),
        typeof(CockControl), typeof(SaBongControl), typeof(CockAnimator), typeof(HpBar),
        typeof(SlotMachineStage), typeof(ScratchCardStage), typeof(CrashCurveStage),
    ];

#pragma warning disable CA2255
    /// <summary>
    /// The runtime requires such a method to be static, without parameters and reachable from the
    /// whole assembly, so it cannot be private.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterTypes() => TemplateTypes.RegisterLater(static () =>
    {
        foreach (var type in Types) TemplateTypes.Register(type.Name, type);
    });
}

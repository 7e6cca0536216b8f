using System.Runtime.CompilerServices;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

// Templates (downloaded or built in) name the toolkit's, the skeleton's, the animation's, the canvas's and the event bridges' components by type name; they are known
// as soon as the client is loaded, before any template is read.
internal static class ToolkitTypesInit
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // Skeletons and particles under a UI panel draw in the panel's order, through its UI camera.
        ScreenSpaceRendering.ProjectionForLayer ??= layer => UICamera.FindCameraForLayer(layer)?.worldToScreen;
        // Multi-language sprites read the player's stored language.
        UISprite.PlayerLanguage ??= LocalizationManager.StoredLanguage;
        TemplateTypes.RegisterLater(RegisterTypes);
    }

    private static void RegisterTypes()
    {
        ToolkitTemplates.RegisterTypes();
        Kv.Skeleton.SkeletonTemplateTypes.RegisterTypes();
        AnimationTemplateTypes.RegisterTypes();
        CanvasTemplateTypes.RegisterTypes();
        TemplateTypes.Register<WzUIEventHandle>(nameof(WzUIEventHandle));
        TemplateTypes.Register<iTweenEvent>(nameof(iTweenEvent));
        TemplateTypes.Register<DownloadedTextureOwner>(nameof(DownloadedTextureOwner));
        // Animation players and the configuration assets they read.
        TemplateTypes.Register<KvTAnimData>(nameof(KvTAnimData));
        TemplateTypes.Register<KvTGroupAnimData>(nameof(KvTGroupAnimData));
        TemplateTypes.Register<KvAnimPlayer>(nameof(KvAnimPlayer));
        TemplateTypes.Register<KvFrameAnimPlayer>(nameof(KvFrameAnimPlayer));
        TemplateTypes.Register<KvUIAnimationPlayer>(nameof(KvUIAnimationPlayer));
        TemplateTypes.Register<KvTimeScaleIndependentAnimation>(nameof(KvTimeScaleIndependentAnimation));
        TemplateTypes.Register<KvSpineAnimList>(nameof(KvSpineAnimList));
        TemplateTypes.Register<PsdDataRecorder>(nameof(PsdDataRecorder));
        TemplateTypes.Register<AnimRecorder>(nameof(AnimRecorder));
        TemplateTypes.Register<AnimationEditorSceneInit>(nameof(AnimationEditorSceneInit));
        TemplateTypes.Register<DragDropItemForLua>(nameof(DragDropItemForLua));
        TemplateTypes.Register<UIGridForLargeList>(nameof(UIGridForLargeList));
        TemplateTypes.Register<UIScrollViewForLargeList>(nameof(UIScrollViewForLargeList));
        TemplateTypes.Register<UIGridCircular>(nameof(UIGridCircular));
        TemplateTypes.Register<GridCurve>(nameof(GridCurve));
        TemplateTypes.Register<KvScrollViewAnimController>(nameof(KvScrollViewAnimController));
        TemplateTypes.Register<KvScrollViewItemAnim>(nameof(KvScrollViewItemAnim));
        TemplateTypes.Register<KvUIAutoScale>(nameof(KvUIAutoScale));
        TemplateTypes.Register<KvTimeScaleIndependentParticleSystem>(nameof(KvTimeScaleIndependentParticleSystem));
    }
}

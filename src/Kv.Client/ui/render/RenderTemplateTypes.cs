/*
 * Prepares the UI render components without being called by any of them: the runtime starts
 * Register when it initialises the module. Register defines the clip shaders at once, then hands
 * TemplateTypes a callback that ties component classes to their names. The two steps are separate,
 * so the shaders are there even while the callback has not run yet.
 */
using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv.Client.Ui;

// Templates name the render-order, clip and effect components by type name; the clip shaders get their
// programs before any template's material is drawn.
internal static class RenderTemplateTypes
{
#pragma warning disable CA2255
    /// <summary>
    /// The runtime calls this once, before other code in the module is first used. It must stay
    /// static, without parameters or result, and at least internal, or the attribute does not
    /// compile.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ClipShaders.EnsureDefined();
        // A flag makes the definition happen once, so the later call in
        // SkeletonRendererPanelClip.OnEnable returns at once.
        SkeletonClipShaders.EnsureDefined();
        // Passes the method without calling it; TemplateTypes decides when the registrations run.
        TemplateTypes.RegisterLater(RegisterTypes);
    }

    private static void RegisterTypes()
    {
        // nameof gives the class name without its namespace, so renaming a class here also changes
        // the text by which templates must ask for it. A new component that templates name needs
        // its own line in this list.
        TemplateTypes.Register<UIInvisibleWidget>(nameof(UIInvisibleWidget));
        TemplateTypes.Register<UIInvisibleWidgetRoot>(nameof(UIInvisibleWidgetRoot));
        TemplateTypes.Register<UIInvisibleWidgetOri>(nameof(UIInvisibleWidgetOri));
        TemplateTypes.Register<KvModifyRenderQ>(nameof(KvModifyRenderQ));
        TemplateTypes.Register<KvModifyRenderQPanel>(nameof(KvModifyRenderQPanel));
        TemplateTypes.Register<KvModifyRenderQPanel1>(nameof(KvModifyRenderQPanel1));
        TemplateTypes.Register<KvModifyRenderQPanelOri>(nameof(KvModifyRenderQPanelOri));
        TemplateTypes.Register<KvModifyRenderQPanelShare>(nameof(KvModifyRenderQPanelShare));
        TemplateTypes.Register<KvPSShareMatInstanceRenderQ>(nameof(KvPSShareMatInstanceRenderQ));
        TemplateTypes.Register<ModifyRenderQOffsetPanel>(nameof(ModifyRenderQOffsetPanel));
        TemplateTypes.Register<KvModifyRenderClip>(nameof(KvModifyRenderClip));
        TemplateTypes.Register<KvModifyRenderClipByPanel>(nameof(KvModifyRenderClipByPanel));
        TemplateTypes.Register<KvModifyRenderClipR>(nameof(KvModifyRenderClipR));
        TemplateTypes.Register<KvParticleSystemClipper>(nameof(KvParticleSystemClipper));
        TemplateTypes.Register<KvParticleSystemClipper1>(nameof(KvParticleSystemClipper1));
        TemplateTypes.Register<KvParticleSystemClipperPanel>(nameof(KvParticleSystemClipperPanel));
        TemplateTypes.Register<SpineWidget>(nameof(SpineWidget));
        TemplateTypes.Register<SkeletonRendererPanelClip>(nameof(SkeletonRendererPanelClip));
        TemplateTypes.Register<UIEffectWidget>(nameof(UIEffectWidget));
        TemplateTypes.Register<KvMorvelBlurEffect1>(nameof(KvMorvelBlurEffect1));
        TemplateTypes.Register<KvGuideMask>(nameof(KvGuideMask));
        TemplateTypes.Register<KvParticle2Target>(nameof(KvParticle2Target));
        TemplateTypes.Register<KvTargetTrace>(nameof(KvTargetTrace));
        TemplateTypes.Register<KvFlickerControl>(nameof(KvFlickerControl));
        TemplateTypes.Register<KvDynamicFontFix>(nameof(KvDynamicFontFix));
        TemplateTypes.Register<KvRealTimeAnimation>(nameof(KvRealTimeAnimation));
        TemplateTypes.Register<KvUIEffectScale>(nameof(KvUIEffectScale));
        TemplateTypes.Register<KvZhaDanCtr>(nameof(KvZhaDanCtr));
        TemplateTypes.Register<KvTestFollow>(nameof(KvTestFollow));
        TemplateTypes.Register<KvLineItem>(nameof(KvLineItem));
        TemplateTypes.Register<UITextureSpriteAnimation>(nameof(UITextureSpriteAnimation));
    }
}

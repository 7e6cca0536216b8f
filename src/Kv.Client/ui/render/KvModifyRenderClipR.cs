/*
 * Takes the widget's world corners every frame and clips the object by them in the way m_clipType
 * selects. Start resolves the widget, renderer and sprite and applies once; Update repeats Apply
 * while the widget is alive, so the clip follows its movement. Sprite mode sets fields on the
 * sprite, Spine mode writes a shifted rectangle into the renderer's overrides, and ModifyShader
 * only reports an error.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Clips by a widget's own rectangle, shifted by a centre offset: a sprite through its
/// clip-window type (<see cref="ClipType.SpriteShader"/>), or a skeleton through its overrides (<see cref="ClipType.Spine"/>).</summary>
public sealed class KvModifyRenderClipR : Behaviour
{
    public enum ClipType { ModifyShader = 1, Spine = 2, SpriteShader = 3 }

    [TemplateField] public ClipType m_clipType = ClipType.Spine;
    [TemplateField] public float centerX;
    [TemplateField] public float centerY;
    [TemplateField] public Vector2 reduceSize;
    [TemplateField] public UIWidget? m_widget;

    private Renderer? target;
    private UIBasicSprite? sprite;
    private MaterialPropertyBlock? block;
    private readonly RepeatedErrorLog errors = new();

    protected override void Start()
    {
        // A widget set in the scene wins over the object's own.
        m_widget ??= GetComponent<UIWidget>();
        target = GetComponent<Renderer>();
        UiRenderers.Adopt(target);
        sprite = GetComponent<UIBasicSprite>();
        if (EngineObject.Alive(m_widget)) Apply();
    }

    protected override void Update()
    {
        if (EngineObject.Alive(m_widget)) Apply();
    }

    private void Apply()
    {
        var widget = m_widget!;
        var corners = widget.worldCorners;
        // Turns the local centre into a world offset, with the widget's scale and rotation in it:
        // centre (10, 0) at scale 0.01, unrotated, gives (0.1, 0).
        var shift = widget.Transform.TransformPoint(new Vector3(centerX, centerY, 0)) - widget.Transform.Position;
        switch (m_clipType)
        {
            case ClipType.SpriteShader:
                if (!EngineObject.Alive(sprite))
                {
                    errors.Error($"KvModifyRenderClipR on \"{SceneObject.Name}\" clips a sprite but the object has none.");
                    return;
                }
                errors.Clear();
                sprite.type = UIBasicSprite.Type.ModifyClip;
                sprite.reduceSize = reduceSize;
                // The sprite gets the centre in local units, not the world shift.
                sprite.center = new Vector2(centerX, centerY);
                break;
            case ClipType.Spine:
                if (!EngineObject.Alive(target)) return;
                // The layout is min x, max x, min y, max y, so X moves the first two and Y the
                // last two: x from 0 to 2 with shift 0.1 becomes 0.1 to 2.1.
                var rect = ClipVectors.ByAxis(corners) + new Vector4(shift.X, shift.X, shift.Y, shift.Y);
                ClipOverrides.SetRect(target, ref block, rect);
                break;
            case ClipType.ModifyShader:
                errors.Error($"KvModifyRenderClipR cannot clip \"{widget.SceneObject.Name}\" by shader; use the sprite or skeleton mode.");
                break;
        }
    }
}

using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// The top of a UI tree: turns the design size (1280 x 720 landscape by default) into a scale, so
/// one UI unit is one design pixel whatever the window's size.
/// </summary>
public class UIRoot : Behaviour
{
    public enum Scaling { Flexible, Constrained, ConstrainedOnMobiles }

    public static readonly List<UIRoot> list = new();

    public Scaling scalingStyle = Scaling.Constrained;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth = true;
    public bool fitHeight = true;

    /// <summary>The height of the screen in UI units.</summary>
    public int activeHeight
    {
        get
        {
            int sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
            if (scalingStyle == Scaling.Flexible)
                return Math.Clamp(sh, minimumHeight, maximumHeight);
            float aspect = sw / (float)sh;
            float design = manualWidth / (float)manualHeight;
            if (fitWidth && fitHeight)
                return aspect < design ? MathUtil.RoundToInt(manualWidth / aspect) : manualHeight;
            if (fitWidth) return MathUtil.RoundToInt(manualWidth / aspect);
            return manualHeight;
        }
    }

    /// <summary>UI units per screen pixel.</summary>
    public float pixelSizeAdjustment => activeHeight / (float)Math.Max(1, Screen.Height);

    public static float GetPixelSizeAdjustment(SceneObject go)
    {
        var root = ToolkitHelpers.FindInParents<UIRoot>(go.Transform);
        return root is null ? 1f : root.pixelSizeAdjustment;
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        ToolkitLoop.EnsureAttached();
        UpdateScale();
    }

    protected override void OnDisable() => list.Remove(this);

    protected override void Start() => UpdateScale();

    /// <summary>Scales the root so the active height spans the UI camera's view (two units high).</summary>
    public void UpdateScale(bool updateAnchors = true)
    {
        float s = 2f / activeHeight;
        var ls = Transform.LocalScale;
        if (MathF.Abs(ls.X - s) > float.Epsilon || MathF.Abs(ls.Y - s) > float.Epsilon || MathF.Abs(ls.Z - s) > float.Epsilon)
            Transform.LocalScale = new Vector3(s, s, s);
    }

    internal static void UpdateAll()
    {
        if (list.Count > 0 && list.Exists(static r => !r.IsAlive)) list.RemoveAll(static r => !r.IsAlive);
        for (int i = 0; i < list.Count; i++) list[i].UpdateScale();
    }
}

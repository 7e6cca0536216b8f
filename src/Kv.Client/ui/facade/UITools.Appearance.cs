/*
 * Changes the look of widgets on one object or across its whole tree, and shifts the depth of
 * panels. The grey and dark states each keep a table from widget to its earlier look: entering a
 * state saves the look once and then recolours, leaving it restores the look and drops the entry.
 * Alpha is taken from the widget at the time of each call, so a fade made in between survives.
 * SetRootDarkFixed and SetRootNorFixed are separate from this and only tween to fixed colours.
 */
using Kv.Client.Core;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Widget alpha, size and depth, panel-tree depth, and the grey and dark states of whole
/// widget trees.</summary>
public sealed partial class UITools
{
    private const float DarkFactor = 0.6f;
    /// <summary>
    /// Given to widgets that are not plain labels in the grey state, with their own alpha in place
    /// of the 1 here; labels get a computed grey instead.
    /// </summary>
    private static readonly Color GreyMarker = new(0f, 0f, 1f, 1f);

    public static void SetAlphaVal(EngineObject _root, float alpha)
    {
        var go = GetGameObject(_root);
        if (go is null) return;
        foreach (var w in WidgetsOf(go)) w.alpha = alpha;
    }

    /// <summary>
    /// Sizes only the widgets on the object itself; children keep theirs.
    /// </summary>
    public static void SetUIWidgetSize(SceneObject obj, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var w in obj.GetComponents<UIWidget>())
        {
            w.width = width;
            w.height = height;
        }
    }

    public static void SetWidgetDepth(EngineObject obj, int depth)
    {
        var widget = GetGameObject(obj)?.GetComponent<UIWidget>();
        if (widget is null)
        {
            AppLogger.Warning("UITools: no widget to set the depth of");
            return;
        }
        widget.depth = depth;
    }

    /// <summary>
    /// Adds the same value to each widget, so their order among themselves stays as it was.
    /// </summary>
    public static void AddWidgetDepth(SceneObject obj, int value)
    {
        if (!EngineObject.Alive(obj))
        {
            AppLogger.Warning("UITools: no object to add widget depth to");
            return;
        }
        foreach (var w in WidgetsOf(obj)) w.depth += value;
    }

    /// <summary>The panels of the object, then of each child in child order (a leaf its own panels,
    /// any other child its whole list).</summary>
    public static UIPanel[] GetPanelList(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var panels = new List<UIPanel>();
        CollectPanels(go, panels);
        return panels.ToArray();
    }

    private static void CollectPanels(SceneObject go, List<UIPanel> panels)
    {
        // Own panels come before those of the children, which gives the order callers see in the
        // array.
        panels.AddRange(go.GetComponents<UIPanel>());
        foreach (var child in go.Transform.Children)
        {
            if (!EngineObject.Alive(child)) continue;
            if (child.ChildCount == 0) panels.AddRange(child.SceneObject.GetComponents<UIPanel>());
            else CollectPanels(child.SceneObject, panels);
        }
    }

    /// <summary>Adds depth to every panel of the tree; the largest resulting depth, at least 0.</summary>
    public static int ChangePanelDepth(SceneObject go, int depth)
    {
        // Starting at 0 sets the floor of the result: depths -5 and 3 raised by 1 give 4, but a
        // lone -5 raised by 2 becomes -3 and the result is 0.
        int largest = 0;
        foreach (var panel in GetPanelList(go))
        {
            panel.depth += depth;
            largest = Math.Max(largest, panel.depth);
        }
        return largest;
    }

    // ---- grey and dark states ----
    // Each state remembers what it replaced on a widget the first time it is applied, so applying it
    // again changes nothing and leaving it puts back exactly that. A widget the state never touched
    // is left by the plain rule (white out of grey, divided by the dark factor out of dark).

    private sealed class Saved
    {
        public Color color;
        public UILabel.Effect effect;
        public Color effectColor;
        public bool gradient;
    }

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its widget in memory.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIWidget, Saved> greyed = new();
    /// <summary>
    /// Kept apart from greyed so the states can overlap. The second state saves the colours the
    /// first one set, so leave them in reverse order to get the first look back.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<UIWidget, Saved> darkened = new();

    /// <summary>
    /// The label fields are filled for subclasses of UILabel too, and keep their defaults for other
    /// widgets.
    /// </summary>
    private static Saved Save(UIWidget w)
    {
        var saved = new Saved { color = w.color };
        if (w is UILabel label)
        {
            saved.effect = label.effectStyle;
            saved.effectColor = label.effectColor;
            saved.gradient = label.applyGradient;
        }
        return saved;
    }

    /// <summary>
    /// Compares the exact type, so a subclass of UILabel is coloured like any other widget and its
    /// effect and gradient are not touched.
    /// </summary>
    private static bool IsLabel(UIWidget w) => w.GetType() == typeof(UILabel);

    private static Color WithAlpha(Color rgb, float alpha) => new(rgb.R, rgb.G, rgb.B, alpha);

    public static void SetRootGrey(SceneObject root)
    {
        foreach (var w in WidgetsOf(root))
        {
            // Saves only on the first call; saving again would store the grey look as the one to
            // return to.
            if (!greyed.TryGetValue(w, out var saved))
            {
                saved = Save(w);
                greyed.Add(w, saved);
            }
            float alpha = w.color.A;
            if (IsLabel(w))
            {
                var label = (UILabel)w;
                label.effectStyle = UILabel.Effect.None;
                label.applyGradient = false;
                var c = saved.color;
                // Weighted brightness of the saved colour: (1, 0.5, 0) gives 0.299 + 0.2935 =
                // 0.5925 for all three channels.
                float l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                w.color = new Color(l, l, l, alpha);
            }
            else
            {
                w.color = WithAlpha(GreyMarker, alpha);
            }
        }
    }

    public static void SetRootNorFromGrey(SceneObject root)
    {
        foreach (var w in WidgetsOf(root))
        {
            float alpha = w.color.A;
            if (greyed.TryGetValue(w, out var saved))
            {
                // Dropping the entry lets the next SetRootGrey save the look the widget has by
                // then.
                greyed.Remove(w);
                if (w is UILabel label && IsLabel(w))
                {
                    label.effectStyle = saved.effect;
                    label.applyGradient = saved.gradient;
                }
                w.color = WithAlpha(saved.color, alpha);
            }
            else if (!IsLabel(w))
            {
                w.color = new Color(1f, 1f, 1f, alpha);
            }
        }
    }

    public static void SetRootDark(SceneObject root)
    {
        foreach (var w in WidgetsOf(root))
        {
            if (!darkened.TryGetValue(w, out var saved))
            {
                saved = Save(w);
                darkened.Add(w, saved);
            }
            if (IsLabel(w))
            {
                var label = (UILabel)w;
                // The effect is hidden through its alpha and its style is left alone, which is why
                // leaving the dark state restores effectColor and not effectStyle.
                label.effectColor = WithAlpha(label.effectColor, 0f);
                label.applyGradient = false;
            }
            // Starts from the saved colour, so repeated calls do not add up: a channel of 1 stays
            // at 0.6 and does not sink to 0.36.
            var c = saved.color;
            w.color = new Color(c.R * DarkFactor, c.G * DarkFactor, c.B * DarkFactor, w.color.A);
        }
    }

    public static void SetRootNormal(SceneObject root)
    {
        foreach (var w in WidgetsOf(root))
        {
            float alpha = w.color.A;
            if (darkened.TryGetValue(w, out var saved))
            {
                darkened.Remove(w);
                if (IsLabel(w))
                {
                    var label = (UILabel)w;
                    label.effectColor = saved.effectColor;
                    label.applyGradient = saved.gradient;
                }
                w.color = WithAlpha(saved.color, alpha);
                continue;
            }
            // No saved look exists here, so a plain label gets an opaque effect colour and its
            // gradient switched on, whatever it had before.
            if (IsLabel(w))
            {
                var label = (UILabel)w;
                label.effectColor = WithAlpha(label.effectColor, 1f);
                label.applyGradient = true;
            }
            var c = w.color;
            // Undoes the dark factor with a cap at 1: 0.3 becomes 0.5, while 0.9 would become 1.5
            // and is cut to 1.
            w.color = new Color(MathF.Min(c.R / DarkFactor, 1f), MathF.Min(c.G / DarkFactor, 1f), MathF.Min(c.B / DarkFactor, 1f), alpha);
        }
    }

    /// <summary>
    /// Passes only the root to the tween and saves nothing, so SetRootNorFixed is its counterpart.
    /// The target alpha is 1, while SetRootDark keeps the widget's alpha.
    /// </summary>
    public static void SetRootDarkFixed(SceneObject root) =>
        TweenColor.Begin(root, 1f, new Color(DarkFactor, DarkFactor, DarkFactor, 1f));

    public static void SetRootNorFixed(SceneObject root) =>
        TweenColor.Begin(root, 1f, new Color(1f, 1f, 1f, 1f));

    /// <summary>Every widget of the object and its descendants, inactive ones included.</summary>
    private static UIWidget[] WidgetsOf(SceneObject root)
    {
        // Gives the tree-wide methods their null check: SetRootGrey and its siblings throw on a
        // null root.
        ArgumentNullException.ThrowIfNull(root);
        return root.GetComponentsInChildren<UIWidget>(true);
    }
}

using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// One batch of a panel: the panel-space vertices of consecutive widgets (in depth order) that
/// share material, texture and shader, drawn at one render queue. Draw calls are pooled: an active
/// list and an inactive list for reuse.
/// </summary>
public sealed partial class UIDrawCall
{
    public enum Clipping { None = 0, TextureMask = 1, SoftClip = 3, ConstrainButDontClip = 4 }

    public delegate void OnRenderCallback(Material material);

    private static readonly List<UIDrawCall> mActiveList = new();
    private static readonly List<UIDrawCall> mInactiveList = new();
    private static int mIdCounter;

    /// <summary>Draw calls in use.</summary>
    public static List<UIDrawCall> activeList => mActiveList;

    /// <summary>Draw calls kept for reuse.</summary>
    public static List<UIDrawCall> inactiveList => mInactiveList;

    public readonly List<Vector3> verts = new();
    public readonly List<Vector2> uvs = new();
    public readonly List<Color> cols = new();

    public int widgetCount;
    public int depthStart = int.MaxValue;
    public int depthEnd = int.MinValue;

    /// <summary>The panel that owns the draw call.</summary>
    public UIPanel? manager;

    /// <summary>The panel whose clipping the draw call uses (the owner, or a panel it was handed to).</summary>
    public UIPanel? panel;

    public Texture2D? clipTexture;
    public bool alwaysOnScreen;

    /// <summary>The draw call must upload new vertices.</summary>
    public bool isDirty;

    /// <summary>Called with the draw call's material whenever it draws.</summary>
    public OnRenderCallback? onRender;

    /// <summary>Set when made through a creation callback of the panel: such draw calls are not pooled.</summary>
    public bool createdByCallback;

    private Material? mMaterial;
    private Texture? mTexture;
    private Shader? mShader;
    private Material? mDynamicMat;
    private int mRenderQueue = 3000;
    private int mSortingOrder;
    private int mClipCount;
    private int mVersion;
    // Place in the active list, so giving a draw call back costs no search; -1 while pooled.
    private int mActiveIndex = -1;
    private bool mActive;

    public int id { get; } = ++mIdCounter;

    /// <summary>The draw order; changing it reaches the dynamic material.</summary>
    public int renderQueue
    {
        get => mRenderQueue;
        set
        {
            if (mRenderQueue == value) return;
            mRenderQueue = value;
            OnRenderQueueSet(value);
            if (mDynamicMat is not null) mDynamicMat.RenderQueue = value;
        }
    }

    /// <summary>Runs after a change of the stored queue, before the material takes it.</summary>
    partial void OnRenderQueueSet(int queue);

    public int sortingOrder
    {
        get => mSortingOrder;
        set => mSortingOrder = value;
    }

    /// <summary>The queue the draw call is actually drawn at.</summary>
    public int finalRenderQueue => mRenderQueue;

    public Material? baseMaterial
    {
        get => mMaterial;
        set
        {
            if (mMaterial == value) return;
            mMaterial = value;
            mDynamicMat = null;
        }
    }

    /// <summary>The per-draw-call copy of the base material that carries the texture, queue and clip values.</summary>
    public Material dynamicMaterial
    {
        get
        {
            if (mDynamicMat is null)
            {
                mDynamicMat = mMaterial is not null ? new Material(mMaterial) : new Material(mShader ?? Shader.Default);
                mDynamicMat.Name = "[Toolkit] " + (mMaterial?.Name ?? mShader?.Name ?? "draw call");
                if (mShader is not null && mMaterial is null) mDynamicMat.Shader = mShader;
                mDynamicMat.RenderQueue = mRenderQueue;
                if (mTexture is not null) mDynamicMat.MainTexture = mTexture;
            }
            return mDynamicMat;
        }
    }

    public Texture? mainTexture
    {
        get => mTexture;
        set
        {
            mTexture = value;
            if (mDynamicMat is not null) mDynamicMat.MainTexture = value;
        }
    }

    public Shader? shader
    {
        get => mShader;
        set
        {
            if (mShader == value) return;
            mShader = value;
            mDynamicMat = null;
        }
    }

    /// <summary>Clipping panels above and at the owner (0 without clipping).</summary>
    public int clipCount => mClipCount;

    public int triangles => verts.Count / 4 * 2;

    public bool isActive => mActive;

    /// <summary>Grows each time the draw call receives new vertices.</summary>
    public int version => mVersion;

    /// <summary>Takes a draw call from the pool (or makes one) for the panel.</summary>
    public static UIDrawCall Create(UIPanel panel, Material? mat, Texture? tex, Shader? shader)
    {
        UIDrawCall dc;
        if (mInactiveList.Count > 0)
        {
            dc = mInactiveList[^1];
            mInactiveList.RemoveAt(mInactiveList.Count - 1);
        }
        else dc = new UIDrawCall();
        dc.mActiveIndex = mActiveList.Count;
        mActiveList.Add(dc);
        dc.mActive = true;
        dc.baseMaterial = mat;
        dc.mainTexture = tex;
        dc.shader = shader;
        dc.renderQueue = panel.startingRenderQueue;
        dc.sortingOrder = panel.sortingOrder;
        dc.manager = panel;
        dc.panel = panel;
        dc.isDirty = true;
        dc.OnCreated();
        return dc;
    }

    /// <summary>Last step of <see cref="Create"/>.</summary>
    partial void OnCreated();

    /// <summary>Gives the draw call back: recycled into the inactive list, or dropped when it was made by a callback.</summary>
    public static void Destroy(UIDrawCall? dc)
    {
        if (dc is null) return;
        RemoveFromActiveList(dc);
        dc.mActive = false;
        if (dc.createdByCallback)
        {
            dc.ResetContents();
            dc.OnRecycled();
            return;
        }
        dc.onRender = null;
        dc.ResetContents();
        mInactiveList.Add(dc);
        dc.OnRecycled();
    }

    /// <summary>Last step of <see cref="Destroy"/>.</summary>
    partial void OnRecycled();

    // The last draw call takes the freed place: a rebuild that gives back every draw call stays linear.
    private static void RemoveFromActiveList(UIDrawCall dc)
    {
        int index = dc.mActiveIndex;
        dc.mActiveIndex = -1;
        // The list is public: where someone else changed it, the search finds the draw call.
        if (index < 0 || index >= mActiveList.Count || !ReferenceEquals(mActiveList[index], dc))
            index = mActiveList.IndexOf(dc);
        if (index < 0) return;
        var last = mActiveList[^1];
        mActiveList[index] = last;
        last.mActiveIndex = index;
        mActiveList.RemoveAt(mActiveList.Count - 1);
    }

    private void ResetContents()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        widgetCount = 0;
        depthStart = int.MaxValue;
        depthEnd = int.MinValue;
        manager = null;
        panel = null;
        clipTexture = null;
        createdByCallback = false;
        mVersion++;
        mScreenCacheValid = false;
    }

    /// <summary>Forgets every draw call, active and pooled.</summary>
    public static void ClearAll()
    {
        for (int i = mActiveList.Count - 1; i >= 0; i--) Destroy(mActiveList[i]);
        mInactiveList.Clear();
    }

    public static void ReleaseInactive() => mInactiveList.Clear();

    /// <summary>Number of active draw calls of the panel.</summary>
    public static int Count(UIPanel panel)
    {
        int count = 0;
        foreach (var dc in mActiveList)
            if (dc.manager == panel) count++;
        return count;
    }

    /// <summary>Takes the new vertices (the buffers were refilled by the panel).</summary>
    public void UpdateGeometry(int widgets)
    {
        widgetCount = widgets;
        isDirty = false;
        mVersion++;
        mScreenCacheValid = false;
    }

    internal void SetClipCount(int count) => mClipCount = count;

    public override string ToString() =>
        $"draw call {id}: {widgetCount} widgets, depth {depthStart}..{depthEnd}, queue {mRenderQueue}, tex {mTexture?.Name ?? "none"}";
}

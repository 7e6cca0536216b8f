using System.Numerics;

namespace Kv.Engine;

/// <summary>
/// The frame's 2D draw list in screen pixels (origin bottom-left, y up): textured triangles and
/// text with clip rectangles and alpha, drawn after the 3D pass in render-queue order (ties in
/// submission order). Buffers are reused from frame to frame.
/// </summary>
public sealed class DrawList2D
{
    public const int DefaultQueue = Shader.TransparentQueue;

    private Vertex2D[] _vertices = new Vertex2D[1024];
    private int[] _indices = new int[1536];
    private int _vertexCount, _indexCount;
    private List<DrawCommand2D> _commands = new(64);
    private List<DrawCommand2D> _sortBuffer = new(64);
    private long[] _sortKeys = new long[64];
    private readonly List<Rect> _clips = new(8);
    private readonly List<Matrix4x4> _spaces = new(8);
    private int _space;
    private bool _sorted = true;

    public ReadOnlySpan<Vertex2D> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>The commands in draw order.</summary>
    public IReadOnlyList<DrawCommand2D> Commands
    {
        get
        {
            Sort();
            return _commands;
        }
    }

    public int Count => _commands.Count;

    /// <summary>The clip that new commands get (the intersection of the pushed rectangles).</summary>
    public Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _commands.Clear();
        _sortBuffer.Clear();
        _clips.Clear();
        _spaces.Clear();
        _space = 0;
        _sorted = true;
    }

    /// <summary>The world-to-screen matrix that later triangles were mapped by; none for plain screen geometry.</summary>
    public void SetSpace(Matrix4x4? worldToScreen)
    {
        if (worldToScreen is not { } m) { _space = 0; return; }
        if (_space > 0 && _spaces[_space - 1] == m) return;
        _spaces.Add(m);
        _space = _spaces.Count;
    }

    /// <summary>The world-to-screen matrix of a command, false when it has none.</summary>
    public bool TryGetSpace(in DrawCommand2D command, out Matrix4x4 worldToScreen)
    {
        bool known = command.Space > 0 && command.Space <= _spaces.Count;
        worldToScreen = known ? _spaces[command.Space - 1] : Matrix4x4.Identity;
        return known;
    }

    public IReadOnlyList<Matrix4x4> Spaces => _spaces;

    public void PushClip(Rect screenRect)
    {
        var clip = _clips.Count == 0 ? screenRect : _clips[^1].Intersect(screenRect);
        _clips.Add(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.RemoveAt(_clips.Count - 1);
    }

    /// <summary>Adds triangles; indices are relative to the given vertices.</summary>
    public void AddTriangles(ReadOnlySpan<Vertex2D> vertices, ReadOnlySpan<int> indices, Texture? texture = null,
        int renderQueue = DefaultQueue, Material? material = null, BlendMode blend = BlendMode.Alpha, MaterialPropertyBlock? block = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Three indices per triangle.", nameof(indices));
        if (indices.Length == 0) return;
        EnsureCapacity(vertices.Length, indices.Length);
        // Checked while copied: a bad index leaves the list as it was, since the counts move only at the end.
        var to = _indices.AsSpan(_indexCount, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            int index = indices[i];
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {vertices.Length} vertices.");
            to[i] = index + _vertexCount;
        }
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        Add(new DrawCommand2D
        {
            Kind = DrawCommandKind.Triangles,
            VertexStart = _vertexCount,
            VertexCount = vertices.Length,
            IndexStart = _indexCount,
            IndexCount = indices.Length,
            Texture = texture ?? material?.MainTexture,
            Material = material,
            Block = block is { IsEmpty: false } ? block : null,
            Space = _space,
            Blend = blend,
            RenderQueue = renderQueue,
        });
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>A rectangle showing the uv part of texture (all of it when uv is null), tinted by color.</summary>
    public void AddQuad(Rect screenRect, Texture? texture, Color color, Rect? uv = null, int renderQueue = DefaultQueue,
        Material? material = null, BlendMode blend = BlendMode.Alpha)
    {
        var u = uv ?? new Rect(0, 0, 1, 1);
        var c = color.ToColor32();
        Span<Vertex2D> corners =
        [
            new(new Vector2(screenRect.XMin, screenRect.YMin), new Vector2(u.XMin, u.YMin), c),
            new(new Vector2(screenRect.XMax, screenRect.YMin), new Vector2(u.XMax, u.YMin), c),
            new(new Vector2(screenRect.XMax, screenRect.YMax), new Vector2(u.XMax, u.YMax), c),
            new(new Vector2(screenRect.XMin, screenRect.YMax), new Vector2(u.XMin, u.YMax), c),
        ];
        ReadOnlySpan<int> quad = [0, 1, 2, 0, 2, 3];
        AddTriangles(corners, quad, texture, renderQueue, material, blend);
    }

    /// <summary>A solid rectangle.</summary>
    public void AddRect(Rect screenRect, Color color, int renderQueue = DefaultQueue) =>
        AddQuad(screenRect, null, color, null, renderQueue);

    /// <summary>A line of text in the backend's font; position is the lower-left corner of its line box.</summary>
    public void AddText(string text, Vector2 position, float size, Color color, int renderQueue = DefaultQueue)
    {
        if (string.IsNullOrEmpty(text)) return;
        Add(new DrawCommand2D
        {
            Kind = DrawCommandKind.Text,
            Text = text,
            TextPosition = position,
            TextSize = size,
            TextColor = color.ToColor32(),
            RenderQueue = renderQueue,
        });
    }

    private void Add(DrawCommand2D command)
    {
        var clip = CurrentClip;
        command = command with { Order = _commands.Count, HasClip = clip.HasValue, Clip = clip ?? default };
        if (_commands.Count > 0 && _commands[^1].RenderQueue > command.RenderQueue) _sorted = false;
        _commands.Add(command);
    }

    /// <summary>Stable order by render queue: keys of (queue, submission index) sorted as plain
    /// numbers, then the commands moved once (sorting the large structs directly costs several times more).</summary>
    private void Sort()
    {
        if (_sorted) return;
        int n = _commands.Count;
        if (_sortKeys.Length < n) _sortKeys = new long[Math.Max(n, _sortKeys.Length * 2)];
        for (int i = 0; i < n; i++) _sortKeys[i] = ((long)_commands[i].RenderQueue << 32) | (uint)i;
        Array.Sort(_sortKeys, 0, n);
        _sortBuffer.Clear();
        for (int i = 0; i < n; i++) _sortBuffer.Add(_commands[(int)(uint)_sortKeys[i]]);
        (_commands, _sortBuffer) = (_sortBuffer, _commands);
        _sorted = true;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}

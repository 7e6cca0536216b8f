/*
 * Lets a material draw with its own fragment program and feeds that program its uniforms. Begin
 * compiles the program on first use through Load, switches to it and sends the values; when it
 * returns true, the caller runs BindTextures after each started triangle run and finishes with
 * End. Values come from the property block first, then from the material, then from a fallback.
 * PixelSpace carries the mapping by which world rectangles and sizes become pixels. Compiled
 * programs stay in one map until Dispose, which needs the GL context.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;

namespace Kv.Engine.Raylib;

/// <summary>Where a draw's world positions land in the target, for world-space uniforms.</summary>
internal readonly struct PixelSpace
{
    /// <summary>
    /// In the affine case this maps straight to pixels rather than to clip space, and _viewport is
    /// not used.
    /// </summary>
    private readonly Matrix4x4 _worldToClip;
    private readonly Rect _viewport;
    private readonly bool _projective;

    private PixelSpace(Matrix4x4 worldToClip, Rect viewport, bool projective, bool known)
    {
        _worldToClip = worldToClip;
        _viewport = viewport;
        _projective = projective;
        Known = known;
    }

    /// <summary>
    /// False only for the default value; rectangles and sizes are then passed on unconverted.
    /// </summary>
    public bool Known { get; }

    /// <summary>World straight to pixels (the 2D list's matrices).</summary>
    public static PixelSpace Affine(in Matrix4x4 worldToPixels) => new(worldToPixels, default, false, true);

    /// <summary>Through a camera's view and projection into its pixel rectangle.</summary>
    public static PixelSpace Camera(in Matrix4x4 viewProjection, Rect pixelRect) => new(viewProjection, pixelRect, true, true);

    /// <summary>
    /// The default value's matrix is all zeros and has no inverse, so PixelToWorld gives identity
    /// here.
    /// </summary>
    public static PixelSpace None => default;

    /// <summary>
    /// The affine case only applies the matrix and drops z. The projective case divides by w and
    /// maps -1..1 onto the rectangle: clip (0.5, 0) with w = 1 in an 800x600 rectangle at the
    /// origin gives (0.75 * 800, 0.5 * 600) = (600, 300).
    /// </summary>
    public Vector2 ToPixels(Vector3 world)
    {
        if (!_projective) { var p = Vector3.Transform(world, _worldToClip); return new Vector2(p.X, p.Y); }
        var c = Vector4.Transform(new Vector4(world, 1f), _worldToClip);
        // A point on the camera's plane has w near 0; dividing by 1 instead keeps infinities and
        // NaN out of the uniforms.
        float w = MathF.Abs(c.W) < 1e-12f ? 1f : c.W;
        return new Vector2(_viewport.X + (c.X / w * 0.5f + 0.5f) * _viewport.Width, _viewport.Y + (c.Y / w * 0.5f + 0.5f) * _viewport.Height);
    }

    /// <summary>The pixel-to-world matrix of the affine case (identity otherwise).</summary>
    public Matrix4x4 PixelToWorld => !_projective && Matrix4x4.Invert(_worldToClip, out var inverse) ? inverse : Matrix4x4.Identity;
}

/// <summary>
/// The GLSL programs of the shaders that have one, compiled on first use. A program that fails to
/// compile is reported once and its shader draws unlit from then on.
/// </summary>
internal sealed unsafe class RaylibShaderPrograms : IDisposable
{
    /// <summary>
    /// The inputs and mvp carry raylib's default names, by which it finds and fills them. The
    /// fragment sources receive fragTexCoord and fragColor, so those names must match there too.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private sealed class Loaded
    {
        public required RShader Gpu;
        /// <summary>
        /// Runs parallel to the program's Uniforms: entry i belongs to uniform i, and a negative
        /// entry means the compiled program has no such uniform.
        /// </summary>
        public required int[] Locations;
    }

    /// <summary>
    /// A null value records a failed compilation, so that it is neither retried nor reported again.
    /// Keys compare by reference, so two programs with equal text are compiled separately.
    /// </summary>
    private readonly Dictionary<ShaderProgram, Loaded?> _programs = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Texture?, uint> _textureId;

    public RaylibShaderPrograms(Func<Texture?, uint> textureId) => _textureId = textureId;

    /// <summary>Programs compiled so far (failed ones excluded).</summary>
    public int Count => _programs.Values.Count(p => p is not null);

    /// <summary>Switches to the material's program and sets its uniforms; false (unlit) when it has none.</summary>
    public bool Begin(Material? material, MaterialPropertyBlock? block, Texture? mainTexture, in PixelSpace space)
    {
        // Nothing is changed on this path, so after false the caller must skip BindTextures and
        // End.
        if (material?.Shader.Program is not { } program || Load(material.Shader, program) is not { } loaded) return false;
        // What is queued belongs to the previous shader and has to be drawn before the switch.
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(loaded.Gpu);
        var uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Count; i++)
        {
            int location = loaded.Locations[i];
            // GLSL compilers drop uniforms that the source declares but never uses, so a missing
            // location is normal and is skipped.
            if (location < 0) continue;
            var u = uniforms[i];
            // Texture uniforms have no case here, because BindTextures sets them after each flush.
            switch (u.Kind)
            {
                case ShaderUniformKind.Float:
                    SetFloat(loaded.Gpu, location, TryFloat(material, block, u.Property, out float f) ? f : u.Default.X);
                    break;
                case ShaderUniformKind.Vector:
                    SetVector(loaded.Gpu, location, TryVector(material, block, u.Property, out var v) ? v : u.Default);
                    break;
                case ShaderUniformKind.Matrix:
                    // System.Numerics keeps the translation in the fourth row, raylib's matrix in
                    // the fourth column, hence the transpose. A matrix set nowhere is sent as
                    // identity.
                    Rl.SetShaderValueMatrix(loaded.Gpu, location, Matrix4x4.Transpose(TryMatrix(material, block, u.Property, out var m) ? m : Matrix4x4.Identity));
                    break;
                case ShaderUniformKind.WorldRectByCorner:
                case ShaderUniformKind.WorldRectByAxis:
                    // Only a value that was really set is converted; the default is sent as it
                    // stands.
                    SetVector(loaded.Gpu, location, TryVector(material, block, u.Property, out var r) ? RectToPixels(r, u.Kind, space) : u.Default);
                    break;
                case ShaderUniformKind.WorldSize:
                    SetVector(loaded.Gpu, location, TryVector(material, block, u.Property, out var s) ? SizeToPixels(s, space) : u.Default);
                    break;
                case ShaderUniformKind.Present:
                    // Lets the shader tell a property that was never set from one set to zero.
                    SetFloat(loaded.Gpu, location, Has(material, block, u.Property) ? 1f : 0f);
                    break;
                case ShaderUniformKind.MainTexelSize:
                    // For a 256x128 texture this is (1/256, 1/128, 256, 128). Without a usable
                    // texture all four are 1, so shaders can divide by them.
                    var size = mainTexture is { Width: > 0, Height: > 0 } t ? new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height) : Vector4.One;
                    SetVector(loaded.Gpu, location, size);
                    break;
                case ShaderUniformKind.PixelToWorld:
                    Rl.SetShaderValueMatrix(loaded.Gpu, location, Matrix4x4.Transpose(space.PixelToWorld));
                    break;
            }
        }
        return true;
    }

    /// <summary>Binds the program's extra textures; the batch forgets them at every flush, so this
    /// comes after each start of a triangle run.</summary>
    public void BindTextures(Material material, MaterialPropertyBlock? block)
    {
        if (material.Shader.Program is not { } program || !_programs.TryGetValue(program, out var loaded) || loaded is null) return;
        var uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Count; i++)
        {
            if (uniforms[i].Kind != ShaderUniformKind.Texture || loaded.Locations[i] < 0) continue;
            // The block's texture wins over the material's. When neither has one, _textureId
            // receives null and gives the default texture.
            var texture = block?.GetTexture(uniforms[i].Property!) ?? material.GetTexture(uniforms[i].Property!);
            // Binding uses only the id; resolving it through _textureId uploads a new or changed
            // picture first.
            Rl.SetShaderValueTexture(loaded.Gpu, loaded.Locations[i], new RTexture { Id = _textureId(texture), Width = 1, Height = 1, Mipmaps = 1 });
        }
    }

    /// <summary>
    /// Flushes while the program is still active, since queued triangles are drawn with whichever
    /// shader is set at the flush.
    /// </summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndShaderMode();
    }

    public void Dispose()
    {
        foreach (var loaded in _programs.Values)
            if (loaded is not null) Rl.UnloadShader(loaded.Gpu);
        _programs.Clear();
    }

    /// <summary>
    /// Returns the compiled program, or null for one that failed, now or earlier. Uniform locations
    /// are looked up once here, so Begin needs no lookup by name per draw.
    /// </summary>
    private Loaded? Load(Shader shader, ShaderProgram program)
    {
        if (_programs.TryGetValue(program, out var known)) return known;
        var gpu = Rl.LoadShaderFromMemory(VertexSource, program.FragmentSource);
        // raylib can answer a failed compilation with its default shader, so that id counts as a
        // failure as well.
        if (!Rl.IsShaderValid(gpu) || gpu.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"The program of shader \"{shader.Name}\" did not compile; it draws unlit.");
            _programs[program] = null;
            return null;
        }
        var locations = new int[program.Uniforms.Count];
        for (int i = 0; i < locations.Length; i++) locations[i] = Rl.GetShaderLocation(gpu, program.Uniforms[i].Uniform);
        var loaded = new Loaded { Gpu = gpu, Locations = locations };
        _programs[program] = loaded;
        return loaded;
    }

    /// <summary>
    /// Returns (min x, min y, max x, max y). ByCorner holds x0, y0, x1, y1 and the other layout x0,
    /// x1, y0, y1, so (0, 10, 0, 5) by axis is the rectangle from (0, 0) to (10, 5). Two opposite
    /// corners are mapped at z = 0 and sorted afterwards, because the mapping may flip an axis.
    /// </summary>
    private static Vector4 RectToPixels(Vector4 r, ShaderUniformKind layout, in PixelSpace space)
    {
        float x0, y0, x1, y1;
        if (layout == ShaderUniformKind.WorldRectByCorner) { x0 = r.X; y0 = r.Y; x1 = r.Z; y1 = r.W; }
        else { x0 = r.X; x1 = r.Y; y0 = r.Z; y1 = r.W; }
        if (!space.Known) return new Vector4(x0, y0, x1, y1);
        var a = space.ToPixels(new Vector3(x0, y0, 0));
        var b = space.ToPixels(new Vector3(x1, y1, 0));
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Maps each extent as a vector from the mapped origin, so translation cancels out and a
    /// rotated axis still gives its length. At 50 pixels per unit, (2, 1) becomes (100, 50, 0, 0).
    /// </summary>
    private static Vector4 SizeToPixels(Vector4 s, in PixelSpace space)
    {
        if (!space.Known) return s;
        var o = space.ToPixels(Vector3.Zero);
        float x = (space.ToPixels(new Vector3(s.X, 0, 0)) - o).Length();
        float y = (space.ToPixels(new Vector3(0, s.Y, 0)) - o).Length();
        return new Vector4(x, y, 0, 0);
    }

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so the block is asked first and the material only if the
    /// block is absent or lacks the value. The value is assigned up front because a null name ends
    /// the expression before either lookup. TryVector and TryMatrix work the same way.
    /// </summary>
    private static bool TryFloat(Material m, MaterialPropertyBlock? b, string? name, out float value)
    {
        value = 0;
        return name is not null && (b is not null && b.Properties.TryGetFloat(name, out value) || m.Properties.TryGetFloat(name, out value));
    }

    private static bool TryVector(Material m, MaterialPropertyBlock? b, string? name, out Vector4 value)
    {
        value = default;
        return name is not null && (b is not null && b.Properties.TryGetVector(name, out value) || m.Properties.TryGetVector(name, out value));
    }

    private static bool TryMatrix(Material m, MaterialPropertyBlock? b, string? name, out Matrix4x4 value)
    {
        value = Matrix4x4.Identity;
        return name is not null && (b is not null && b.Properties.TryGetMatrix(name, out value) || m.Properties.TryGetMatrix(name, out value));
    }

    private static bool Has(Material m, MaterialPropertyBlock? b, string? name) =>
        name is not null && (b is not null && b.Properties.Has(name) || m.Properties.Has(name));

    /// <summary>
    /// The parameter lives on the stack, so its address needs no pinning; raylib reads it during
    /// the call.
    /// </summary>
    private static void SetFloat(RShader shader, int location, float value) =>
        Rl.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);

    private static void SetVector(RShader shader, int location, Vector4 value) =>
        Rl.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);
}

/*
 * Turns camera views, 2D lists and blits into rlgl calls for one window. Between BeginFrame and
 * EndFrame, DrawScene, DrawList and Blit write into the off-screen _frame, or into a RenderTarget
 * after which _frame is bound again; EndFrame then copies _frame to the window. Textures are
 * resolved through GpuTextureId, which hands pictures to Upload and render targets to TargetOf;
 * both caches are keyed by InstanceId and lose an entry when Texture.Released fires. _blend and
 * _scissor mirror GL state so that DrawList can skip changes that would change nothing. The calls
 * need the window's GL context, so the window must be open before construction and still open at
 * Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;

namespace Kv.Engine.Raylib;

/// <summary>
/// Draws the engine's frames in the window. The whole frame is drawn into an off-screen target of
/// the window's size and then shown, so the screen can be read back at any time. Textures are
/// uploaded on first use and again whenever their version changes. A material whose shader has a
/// program draws with it (world rectangles handed over in pixels); any other draws unlit, except that
/// lit materials are lit per vertex and projections are laid on (see RaylibRenderer.Shading.cs).
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend
{
    /// <summary>
    /// Counted in triangles and multiplied by 3 where it is used, so a run boundary never splits a
    /// triangle: 15000 indices go out as runs of 6000, 6000 and 3000.
    /// </summary>
    private const int TrianglesPerBatch = 2000;

    private readonly RaylibWindow _window;
    /// <summary>
    /// Keyed by InstanceId. Version is the picture's version at its last upload; a mismatch makes
    /// GpuTextureId upload again.
    /// </summary>
    private readonly Dictionary<int, (RTexture Gpu, int Version)> _textures = new();
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    private RenderTexture2D _frame;
    private bool _frameLoaded;
    /// <summary>
    /// Tells Blit whether _frame has to be bound again after it drew into another target; outside a
    /// frame nothing is rebound.
    /// </summary>
    private bool _inFrame;
    private Font _font;
    /// <summary>
    /// True only for a font loaded from a file. The default font belongs to raylib, so Dispose must
    /// leave it alone.
    /// </summary>
    private bool _ownFont;
    /// <summary>
    /// Blend mode last set through SetBlend. Null means unknown and equals no mode, so the first
    /// SetBlend of a frame always reaches GL.
    /// </summary>
    private BlendMode? _blend;
    /// <summary>
    /// Clip last set through SetScissor; null means the scissor test is off.
    /// </summary>
    private Rect? _scissor;
    private readonly RaylibShaderPrograms _programs;
    private readonly GpuFrameTimer _gpuTimer;

    /// <summary>
    /// Needs an open window, because capabilities, programs and fonts all use its GL context.
    /// Capabilities are read first since the timer is built from them. The event subscription keeps
    /// this renderer reachable until Dispose removes it.
    /// </summary>
    public RaylibRenderer(RaylibWindow window, string? fontPath = null)
    {
        _window = window;
        Capabilities = GlCapabilities.Read();
        _gpuTimer = new GpuFrameTimer(Capabilities.MeasuresGpuTime);
        // Handing over GpuTextureId lets a program's extra textures share the upload cache and its
        // fallback texture.
        _programs = new RaylibShaderPrograms(GpuTextureId);
        LoadFont(fontPath);
        Texture.Released += OnTextureReleased;
    }

    public string DeviceName => Capabilities.DeviceName.Length > 0 ? Capabilities.DeviceName : "OpenGL (raylib window)";

    public GraphicsCapabilities Capabilities { get; }
    public int Width => _window.Width;
    public int Height => _window.Height;

    public void BeginFrame()
    {
        // The size must be refreshed before the comparison below: after a resize from 800x600 to
        // 1024x768 the old target no longer fits and is replaced before anything is drawn.
        _window.Refresh();
        if (!_frameLoaded || _frame.Texture.Width != Width || _frame.Texture.Height != Height)
        {
            if (_frameLoaded) Rl.UnloadRenderTexture(_frame);
            _frame = Rl.LoadRenderTexture(Width, Height);
            _frameLoaded = true;
        }
        _gpuTimer.Begin();
        Rl.BeginTextureMode(_frame);
        Rl.ClearBackground(new RColor(0, 0, 0, 255));
        _inFrame = true;
        _blend = null;
        _scissor = null;
    }

    /// <summary>
    /// Draws one camera's meshes into _frame or into the view's own target. Viewport, matrices,
    /// depth test and culling are changed for the meshes and put back afterwards, because DrawList
    /// and Blit rely on the target's plain 2D set-up.
    /// </summary>
    public void DrawScene(in CameraView view, IReadOnlyList<MeshDraw> draws)
    {
        int targetW = Width, targetH = Height;
        if (view.Target is { } target)
        {
            Rl.EndTextureMode();
            var rt = TargetOf(target);
            Rl.BeginTextureMode(rt);
            targetW = target.Width;
            targetH = target.Height;
        }
        // Queued triangles take the matrices and viewport in force when they are flushed, so
        // earlier work has to go out before either changes.
        Rlgl.DrawRenderBatchActive();
        var r = view.PixelRect;
        // Cut down to whole pixels and kept at least 1 wide and high, so a width of 0.4 becomes 1
        // and the viewport is never empty.
        int x = (int)r.X, y = (int)r.Y, w = Math.Max(1, (int)r.Width), h = Math.Max(1, (int)r.Height);
        if (view.Clear == CameraClear.SolidColor)
        {
            // ClearBackground clears colour and depth together, and the scissor keeps that inside
            // this camera's rectangle. GL is set directly here, without _scissor; that agrees with
            // the cache because DrawList leaves both with no clip.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            Rl.ClearBackground(ToRaylib(view.Background.ToColor32()));
            Rlgl.DisableScissorTest();
        }
        else if (view.Clear == CameraClear.DepthOnly)
        {
            // Only depth is cleared, so this camera's meshes cover what earlier cameras drew while
            // their colours stay visible around them.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            GlDepth.Clear();
            Rlgl.DisableScissorTest();
        }

        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection that binding the target set up; the matching PopMatrix calls
        // below bring it back.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var projection = view.Projection;
        // System.Numerics' row-vector layout is the column-major array GL expects.
        Rlgl.MultMatrixf((float*)&projection);
        // The model-view stays identity because DrawMesh hands over positions already in camera
        // space.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthTest();
        // With culling off, triangles show from both sides whatever their winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);

        // Built from the same whole-pixel rectangle as the viewport, so world rectangles in
        // uniforms land on the pixels GL really draws to.
        var space = PixelSpace.Camera(view.View * view.Projection, new Rect(x, y, w, h));
        foreach (var draw in draws) DrawMesh(draw, view.View, space, view.Camera);

        // The last run is still queued and must be drawn while the camera's matrices and depth
        // test are in force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, targetW, targetH);

        // Leaves the view's target and binds _frame again, so that later calls in this frame draw
        // to the screen as before.
        if (view.Target is { } drawn)
        {
            Rl.EndTextureMode();
            drawn.MarkDrawn();
            Rl.BeginTextureMode(_frame);
        }
    }

    /// <summary>
    /// Draws the commands in list order, which decides what covers what. Positions count y upwards
    /// from the bottom, while the bound target's projection counts it downwards, hence the height -
    /// y on each vertex.
    /// </summary>
    public void DrawList(DrawList2D list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        int height = Height;
        foreach (var command in list.Commands)
        {
            // A command without a clip removes the one left by the command before it.
            SetScissor(command.HasClip ? command.Clip : null);
            if (command.Kind == DrawCommandKind.Text)
            {
                SetBlend(BlendMode.Alpha);
                Rlgl.DrawRenderBatchActive();
                // TextPosition is the lower edge, but DrawTextEx wants the upper one: with height
                // 600, y 100 and size 20 the text starts at 600 - 100 - 20 = 480 from the top.
                var top = new Vector2(command.TextPosition.X, height - command.TextPosition.Y - command.TextSize);
                Rl.DrawTextEx(_font, command.Text!, top, command.TextSize, command.TextSize / 10f, ToRaylib(command.TextColor));
                continue;
            }
            var material = command.Material;
            // A shader program's own blend mode wins over the command's.
            SetBlend(material?.Shader.Program?.Blend ?? command.Blend);
            uint texture = GpuTextureId(command.Texture);
            var tint = material?.Color ?? Kv.Engine.Color.White;
            // Without a matrix for the command the space is None, and world rectangles reach the
            // shader unconverted.
            var space = list.TryGetSpace(command, out var worldToScreen) ? PixelSpace.Affine(worldToScreen) : PixelSpace.None;
            bool programmed = _programs.Begin(material, command.Block, command.Texture, space);
            for (int start = 0; start < command.IndexCount; start += TrianglesPerBatch * 3)
            {
                int count = Math.Min(TrianglesPerBatch * 3, command.IndexCount - start);
                BeginTriangles(texture);
                if (programmed) _programs.BindTextures(material!, command.Block);
                for (int i = 0; i < count; i++)
                {
                    var v = vertices[indices[command.IndexStart + start + i]];
                    Rlgl.Color4ub(Mul(v.Color.R, tint.R), Mul(v.Color.G, tint.G), Mul(v.Color.B, tint.B), Mul(v.Color.A, tint.A));
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (programmed) _programs.End();
        }
        // Leaves GL without a clip and in alpha blending, with _scissor and _blend saying the
        // same. DrawScene and Blit change GL directly and count on finding this state.
        SetScissor(null);
        SetBlend(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Copies the source over the whole destination, or over the window-sized area of the current
    /// target when destination is null. A material adds its colour as a tint and, if it has one,
    /// its program.
    /// </summary>
    public void Blit(Texture source, RenderTarget? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        int w = Width, h = Height;
        if (destination is not null)
        {
            Rl.EndTextureMode();
            Rl.BeginTextureMode(TargetOf(destination));
            w = destination.Width;
            h = destination.Height;
        }
        // Flush first, then switch blending off: what is queued still needs blending, whereas the
        // copy must replace the destination's pixels, alpha included.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var tint = (material?.Color ?? Kv.Engine.Color.White).ToColor32();
        bool programmed = _programs.Begin(material, null, source, PixelSpace.None);
        DrawFullQuad(GpuTextureId(source), w, h, tint, programmed ? material : null);
        // The quad is only queued until here, so it must go out before the program ends and
        // blending returns.
        Rlgl.DrawRenderBatchActive();
        if (programmed) _programs.End();
        Rlgl.EnableColorBlend();
        if (destination is not null)
        {
            Rl.EndTextureMode();
            destination.MarkDrawn();
            if (_inFrame) Rl.BeginTextureMode(_frame);
        }
    }

    /// <summary>
    /// Ends the off-screen pass and shows _frame in the window. _frame keeps its content
    /// afterwards, which is what lets ReadScreen work between frames.
    /// </summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.EndTextureMode();
        _inFrame = false;
        Rl.BeginDrawing();
        Rl.ClearBackground(new RColor(0, 0, 0, 255));
        // Blending may have left alpha below 255 in _frame; blended over the black background,
        // such pixels would come out too dark, so they are copied instead.
        Rlgl.DisableColorBlend();
        DrawFullQuad(_frame.Texture.Id, Width, Height, new Color32(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DrawRenderBatchActive();
        // Stops before EndDrawing, so that swapping buffers and waiting for the display stay out
        // of the measured GPU time.
        _gpuTimer.End();
        using (FrameProfiler.PresentMarker.Auto()) Rl.EndDrawing();
    }

    /// <summary>
    /// Uses the same letter spacing as DrawList, a tenth of the size, so that measured and drawn
    /// widths agree. Empty or null text still has the height of one line.
    /// </summary>
    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : Rl.MeasureTextEx(_font, text, size, size / 10f);

    /// <summary>
    /// Gives the last drawn content of _frame, or a new image of the window's size when no frame
    /// was begun yet.
    /// </summary>
    public Image ReadScreen()
    {
        if (!_frameLoaded) return new Image(Width, Height);
        var image = Read(_frame.Texture);
        // Every fourth byte from index 3 is alpha. It is forced to 255 because the window shows
        // the frame opaque, whatever alpha blending left behind.
        for (int i = 3; i < image.Pixels.Length; i += 4) image.Pixels[i] = 255;
        return image;
    }

    public Image ReadTarget(RenderTarget target) => Read(TargetOf(target).Texture);

    public void Dispose()
    {
        // Unsubscribing comes first, so that textures released later no longer reach a renderer
        // whose GPU objects are gone. Clearing the maps and flags keeps a second call from
        // unloading a texture, target or font twice.
        Texture.Released -= OnTextureReleased;
        _gpuTimer.Dispose();
        _programs.Dispose();
        foreach (var (gpu, _) in _textures.Values) Rl.UnloadTexture(gpu);
        _textures.Clear();
        foreach (var rt in _targets.Values) Rl.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_frameLoaded) Rl.UnloadRenderTexture(_frame);
        _frameLoaded = false;
        if (_ownFont) Rl.UnloadFont(_font);
        _ownFont = false;
    }

    /// <summary>
    /// Transforms and colours each corner on the CPU, then sends camera-space triangles in runs.
    /// Indices are resolved per corner, so a vertex shared by several triangles is computed once
    /// for each of them.
    /// </summary>
    private void DrawMesh(in MeshDraw draw, Matrix4x4 view, in PixelSpace space, Camera? camera)
    {
        var mesh = draw.Mesh;
        var positions = mesh.Vertices;
        var uv = mesh.Uv;
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        var world = draw.World;
        var toCamera = world * view;
        var tint = draw.Tint.ToColor32();
        var shading = VertexShading.For(draw, camera);
        // When the shading is Replaced, the draw's own texture and program are left out, and only
        // the colours and coordinates from shading.Apply count.
        var mainTexture = shading.Replaced ? null : draw.MainTexture;
        uint texture = shading.Replaced ? Rlgl.GetTextureIdDefault() : GpuTextureId(mainTexture);
        var material = draw.Material;
        bool programmed = !shading.Replaced && _programs.Begin(material, draw.Block, mainTexture, space);

        // Sends one vertex. Colours, coordinates and normals may be shorter than the positions:
        // missing ones become white, (0, 0) and straight up. Shading runs last, so it sees the
        // tinted colour and may change position, colour and coordinates.
        void Corner(int index)
        {
            var p = Vector3.Transform(positions[index], toCamera);
            var c = colors.Length > index ? colors[index] : new Color32(255, 255, 255, 255);
            // Multiplies as int and divides by 255, rounding down: 200 tinted by 128 gives 25600 /
            // 255 = 100, and a tint of 255 changes nothing.
            c = new Color32((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
            var t = uv.Length > index ? uv[index] : Vector2.Zero;
            shading.Apply(ref p, ref c, ref t, positions[index], normals.Length > index ? normals[index] : Vector3.UnitY, world);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }

        for (int start = 0; start < triangles.Length; start += TrianglesPerBatch * 3)
        {
            int count = Math.Min(TrianglesPerBatch * 3, triangles.Length - start);
            BeginTriangles(texture);
            if (programmed) _programs.BindTextures(material, draw.Block);
            // Testing i + 2 drops indices left over at the end that make no whole triangle: 7
            // indices draw two triangles.
            for (int i = 0; i + 2 < count; i += 3)
            {
                // The uint casts below turn a negative index into a huge one, so a single
                // comparison refuses both negative and too large indices.
                int a = triangles[start + i], b = triangles[start + i + 1], c = triangles[start + i + 2];
                // A mesh whose vertices shrank under its triangles draws what still exists.
                if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length) continue;
                Corner(a); Corner(b); Corner(c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (programmed) _programs.End();
    }

    /// <summary>
    /// Starts a triangle run with its own draw call. The batch is flushed first: a mode or texture
    /// change inside a batch opens a draw call that keeps the previous primitive, and Begin resets
    /// the texture when the primitive changes, so the texture is set after it.
    /// </summary>
    private static void BeginTriangles(uint texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    /// <summary>A quad over the whole target in window coordinates (y down) showing the texture upright.</summary>
    private void DrawFullQuad(uint texture, int w, int h, Color32 tint, Material? programmed = null)
    {
        BeginTriangles(texture);
        if (programmed is not null) _programs.BindTextures(programmed, null);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Texture v runs upwards and window y downwards, so the top corners take v = 1. Both
        // triangles run counter-clockwise on screen; back-face culling is on outside DrawScene and
        // would drop the other winding.
        Corner(0, 0, 0, 1); Corner(0, h, 0, 0); Corner(w, h, 1, 0);
        Corner(0, 0, 0, 1); Corner(w, h, 1, 0); Corner(w, 0, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void Corner(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>
    /// Flushes before changing the clip, because queued triangles would otherwise be cut by the new
    /// rectangle. An equal clip returns early and keeps the batch together.
    /// </summary>
    private void SetScissor(Rect? clip)
    {
        if (_scissor == clip) return;
        Rlgl.DrawRenderBatchActive();
        _scissor = clip;
        if (clip is not { } c)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // Clip rectangles are in the engine's bottom-left pixels, which is what GL's scissor takes.
        int x0 = (int)MathF.Floor(c.XMin), y0 = (int)MathF.Floor(c.YMin);
        // Rounds outwards so that partly covered pixels stay: a clip from 10.4 to 20.2 becomes 10
        // to 21, 11 pixels wide. An inverted clip ends up with size 0 and hides everything.
        int x1 = (int)MathF.Ceiling(c.XMax), y1 = (int)MathF.Ceiling(c.YMax);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Flushes before the change so that queued triangles keep the mode they were drawn with. Modes
    /// without a case of their own blend as alpha.
    /// </summary>
    private void SetBlend(BlendMode mode)
    {
        if (_blend == mode) return;
        Rlgl.DrawRenderBatchActive();
        _blend = mode;
        switch (mode)
        {
            case BlendMode.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case BlendMode.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
        }
    }

    /// <summary>
    /// Finds the GL id to draw with, uploading or creating it when needed. Null, destroyed, empty
    /// or unsupported textures give raylib's default white texture, so the draw shows its plain
    /// vertex colours.
    /// </summary>
    private uint GpuTextureId(Texture? texture)
    {
        if (!EngineObject.Alive(texture) || texture.Width == 0 || texture.Height == 0) return Rlgl.GetTextureIdDefault();
        if (texture is RenderTarget target) return TargetOf(target).Texture.Id;
        if (texture is not Kv.Engine.Texture2D picture) return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(picture.InstanceId, out var known) && known.Version == picture.Version
            && known.Gpu.Width == picture.Width && known.Gpu.Height == picture.Height)
            return known.Gpu.Id;
        // On a cache miss known is the default value with id 0, so null is passed; a stale entry
        // is passed on so that Upload can reuse or unload it.
        return Upload(picture, known.Gpu.Id != 0 ? known.Gpu : null).Id;
    }

    private RTexture Upload(Kv.Engine.Texture2D picture, RTexture? existing)
    {
        int w = picture.Width, h = picture.Height;
        // GL reads w * h * 4 bytes from the pointer, 16 for a 2x2 picture. Data of another length
        // is replaced by a zeroed array of exactly that size, so the read stays in bounds.
        var data = picture.UploadData;
        // A texture never applied draws as transparent.
        byte[]? blank = data.Length == w * h * 4 ? null : new byte[w * h * 4];
        RTexture gpu;
        fixed (byte* p = blank ?? data)
        {
            if (existing is { } old && old.Width == w && old.Height == h)
            {
                // The same size keeps the GL texture and overwrites its pixels; a changed size
                // needs a new texture, and the old one is unloaded first.
                gpu = old;
                Rlgl.UpdateTexture(gpu.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (existing is { } stale) Rl.UnloadTexture(stale);
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu = new RTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        // Follows each upload, because the smaller levels are derived from the new pixels. It may
        // change gpu, so the cache entry is stored only afterwards.
        if (picture.HasMipmaps) Rl.GenTextureMipmaps(ref gpu);
        Rl.SetTextureFilter(gpu, picture.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when picture.HasMipmaps => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Rl.SetTextureWrap(gpu, picture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[picture.InstanceId] = (gpu, picture.Version);
        return gpu;
    }

    /// <summary>
    /// Creates the GPU side on first use, with the size and filter the target has then; later calls
    /// return the same one until the target is released.
    /// </summary>
    private RenderTexture2D TargetOf(RenderTarget target)
    {
        if (_targets.TryGetValue(target.InstanceId, out var rt)) return rt;
        rt = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(rt.Texture, target.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        // A projected target must not repeat beyond its frustum.
        Rl.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[target.InstanceId] = rt;
        return rt;
    }

    /// <summary>
    /// Runs for every released texture. An id found in neither map was never used by this renderer,
    /// and nothing happens.
    /// </summary>
    private void OnTextureReleased(Texture texture)
    {
        if (_textures.Remove(texture.InstanceId, out var gpu)) Rl.UnloadTexture(gpu.Gpu);
        if (_targets.Remove(texture.InstanceId, out var rt)) Rl.UnloadRenderTexture(rt);
    }

    private static Image Read(RTexture texture)
    {
        var raw = Rl.LoadImageFromTexture(texture);
        try
        {
            // The format check has to come before the copy: the copy takes four bytes per pixel,
            // which only matches the native buffer in this format. The finally block frees the
            // native image even when the check throws.
            int w = raw.Width, h = raw.Height;
            var bytes = new byte[w * h * 4];
            if (raw.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"Unexpected read-back format {raw.Format}.");
            Marshal.Copy((IntPtr)raw.Data, bytes, 0, bytes.Length);
            // GL rows start at the bottom; pictures start at the top.
            return new Image(w, h, bytes).FlipVertically();
        }
        finally
        {
            Rl.UnloadImage(raw);
        }
    }

    /// <summary>
    /// A given path is the only one tried; otherwise the known paths are tried in order. When no
    /// file exists or none yields a font texture, raylib's default font is used.
    /// </summary>
    private void LoadFont(string? fontPath)
    {
        string[] candidates = fontPath is not null ? [fontPath] :
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        ];
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            // Code points 32 to 0x24F, 560 in all. Only listed characters get a glyph, so text
            // beyond this range needs a larger one.
            var codepoints = Enumerable.Range(32, 0x250 - 32).ToArray();
            // Glyphs are rasterised at 48 pixels and scaled to the size of each text, hence the
            // bilinear filter.
            _font = Rl.LoadFontEx(path, 48, codepoints, codepoints.Length);
            if (_font.Texture.Id != 0)
            {
                Rl.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _ownFont = true;
                return;
            }
        }
        _font = Rl.GetFontDefault();
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 255 * 0.5 + 0.5 = 128. The clamp keeps factors above 1 or
    /// below 0 from wrapping round in the byte cast.
    /// </summary>
    private static byte Mul(byte value, float factor) => (byte)Math.Clamp(value * factor + 0.5f, 0, 255);

    private static RColor ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);
}

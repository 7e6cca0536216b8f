/*
 * Checks the Lua view of the engine's screen, camera, audio source and texture types against their
 * native state. Scripts usually return several values joined into one string, so a single
 * comparison covers a whole sequence of reads and writes; refused calls are checked by their error
 * text. Time moves only through `Frames`, which drives the clock, the engine loop and the sound
 * together. The loop and the screen size are static state, so each is put back after use.
 */
using System.Numerics;
using Kv.Client.Tests.Net;
using Kv.Engine;

namespace Kv.Client.Tests.MainRoad;

/// <summary>Scripts reach the engine's screen, cameras, audio sources and textures through the
/// generated wrappers of the engine module.</summary>
[Collection(NetTestCollection.Name)]
public sealed class EngineMediaBindingTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly BoundLua lua;

    public EngineMediaBindingTests()
    {
        EngineLoop.Reset(clock);
        lua = new BoundLua();
    }

    public void Dispose()
    {
        lua.Dispose();
        // Resetting without an argument keeps this test's manual clock from staying in the static
        // loop.
        EngineLoop.Reset();
    }

    private object? With(object a, string body) => lua.With(a, null, body);

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock moves before the step, so the frame has 0.04 s to account for: five calls
            // make 0.2 s.
            clock.Advance(0.04);
            EngineLoop.Step();
            AudioSystem.Update(FrameClock.UnscaledDeltaTime);   // the host advances sound, not the bare loop
        }
    }

    [Fact]
    public void Scripts_read_the_screen_size_and_shape_but_cannot_change_them()
    {
        // The screen size is static, so it is saved here and restored even when an assertion
        // fails.
        int width = Screen.Width, height = Screen.Height;
        try
        {
            Screen.SetSize(600, 900);
            Assert.Equal("600 900 true 900", lua.Run("""
                local s = Engine.Screen
                return s.Width .. ' ' .. s.Height .. ' ' .. tostring(s.Orientation == Engine.ScreenOrientation.Portrait)
                  .. ' ' .. s.SafeArea.height
                """));
            // `pcall` turns the refused write into `false` plus a message, so the test goes on and
            // can confirm below that the width is still 600.
            Assert.StartsWith("false", (string)lua.Run("local ok, e = pcall(function() Engine.Screen.Width = 5 end) return tostring(ok) .. ' ' .. tostring(e)")!);
            Assert.StartsWith("false", (string)lua.Run("local ok, e = pcall(function() Engine.Screen.Dpi = 300 end) return tostring(ok) .. ' ' .. tostring(e)")!);
            Assert.Equal(600, Screen.Width);
        }
        finally { Screen.SetSize(width, height); }
    }

    [Fact]
    public void Scripts_set_a_camera_and_map_points_through_it()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Both `Engine.Camera.Main` lookups below depend on this flag.
        camera.IsMain = true;
        // The expected values follow the order of the returned string: the field of view read
        // before any change, the main camera check, the size, the viewport width, and `Draws(3)`,
        // which is false because a mask of 1 holds only bit 0.
        Assert.Equal("60 true 3 0.5 false", With(camera, """
            local fov = a.FieldOfView
            a.Orthographic = true
            a.OrthographicSize = 3
            a.Depth = 2.5
            a.Viewport = { x = 0, y = 0, width = 0.5, height = 1 }
            a.CullingMask = 1
            return fov .. ' ' .. tostring(Engine.Camera.Main == a) .. ' ' .. a.OrthographicSize .. ' '
              .. a.Viewport.width .. ' ' .. tostring(a:Draws(3))
            """));
        Assert.True(camera.Orthographic);
        Assert.Equal(2.5f, camera.Depth);
        Assert.Equal(0.5f, camera.Viewport.Width);
        // The Lua number arrives as a boxed double, which must be unboxed as a double before it
        // can be narrowed to int.
        Assert.Equal(camera.PixelWidth, (int)(double)With(camera, "return a.PixelWidth")!);

        // A world point goes to the screen and back.
        var back = (double)With(camera, """
            local p = a:WorldToScreenPoint({ x = 1, y = -2, z = 10 })
            return a:ScreenToWorldPoint(p).y
            """)!;
        // The comparison is to three decimals, since the round trip through the projection is
        // floating-point work.
        Assert.Equal(-2, back, 3);
        // The colon call passes the camera as argument 1, so the bad layer counts as argument 2.
        Assert.Contains("bad argument #2", lua.Error("Engine.Camera.Main:Draws('x')"));
    }

    [Fact]
    public void Scripts_play_stop_and_turn_down_an_audio_source_on_a_real_clip()
    {
        var clip = AudioClip.Create("beep", 8000, 1, 16000);   // half a second
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // `With` here carries only the source, so the clip reaches the scripts as a global.
        lua.State.SetGlobal("clip", clip);
        // The volume of 1.5 reads back as 1: the setter limits it.
        Assert.Equal("true 1", With(source, """
            a.Clip = clip
            a.Volume = 1.5
            a:Play()
            return tostring(a.IsPlaying) .. ' ' .. a.Volume
            """));
        Frames(5);
        // Five frames of 0.04 s put playback near 0.2 s; ten more bring the total to 0.6 s, past
        // the clip's 0.5 s, so it has stopped.
        Assert.InRange((double)With(source, "return a.Time")!, 0.15, 0.25);
        Frames(10);
        Assert.Equal(false, With(source, "return a.IsPlaying"));

        // The one-shot takes over the source: its volume becomes 0.25 and its time starts again at
        // 0. Muting leaves `Volume` alone and shows only in `EffectiveVolume`.
        Assert.Equal("true 0.25 0", With(source, """
            a.Loop = true
            a:PlayOneShot(clip, 0.25)
            a.Mute = true
            return tostring(a.IsPlaying) .. ' ' .. a.Volume .. ' ' .. a.Time
            """));
        Assert.Equal(0f, source.EffectiveVolume);
        // Twenty frames are 0.8 s, longer than the clip.
        Frames(20);
        Assert.True(source.IsPlaying);   // looping past the clip's end
        Assert.Equal(false, With(source, "a:Stop(); return a.IsPlaying"));
        Assert.Equal(0f, source.Time);
        lua.State.SetGlobal("speaker", source);
        Assert.Contains("bad argument #2", lua.Error("speaker:PlayOneShot(speaker)"));
    }

    [Fact]
    public void Scripts_make_write_and_read_back_a_texture()
    {
        // Size, pixel and readability are stored in locals before `Reinitialize` changes the
        // texture to 4 x 1. The second `Apply` passes true as its last argument, which ends
        // readability, hence the closing `false`.
        Assert.Equal("2 2 1 0 true 4 1 false", lua.Run("""
            local t = Engine.Texture2D.New(2, 2)
            t:SetPixel(1, 0, { r = 1, g = 0, b = 0, a = 1 })
            t:Apply()
            local p = t:GetPixel(1, 0)
            local w, h = t.Width, t.Height
            local readable = t.IsReadable
            t:Reinitialize(4, 1)
            t:Apply(false, true)
            return w .. ' ' .. h .. ' ' .. p.r .. ' ' .. p.g .. ' ' .. tostring(readable) .. ' ' .. t.Width .. ' '
              .. t.Height .. ' ' .. tostring(t.IsReadable)
            """));
        // A fresh texture shows that the lost readability also makes `GetPixel` fail.
        Assert.Contains("not readable", lua.Error("local t = Engine.Texture2D.New(1, 1); t:Apply(false, true); t:GetPixel(0, 0)"));
        Assert.Contains("invalid arguments to constructor of Texture2D", lua.Error("Engine.Texture2D.New('wide')"));

        // A texture made natively: its size through the texture base.
        var picture = new Texture2D(3, 5);
        Assert.Equal("3x5", With(picture, "return a.Width .. 'x' .. a.Height"));
    }
}

/*
 * Builds one texture on creation, moves it in Update by velocity times frame time, and draws it in
 * LateUpdate over a full-screen rectangle. The caption stays at a fixed place near the top, and
 * the sprite's Y is held at 60 or more, which keeps it lower down. The component owns the texture
 * and destroys it in OnDestroy.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Desktop.BuiltIn;

/// <summary>Draws a generated sprite that drifts across the screen and a caption under it.</summary>
public sealed class DemoSprite : Behaviour
{
    private const int SpriteSize = 128;
    private Texture2D? _texture;
    private Vector2 _position = new(200, 300);
    private Vector2 _velocity = new(120, 80);

    public const string Caption = "KvClient engine running";

    protected override void OnCreate()
    {
        _texture = MakeSprite();
    }

    protected override void Update()
    {
        float dt = FrameClock.DeltaTime;
        _position += _velocity * dt;
        if (_position.X < 0 || _position.X + SpriteSize > Screen.Width) _velocity.X = -_velocity.X;
        if (_position.Y < 60 || _position.Y + SpriteSize > Screen.Height) _velocity.Y = -_velocity.Y;
        // Puts the sprite back on the edge it crossed; left outside, it could turn round again
        // next frame and stick there. Math.Max keeps the upper bound from falling below the lower
        // one in a small window: a width of 100 gives 0, not -28.
        _position = Vector2.Clamp(_position, new Vector2(0, 60), new Vector2(Math.Max(0, Screen.Width - SpriteSize), Math.Max(60, Screen.Height - SpriteSize)));
    }

    protected override void LateUpdate()
    {
        var list = Graphics.DrawList;
        list.AddRect(new Rect(0, 0, Screen.Width, Screen.Height), new Color(0.10f, 0.12f, 0.18f, 1f), 1000);
        list.AddQuad(new Rect(_position.X, _position.Y, SpriteSize, SpriteSize), _texture, Color.White);
        list.AddText(Caption, new Vector2(24, 20), 28, Color.White);
    }

    protected override void OnDestroy()
    {
        Destroy(_texture);
    }

    /// <summary>A ring of warm colours on a transparent background.</summary>
    private static Texture2D MakeSprite()
    {
        var texture = new Texture2D(SpriteSize, SpriteSize) { Name = "DemoSprite" };
        float centre = (SpriteSize - 1) / 2f;
        for (int y = 0; y < SpriteSize; y++)
            for (int x = 0; x < SpriteSize; x++)
            {
                float dx = x - centre, dy = y - centre;
                // Distance as a share of the radius: near 0 in the middle, 1 at the rim, about
                // 1.41 in the corners, which become transparent.
                float r = MathF.Sqrt(dx * dx + dy * dy) / centre;
                if (r > 1f) { texture.SetPixel32(x, y, 0, 0, 0, 0); continue; }
                byte red = 255, green = (byte)(80 + 150 * r), blue = (byte)(40 + 40 * (1 - r));
                // Opaque up to 0.95, then fading to 0 at the rim: 0.975 gives about 127.
                byte alpha = (byte)(r > 0.95f ? 255 * (1 - r) / 0.05f : 255);
                texture.SetPixel32(x, y, red, green, blue, alpha);
            }
        texture.Apply();
        return texture;
    }
}

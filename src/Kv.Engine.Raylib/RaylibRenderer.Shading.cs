using System.Numerics;

namespace Kv.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>What a vertex of one draw gets besides its mesh values: per-vertex light for lit
    /// materials, texture coordinates from a projector's matrix, or the flat colour of a camera's
    /// replacement shader (the shadow casters' silhouette).</summary>
    private readonly struct VertexShading
    {
        /// <summary>Silhouettes drawn by a replacement shader: a translucent black.</summary>
        private static readonly Color32 ReplacementColor = new(0, 0, 0, 150);

        // Projections are drawn a hair nearer the camera than the surface they lie on.
        private const float ProjectionPullIn = 0.9995f;

        public bool Replaced { get; init; }
        private bool Lit { get; init; }
        private bool Projected { get; init; }
        private Matrix4x4 Projection { get; init; }

        public static VertexShading For(in MeshDraw draw, Camera? camera)
        {
            if (camera is not null && camera.ReplacementShader is not null) return new VertexShading { Replaced = true };
            var projected = draw.Block is { } block && block.Properties.TryGetMatrix(ProjectorPass.ProjectionProperty, out var matrix)
                ? matrix : (Matrix4x4?)null;
            return new VertexShading
            {
                Lit = Light.IsLit(draw.Material.Shader),
                Projected = projected is not null,
                Projection = projected ?? Matrix4x4.Identity,
            };
        }

        public void Apply(ref Vector3 cameraPosition, ref Color32 color, ref Vector2 uv, Vector3 local, Vector3 localNormal, in Matrix4x4 world)
        {
            if (Replaced)
            {
                color = ReplacementColor;
                return;
            }
            if (Projected)
            {
                var p = Vector4.Transform(new Vector4(Vector3.Transform(local, world), 1f), Projection);
                float w = Math.Abs(p.W) < 1e-6f ? 1e-6f : p.W;
                uv = new Vector2(p.X / w, p.Y / w);
                // Behind the projector nothing is laid on.
                if (p.W <= 0) color = new Color32(color.R, color.G, color.B, 0);
                cameraPosition *= ProjectionPullIn;
            }
            if (Lit)
            {
                var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, world));
                var light = Light.Shade(Vector3.Transform(local, world), normal);
                color = new Color32((byte)(color.R * light.X), (byte)(color.G * light.Y), (byte)(color.B * light.Z), color.A);
            }
        }
    }
}

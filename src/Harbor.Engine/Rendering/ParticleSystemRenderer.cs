using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera,
/// each as wide as the particle's size, its colour going from the system's start to its end colour
/// over the particle's life. Without a material it draws soft round dots.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private const int DotSize = 32;

    private static readonly Lazy<Material> s_defaultMaterial = new(() => new Material("Default-Particle", ShaderRegistry.DefaultName) { MainTexture = SoftDot() });

    [NotCopied] private Mesh? _mesh;

    public override Material DefaultMaterial => s_defaultMaterial.Value;

    public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Matrix4x4.Identity;
        var system = GetComponent<ParticleSystem>();
        if (system is null || system.ParticleCount == 0) return null;
        var mesh = _mesh ??= new Mesh("Particles");
        mesh.Clear();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var start = Color32.FromColor(system.StartColor);
        var end = Color32.FromColor(system.EndColor);
        foreach (ref readonly var p in system.Particles)
        {
            var half = p.Size * 0.5f;
            var x = right * half;
            var y = up * half;
            var color = Color32.Lerp(start, end, p.Age / p.Lifetime);
            var a = mesh.AddVertex(p.Position - x - y, new Vector2(0f, 0f), color);
            var b = mesh.AddVertex(p.Position - x + y, new Vector2(0f, 1f), color);
            var c = mesh.AddVertex(p.Position + x + y, new Vector2(1f, 1f), color);
            var d = mesh.AddVertex(p.Position + x - y, new Vector2(1f, 0f), color);
            mesh.AddQuad(a, b, c, d);
        }
        mesh.MarkChanged();
        return mesh;
    }

    // White, fading out from the centre to the edge.
    private static Texture2D SoftDot()
    {
        var texture = new Texture2D(DotSize, DotSize, TextureFormat.RGBA32, "Default-Particle");
        var centre = (DotSize - 1) * 0.5f;
        for (var y = 0; y < DotSize; y++)
        {
            for (var x = 0; x < DotSize; x++)
            {
                var distance = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / (DotSize * 0.5f);
                var alpha = Math.Clamp(1f - distance, 0f, 1f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, alpha * alpha));
            }
        }
        texture.Apply();
        return texture;
    }
}

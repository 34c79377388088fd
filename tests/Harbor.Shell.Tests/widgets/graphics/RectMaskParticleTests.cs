using System.Numerics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Widgets.Graphics;

public sealed class RectMaskParticleTests
{
    [Fact]
    public void The_mask_rectangle_reaches_the_particle_materials_every_tenth_of_a_second_and_clipping_goes_off_when_disabled()
    {
        using var canvas = new WidgetCanvas();
        var rect = canvas.Rect("clip", new Vector2(100, 50));
        canvas.Add<RectMask2D>(rect);
        var sparks = new Harbor.Engine.Core.SceneObject(canvas.Engine, "sparks");
        sparks.Transform.SetParent(rect, false);
        sparks.AddComponent<ParticleSystem>();
        var material = new Material("sparks", ShaderRegistry.DefaultName);
        sparks.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        var corners = new Vector3[4];

        var clip = canvas.Add<RectMaskParticle>(rect);
        rect.GetWorldCorners(corners);
        Assert.Equal(new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y), material.GetVector("_ClipRect"));
        Assert.Equal(1f, material.GetFloat("_OpenClip"));

        rect.AnchoredPosition = new Vector2(30, 0);
        canvas.Step(3);
        Assert.Equal(corners[0].X, material.GetVector("_ClipRect").X);
        canvas.Step(4);
        Assert.Equal(corners[0].X + 30, material.GetVector("_ClipRect").X);

        clip.Enabled = false;
        Assert.Equal(0f, material.GetFloat("_OpenClip"));
    }
}

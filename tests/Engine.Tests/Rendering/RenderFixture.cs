using System.Numerics;

namespace VyxShell.Engine.Tests.Rendering;

/// <summary>A world with a headless backend and helpers to place cameras and sprites.</summary>
internal sealed class RenderFixture : IDisposable
{
    public readonly World World;
    public readonly HeadlessBackend Backend;
    public readonly RenderSystem System;

    public RenderFixture(int width = 200, int height = 100, bool rasterize = false)
    {
        World = new World();
        Backend = new HeadlessBackend(width, height) { Rasterize = rasterize };
        System = RenderSystem.Attach(World, Backend);
    }

    /// <summary>An orthographic camera at z = -10 showing y in [-size, size].</summary>
    public Camera AddCamera(string name = "Camera", float size = 5f, float depth = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        c.Depth = depth;
        c.BackgroundColor = Color.Black;
        return c;
    }

    public static Texture2D Solid(Color32 c, string name, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h) { Name = name };
        t.Pixels.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>A sprite object of 1x1 world unit (4 px at 4 ppu) with its own texture named <paramref name="name"/>.</summary>
    public SpriteRenderer AddSprite(string name, int order = 0, Vector3 position = default, SceneObject? parent = null,
        Texture2D? texture = null, Color32? color = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(texture ?? Solid(color ?? new Color32(255, 255, 255), name), 4);
        sr.SortingOrder = order;
        return sr;
    }

    public void Frame() => World.Step(1f / 60f);

    /// <summary>Texture names of the last frame's draws, in draw order.</summary>
    public string[] DrawOrder() => Backend.Draws.Select(d => d.Texture.Name).ToArray();

    public void Dispose()
    {
        RenderSystem.Detach(World);
        World.Dispose();
    }
}

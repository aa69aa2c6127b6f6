using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// The start scene until the boot content takes over: a dusk sky, stars, a glowing moon, two hill
/// strips and three overlapping cards (red, green, blue) whose sorting orders rise left to right
/// while they are created in the opposite hierarchy order, so the picture shows that sorting
/// (not creation order) decides what is on top. Everything is generated in code.
/// One world unit is 100 pixels at the 1334x750 window size (orthographic size 3.75).
/// </summary>
public static class StartScene
{
    public const string SceneName = "Start";
    public const float OrthographicSize = 3.75f;

    /// <summary>A card of the scene: fill colour, centre in world units, sorting order.</summary>
    public readonly record struct Card(string Name, Color32 Fill, Vector2 Center, int SortingOrder);

    public const float CardSize = 2.4f;

    public static readonly Card[] Cards =
    [
        new("RedCard", new Color32(231, 76, 60), new Vector2(-1.6f, -0.2f), 10),
        new("GreenCard", new Color32(46, 204, 113), new Vector2(0f, 0.3f), 11),
        new("BlueCard", new Color32(52, 152, 219), new Vector2(1.6f, -0.2f), 12),
    ];

    /// <summary>App setup hook: registers the scene and loads it.</summary>
    public static void Setup(AppContext context)
    {
        context.World.RegisterScene(SceneName, 0, Build);
        context.World.LoadScene(SceneName);
    }

    public static void Build(World world)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = OrthographicSize;
        cam.BackgroundColor = new Color32(16, 20, 48);

        var sky = Sprite.Create(SpriteArt.VerticalGradient(256,
            (0.00f, new Color32(250, 170, 120)),
            (0.30f, new Color32(196, 104, 130)),
            (0.62f, new Color32(74, 58, 128)),
            (1.00f, new Color32(16, 20, 52))), new RectF(0, 0, 4, 256), new Vector2(0.5f, 0.5f), 4);
        var skyObj = AddSprite("Sky", sky, Vector3.Zero, -100);
        var fit = skyObj.AddComponent<ViewFit>();
        fit.Camera = cam;

        var starTex = SpriteArt.Glow(32, 0.18f, new Color32(255, 250, 235));
        var star = Sprite.Create(starTex, 100);
        uint seed = 12345;
        for (int i = 0; i < 36; i++)
        {
            float x = Next(ref seed) * 13.4f - 6.7f;
            float y = 0.6f + Next(ref seed) * 3.2f;
            float s = 0.25f + Next(ref seed) * 0.55f;
            var o = AddSprite("Star", star, new Vector3(x, y, 0), -90);
            o.Transform.LocalScale = new Vector3(s, s, 1);
            o.GetComponent<SpriteRenderer>()!.Color = new Color(1, 1, 1, 0.35f + 0.65f * (y - 0.6f) / 3.2f);
        }

        var moon = Sprite.Create(SpriteArt.Glow(256, 0.34f, new Color32(255, 226, 160)), 100);
        var moonObj = AddSprite("Moon", moon, new Vector3(4.3f, 2.0f, 0), -80);
        moonObj.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);

        var far = Sprite.Create(SpriteArt.Hills(512, 128, 0.7f, new Color32(112, 70, 128), new Color32(70, 46, 96)),
            new RectF(0, 0, 512, 128), new Vector2(0.5f, 0f), 100);
        var farObj = AddSprite("FarHills", far, Vector3.Zero, -70);
        var farFit = farObj.AddComponent<ViewFit>();
        farFit.Camera = cam;
        farFit.FillHeight = false;
        farFit.HeightUnits = 3.3f;

        var near = Sprite.Create(SpriteArt.Hills(512, 128, 2.9f, new Color32(44, 52, 92), new Color32(22, 26, 54)),
            new RectF(0, 0, 512, 128), new Vector2(0.5f, 0f), 100);
        var nearObj = AddSprite("NearHills", near, Vector3.Zero, -60);
        var nearFit = nearObj.AddComponent<ViewFit>();
        nearFit.Camera = cam;
        nearFit.FillHeight = false;
        nearFit.HeightUnits = 2.2f;

        // Cards: created last-on-top first, so only the sorting orders can put them right.
        const int CardPixels = 240;
        var shadow = Sprite.Create(SpriteArt.Shadow(CardPixels + 40, 44, 18, 0.45f), 100);
        for (int i = Cards.Length - 1; i >= 0; i--)
        {
            var c = Cards[i];
            var card = Sprite.Create(SpriteArt.Card(CardPixels, 36, 7, c.Fill), 100);
            var root = new SceneObject(c.Name);
            root.Transform.Position = new Vector3(c.Center, 0);
            var sh = AddSprite("Shadow", shadow, Vector3.Zero, 9, root);
            sh.Transform.LocalPosition = new Vector3(0.1f, -0.14f, 0);
            var face = AddSprite("Face", card, Vector3.Zero, c.SortingOrder, root);
            face.Transform.LocalPosition = Vector3.Zero;
            var emblem = Sprite.Create(SpriteArt.Emblem(72, i), 100);
            var em = AddSprite("Emblem", emblem, Vector3.Zero, c.SortingOrder, root);
            em.Transform.LocalPosition = new Vector3(0, 0.28f, 0); // same order as the face: after it by hierarchy order
        }
    }

    private static SceneObject AddSprite(string name, Sprite sprite, Vector3 position, int order, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        if (parent is null) o.Transform.Position = position;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return o;
    }

    private static float Next(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return (state >> 8) / 16777216f;
    }
}

/*
 * Supplies the sources the resource tests build from, and the asset paths and bundle keys they
 * expect back. Write adds the files to a kit in one chain and returns that kit, leaving the build
 * to the caller. The bundle names inside bundles.json and the key constants must change together.
 */
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Resources;

/// <summary>
/// A small game: two scripts; UI, sprite, template and text bundles under the content folder (the
/// template bundle depends on the sprite bundle, whose sprite it shows); a protected shader folder.
/// </summary>
public static class SampleContent
{
    public const string Icon = "Assets/PatchResources/UI/Icon.png";
    public const string Star = "Assets/PatchResources/Sprites/Star.png";
    public const string StarPrefab = "Assets/PatchResources/Prefabs/Star.prefab";
    public const string Text = "Assets/PatchResources/Config/Hello.txt";
    public const string Main = "assets/luabundle/Main.lua.bytes";
    public const string Login = "assets/luabundle/ui/login.lua.bytes";
    public const string Shader = "Assets/ShaderBundle/Sprite.shader";

    /// <summary>
    /// Keys are lower case and start with assets/patchresource, without the final s of the source
    /// folder PatchResources.
    /// </summary>
    public const string UiKey = "assets/patchresource/ui_ab";
    public const string SpritesKey = "assets/patchresource/sprites_ab";
    public const string PrefabsKey = "assets/patchresource/prefabs_ab";
    public const string ConfigKey = "assets/patchresource/config_ab";
    public const string LuaKey = "assets/luabundle/luabundle_ab";
    public const string ShaderKey = "assets/shaderbundle/shaderbundle_ab";

    /// <summary>
    /// The pool tests expect this position and scale on spawned copies. The $asset path has to
    /// match Star, because the sprite is found through it.
    /// </summary>
    public const string StarTemplate = """
        {
          "name": "Star",
          "transform": { "position": [1, 2, 0], "scale": [2, 2, 1] },
          "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "Assets/PatchResources/Sprites/Star.png" } } } ]
        }
        """;

    /// <summary>
    /// With protectShaders false the shader folder gets an empty settings object, so it sets no
    /// bundleType.
    /// </summary>
    public static ContentKit Write(ContentKit kit, bool protectShaders = true) => kit
        .Source("Assets/LuaBundle/Main.lua", "require 'ui.login'\nfunction Main() print('Main') end\n")
        .Source("Assets/LuaBundle/ui/login.lua", "return {}\n")
        .Source("Assets/PatchResources/bundles.json", """
            {
              "bundles": [
                { "folder": "UI", "name": "ui_ab" },
                { "folder": "Sprites", "name": "sprites_ab" },
                { "folder": "Prefabs", "name": "prefabs_ab", "depends": ["sprites_ab"] },
                { "folder": "Config", "name": "config_ab" }
              ]
            }
            """)
        .Source(Icon, Png(4, 4))
        .Source(Star, Png(8, 8))
        .Source(Star + ".sprite.json", """{ "pixelsPerUnit": 8 }""")
        .Source(StarPrefab, StarTemplate)
        .Source(Text, "hello")
        .Source("Assets/ShaderBundle/bundles.json", protectShaders ? """{ "bundleType": 1 }""" : "{}")
        .Source(Shader, "shader source");

    /// <summary>
    /// Draws a gradient and encodes it. The float casts avoid integer division, which would leave
    /// red and green at zero: with w = 4, red runs 0, 0.25, 0.5, 0.75.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f, 1f));
        return t.EncodeToPng();
    }
}

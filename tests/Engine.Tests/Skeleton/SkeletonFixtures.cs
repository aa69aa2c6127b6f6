using VyxShell.Engine.Skeleton;

namespace VyxShell.Engine.Tests.Skeleton;

/// <summary>Small skeletons and atlases built in memory.</summary>
internal static class SkeletonFixtures
{
    /// <summary>An atlas of solid-colour parts laid out left to right on one page per list (16x16 px each).</summary>
    public static SkeletonAtlas Atlas(params string[][] pages)
    {
        var pageSources = new List<SkeletonAtlas.PageSource>();
        var parts = new List<SkeletonAtlas.PartSource>();
        for (int p = 0; p < pages.Length; p++)
        {
            int w = Math.Max(16, pages[p].Length * 16);
            var tex = new Texture2D(w, 16);
            for (int i = 0; i < pages[p].Length; i++)
            {
                var c = new Color32((byte)(40 + 50 * i), (byte)(200 - 30 * p), (byte)(90 + 40 * p), 255);
                for (int y = 0; y < 16; y++)
                    for (int x = 0; x < 16; x++) tex.SetPixel(i * 16 + x, y, c);
                parts.Add(new SkeletonAtlas.PartSource(pages[p][i], p, i * 16, 0, 16, 16));
            }
            pageSources.Add(new SkeletonAtlas.PageSource($"page{p}", tex.EncodeToPng(), w, 16));
        }
        return SkeletonAtlas.Decode(SkeletonAtlas.Encode(pageSources, parts), "test.atlas");
    }

    public static SkeletonData Read(string json, SkeletonAtlas? atlas = null) =>
        SkeletonJson.Read(System.Text.Encoding.UTF8.GetBytes(json), "test.skel", _ => atlas);

    /// <summary>
    /// Three slots (a, b, c: parts "pa", "pb", "pc") on bones root -> arm -> hand, animations "idle"
    /// (loop, 1 s, event "hit" at 0.5), "attack" (0.6 s, arm rotates 0 -> 90 linearly, event "hit" at 0.3),
    /// "swap" (draw order c, b, a at 0.2 and slot a shows "pb" at 0.2, slot b fades to alpha 0).
    /// </summary>
    public const string Figure = """
    {
      "skeleton": { "atlas": "test.atlas" },
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 10 },
        { "name": "hand", "parent": "arm", "x": 10 }
      ],
      "slots": [
        { "name": "a", "bone": "root", "attachment": "pa" },
        { "name": "b", "bone": "arm", "attachment": "pb" },
        { "name": "c", "bone": "hand", "attachment": "pc" }
      ],
      "skins": { "default": {
        "a": { "pa": { "width": 4, "height": 4 }, "alt": { "part": "pb", "width": 2, "height": 2 } },
        "b": { "pb": { "width": 4, "height": 4 } },
        "c": { "pc": { "width": 4, "height": 4 }, "box": { "type": "boundingbox", "vertices": [-1, -1, 1, -1, 1, 1, -1, 1] } }
      } },
      "events": { "hit": { "int": 7 } },
      "animations": {
        "idle": { "bones": { "root": { "translate": [ { "time": 0, "y": 0 }, { "time": 1, "y": 2 } ] } },
                  "events": [ { "time": 0.5, "name": "hit" } ] },
        "attack": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.6, "angle": 90 } ] } },
                    "events": [ { "time": 0.3, "name": "hit", "int": 3 } ] },
        "swap": { "drawOrder": [ { "time": 0.2, "order": ["c", "b", "a"] } ],
                  "slots": { "a": { "attachment": [ { "time": 0, "name": "pa" }, { "time": 0.2, "name": "alt" } ] },
                             "b": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 0.4, "color": "ffffff00" } ] } } }
      }
    }
    """;

    public static SkeletonData FigureData() => Read(Figure, Atlas(["pa", "pb", "pc"]));
}

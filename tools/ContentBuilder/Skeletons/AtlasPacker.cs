using VyxShell.Engine;
using VyxShell.Engine.Skeleton;

namespace VyxShell.ContentBuilder.Skeletons;

/// <summary>
/// Packs part images into atlas pages with a shelf packer (tallest first): each part gets a 2-pixel
/// gutter filled with copies of its edge pixels, so bilinear sampling at a part's border never picks up
/// a neighbour. Pages are powers of two up to <see cref="MaxPageSize"/>; parts that do not fit start a
/// new page. Output is the <see cref="SkeletonAtlas"/> format.
/// </summary>
public static class AtlasPacker
{
    public const int MaxPageSize = 2048;
    private const int Gutter = 2;

    public static byte[] Pack(IReadOnlyList<(string Name, Texture2D Image)> parts, string where)
    {
        foreach (var (name, img) in parts)
            if (img.Width + 2 * Gutter > MaxPageSize || img.Height + 2 * Gutter > MaxPageSize)
                throw new InvalidDataException($"{where}: part '{name}' ({img.Width}x{img.Height}) is larger than a {MaxPageSize}x{MaxPageSize} page");
        var order = parts.Select((p, i) => (p.Name, p.Image, i)).OrderByDescending(p => p.Image.Height).ThenBy(p => p.i).ToList();
        var pages = new List<List<(string Name, Texture2D Image, int X, int Y)>>();
        var remaining = order;
        while (remaining.Count > 0)
        {
            var placed = new List<(string, Texture2D, int, int)>();
            var left = new List<(string Name, Texture2D Image, int i)>();
            int x = 0, y = 0, shelf = 0;
            foreach (var p in remaining)
            {
                int w = p.Image.Width + 2 * Gutter, h = p.Image.Height + 2 * Gutter;
                if (x + w > MaxPageSize)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }
                if (y + h > MaxPageSize)
                {
                    left.Add(p);
                    continue;
                }
                placed.Add((p.Name, p.Image, x + Gutter, y + Gutter));
                x += w;
                shelf = Math.Max(shelf, h);
            }
            pages.Add(placed);
            remaining = left;
        }

        var pageSources = new List<SkeletonAtlas.PageSource>();
        var partSources = new List<SkeletonAtlas.PartSource>();
        for (int pi = 0; pi < pages.Count; pi++)
        {
            var placed = pages[pi];
            int w = Pow2(placed.Max(p => p.X + p.Image.Width + Gutter)), h = Pow2(placed.Max(p => p.Y + p.Image.Height + Gutter));
            var page = new Texture2D(w, h);
            foreach (var (name, img, px, py) in placed)
            {
                // top-left pixel rectangle (px, py); texture rows are bottom-up
                for (int yy = -Gutter; yy < img.Height + Gutter; yy++)
                {
                    int sy = Math.Clamp(yy, 0, img.Height - 1);
                    for (int xx = -Gutter; xx < img.Width + Gutter; xx++)
                    {
                        int sx = Math.Clamp(xx, 0, img.Width - 1);
                        var c = img.GetPixel32(sx, img.Height - 1 - sy);
                        page.Pixels[(h - 1 - (py + yy)) * w + px + xx] = c;
                    }
                }
                partSources.Add(new SkeletonAtlas.PartSource(name, pi, px, py, img.Width, img.Height));
            }
            pageSources.Add(new SkeletonAtlas.PageSource($"page{pi}", page.EncodeToPng(), w, h));
        }
        return SkeletonAtlas.Encode(pageSources, partSources);
    }

    private static int Pow2(int v)
    {
        int p = 16;
        while (p < v) p <<= 1;
        return p;
    }
}

namespace VyxShell.Engine.Tests.Text;

/// <summary>The glyph atlas packer: placed rectangles stay inside the square, never overlap, and keep their places when it grows.</summary>
public class SkylinePackerTests
{
    [Fact]
    public void Placements_stay_inside_never_overlap_and_survive_growing()
    {
        var rng = new Random(5);
        var packer = new SkylinePacker(64);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (int n = 0; n < 400; n++)
        {
            int w = rng.Next(1, 20), h = rng.Next(1, 20);
            int x, y;
            while (!packer.TryPlace(w, h, out x, out y)) packer.Grow();
            Assert.InRange(x, 0, packer.Size - w);
            Assert.InRange(y, 0, packer.Size - h);
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"{(x, y, w, h)} overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(packer.Size > 64);
        // lowest first, then leftmost: the corner, then beside it while the bottom row has room
        var fresh = new SkylinePacker(16);
        Assert.True(fresh.TryPlace(4, 6, out int x0, out int y0));
        Assert.True(fresh.TryPlace(5, 2, out int x1, out int y1));
        Assert.True(fresh.TryPlace(4, 3, out int x2, out int y2));
        Assert.Equal(((0, 0), (4, 0), (9, 0)), ((x0, y0), (x1, y1), (x2, y2)));
        Assert.False(fresh.TryPlace(17, 1, out _, out _));
    }
}

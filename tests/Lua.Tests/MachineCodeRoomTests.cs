using System.Globalization;

namespace VyxShell.Lua.Tests;

/// <summary>
/// LuaJIT's machine code must sit within about 1 GB of its library. This test host is crowded (many
/// threads, their malloc arenas and stacks, the runtime's reservations), so free room around the
/// library shows that it was mapped where the compiler can keep its code.
/// </summary>
public class MachineCodeRoomTests
{
    private const ulong Window = (1UL << 30) - (1UL << 21);

    [Fact]
    public void The_library_has_free_room_for_machine_code_around_it()
    {
        using var fx = new LuaFixture();
        fx.State.DoString("local t = {} for i = 1, 1000 do t[i] = i % 3 end");
        List<(ulong Start, ulong End, string Line)> maps = [];
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            string[] range = line[..line.IndexOf(' ')].Split('-');
            maps.Add((ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture), line));
        }
        maps.Sort();
        ulong code = maps.First(m => m.Line.Contains("libluajit", StringComparison.Ordinal) && m.Line.Contains(" r-xp ", StringComparison.Ordinal)).Start;
        ulong lo = code - Window, hi = code + Window, at = lo, free = 0;
        foreach ((ulong start, ulong end, _) in maps)
        {
            if (end <= lo || start >= hi) continue;
            if (start > at) free += start - at;
            at = Math.Max(at, end);
        }
        if (hi > at) free += hi - at;
        Assert.True(free >= 768UL << 20, $"only {free >> 20} MB free within 1 GB of LuaJIT's code");
        Assert.True(fx.State.JitActive);
    }
}

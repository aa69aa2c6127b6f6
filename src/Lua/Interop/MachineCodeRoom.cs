using System.Globalization;
using System.Runtime.InteropServices;

namespace VyxShell.Lua;

/// <summary>
/// Chooses where LuaJIT's library is mapped. Its trace compiler must place machine code within about
/// +-1 GB of the library's own code; in a .NET process the kernel's top-down placement tends to put a
/// freshly loaded library in the gap between the runtime's executable-memory reservation and the GC's
/// heap reservation, where glibc's 64 MB arenas and thread stacks then take the rest, so the compiler
/// finds no room and flushes over and over. Before the library is opened, every free gap above a large
/// free range is held with an inaccessible mapping and so is the top of that range down to a small
/// slot; the library lands in the slot (the kernel takes the highest gap that fits), with free space
/// on both sides and gigabytes above it that later mappings, going top-down, reach last. The holds are
/// dropped right after the load.
/// </summary>
internal static partial class MachineCodeRoom
{
    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02;
    private const int MAP_ANONYMOUS = 0x20;
    private const int MAP_NORESERVE = 0x4000;
    private const int MAP_FIXED_NOREPLACE = 0x100000;

    // the free range wanted, and how far below its top the library goes: the compiler's window on both
    // sides of the library stays free, with a margin of gigabytes above it for later mappings
    private const ulong MinRange = 32UL << 30;
    private const ulong Depth = 16UL << 30;
    private const ulong Slot = 16UL << 20;

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial IntPtr Mmap(IntPtr addr, nuint length, int prot, int flags, int fd, IntPtr offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int Munmap(IntPtr addr, nuint length);

    /// <summary>Runs <paramref name="load"/> with the library's slot prepared; without /proc maps it just loads.</summary>
    public static IntPtr Load(Func<IntPtr> load)
    {
        List<(IntPtr At, nuint Size)> held = [];
        try
        {
            if (OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64)
                Hold(held);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            // no readable maps: load where the kernel puts it
        }
        try
        {
            return load();
        }
        finally
        {
            foreach ((IntPtr at, nuint size) in held) Munmap(at, size);
        }
    }

    // Other threads map memory meanwhile, so a gap can change under a hold: passes repeat until every
    // gap above the slot is held.
    private static void Hold(List<(IntPtr, nuint)> held)
    {
        ulong slotTop = 0;
        for (int pass = 0; pass < 8; pass++)
        {
            List<(ulong Start, ulong End)> gaps = FreeGaps();
            if (slotTop == 0)
            {
                int range = gaps.Count - 1;
                while (range >= 0 && gaps[range].End - gaps[range].Start < MinRange) range--;
                if (range < 0) return;
                slotTop = gaps[range].End - Depth + Slot;
            }
            bool open = false;
            foreach ((ulong start, ulong end) in gaps)
            {
                if (end <= slotTop) continue;
                open |= !Reserve(held, Math.Max(start, slotTop), end);
            }
            if (!open) return;
        }
    }

    // Free gaps between mappings below the highest one under the main stack: the kernel places mappings
    // top-down from there (the gap up to the stack is its random offset, never used).
    private static List<(ulong Start, ulong End)> FreeGaps()
    {
        List<(ulong Start, ulong End)> maps = [];
        ulong stack = ulong.MaxValue;
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (line.EndsWith("[stack]", StringComparison.Ordinal)) stack = start;
            maps.Add((start, end));
        }
        // the kernel lists mappings in address order
        List<(ulong Start, ulong End)> gaps = [];
        for (int i = 1; i < maps.Count && maps[i].Start < stack; i++)
            if (maps[i].Start > maps[i - 1].End) gaps.Add((maps[i - 1].End, maps[i].Start));
        return gaps;
    }

    private static bool Reserve(List<(IntPtr, nuint)> held, ulong start, ulong end)
    {
        var size = (nuint)(end - start);
        IntPtr p = Mmap((IntPtr)(long)start, size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == (IntPtr)(-1)) return false;
        if ((ulong)p != start)
        {
            // a kernel without MAP_FIXED_NOREPLACE took it as a hint and put it elsewhere
            Munmap(p, size);
            return false;
        }
        held.Add((p, size));
        return true;
    }
}

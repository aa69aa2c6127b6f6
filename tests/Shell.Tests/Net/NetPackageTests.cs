/*
 * Checks the wire layout and the bounds of NetPackage, a buffer with one position that writing and
 * reading share. PackBegin leaves room for a four-byte little-endian header, the Pack calls append
 * the body, and PackEnd writes the body's length into the header. GetSize returns the position, so
 * after packing it includes the header. Reading starts where SetPointer or ReadBegin puts the
 * position, and SetReceived marks where a received body ends.
 */
using System.Runtime.InteropServices;
using Framework;

namespace VyxShell.Shell.Tests.Net;

public class NetPackageTests
{
    /// <summary>
    /// Copies from the start of the buffer, header included, without moving the position. The count
    /// must stay within the capacity, because Marshal.Copy cannot check the unmanaged side.
    /// </summary>
    private static byte[] Bytes(NetPackage p, int count)
    {
        var b = new byte[count];
        Marshal.Copy(p.buff, b, 0, count);
        return b;
    }

    /// <summary>
    /// The expected hex begins with the header. In UTF-8, é takes two bytes, so its string count is
    /// 2 and the body length 4 + 2 = 6.
    /// </summary>
    public static TheoryData<string, Action<NetPackage>, string> Frames => new()
    {
        { "int16 5", p => p.PackInt16(5), "02000000 0500" },
        { "empty string", p => p.PackString(""), "04000000 00000000" },
        { "two-byte character counts bytes", p => p.PackString("é"), "06000000 02000000 C3A9" },
        { "int64 -2", p => p.PackInt64(-2), "08000000 FEFFFFFFFFFFFFFF" },
        { "int8 255", p => p.PackInt8(255), "01000000 FF" },
        { "int32 little-endian", p => p.PackInt32(0x01020304), "04000000 04030201" },
        { "no value", _ => { }, "00000000" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Frame_bytes_are_exact(string name, Action<NetPackage> pack, string hex)
    {
        using var p = new NetPackage(64);
        p.PackBegin();
        pack(p);
        p.PackEnd();
        var expected = Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Equal(expected.Length, p.GetSize());
        Assert.True(expected.AsSpan().SequenceEqual(Bytes(p, p.GetSize())), name);
    }

    [Fact]
    public void PackEnd_twice_writes_the_same_header_and_keeps_the_size()
    {
        using var p = new NetPackage(16);
        p.PackBegin();
        p.PackInt16(5);
        p.PackEnd();
        p.PackEnd();
        Assert.Equal(6, p.GetSize());
        Assert.Equal(Convert.FromHexString("020000000500"), Bytes(p, 6));
    }

    [Fact]
    public void Reads_give_back_what_was_written_with_unsigned_bytes()
    {
        using var p = new NetPackage(64);
        p.PackBegin();
        p.PackInt8(0xFF);
        p.PackInt16(-3);
        p.PackInt32(int.MinValue);
        p.PackInt64(long.MaxValue);
        p.PackString("héllo");
        p.PackString("");
        // Skips the header, so that reading begins at the first packed value.
        p.SetPointer(4);
        Assert.Equal(255, p.ReadInt8());
        Assert.Equal(-3, p.ReadInt16());
        Assert.Equal(int.MinValue, p.ReadInt32());
        Assert.Equal(long.MaxValue, p.ReadInt64());
        Assert.Equal("héllo", p.ReadString());
        Assert.Equal("", p.ReadString());
    }

    /// <summary>
    /// With 6 of 8 bytes used, PackInt32 would end at 10 and PackString at 6 + 4 + 3 = 13. Both are
    /// refused whole, so the size stays 6 and one more int16 fills the buffer exactly.
    /// </summary>
    [Fact]
    public void Writes_past_the_capacity_fail_without_writing()
    {
        using var p = new NetPackage(8);
        p.PackBegin();
        p.PackInt16(1);
        Assert.Throws<NetPackageException>(() => p.PackInt32(7));
        Assert.Throws<NetPackageException>(() => p.PackString("abc"));
        Assert.Equal(6, p.GetSize());
        p.PackInt16(2);
        Assert.Equal(8, p.GetSize());
        Assert.Throws<NetPackageException>(() => p.PackInt8(1));
        Assert.Throws<NetPackageException>(() => p.SetPointer(9));
    }

    [Fact]
    public void Reads_stop_at_the_end_of_a_received_body()
    {
        using var p = new NetPackage(64);
        p.PackBegin();
        p.PackInt32(100); // a string count larger than what follows
        p.PackInt8(1);
        // The connection copies a body to the start and marks its length.
        Marshal.Copy(Bytes(p, 9)[4..], 0, p.buff, 5);
        // From here the limit is 5 and not the capacity of 64, which is why the last ReadInt8
        // fails although the buffer goes on.
        p.SetReceived(5);
        p.ReadBegin();
        Assert.Throws<NetPackageException>(() => p.ReadString());
        Assert.Equal(0, p.GetSize()); // a refused string read leaves the position
        Assert.Equal(100, p.ReadInt32());
        Assert.Equal(1, p.ReadInt8());
        Assert.Throws<NetPackageException>(() => p.ReadInt8());
    }

    [Fact]
    public void A_negative_string_count_is_refused()
    {
        using var p = new NetPackage(16);
        p.PackBegin();
        p.PackInt32(-1);
        p.SetPointer(4);
        Assert.Throws<NetPackageException>(() => p.ReadString());
    }

    [Fact]
    public void A_freed_package_refuses_everything()
    {
        var p = new NetPackage(16);
        p.Dispose();
        Assert.Equal(IntPtr.Zero, p.buff);
        // PackBegin does not throw on a freed package; the refusal comes with the first value.
        p.PackBegin();
        Assert.Throws<NetPackageException>(() => p.PackInt8(1));
        Assert.Throws<NetPackageException>(() => p.ReadInt8());
        p.Dispose();
    }
}

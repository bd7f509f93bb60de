/*
 * Checks how drosk's Bytecode encodes and decodes operands and how Ip2SrcLine turns an instruction
 * position into a source line. Operands are little-endian, and the decoders move an ip that goes
 * in by ref. The line map is filled through Add, here in rising ip order, and then asked through
 * TryMap.
 */
using drosk;

namespace Zuq.Tests.Script;

public class ModulesBytecodeTests
{
    [Fact]
    public void OperandReadersLeaveTheIpOnTheLastByteRead()
    {
        // Decoding starts one past ip, so the 99 at index 0 is not read, and three bytes from ip 0
        // leave it at 3.
        byte[] code = [0x99, 0x01, 0x02, 0x03, 0x04];
        int ip = 0;
        Assert.Equal(0x030201u, Bytecode.Decode24(code, ref ip));
        Assert.Equal(3, ip);
        ip = 0;
        Assert.Equal(0x04030201u, Bytecode.Decode(code, 4, ref ip));
        Assert.Equal(4, ip);
        ip = 0;
        Assert.Equal(0x0201u, Bytecode.Decode16(code, ref ip));
        ip = 0;
        Assert.Equal(1u, Bytecode.Decode8(code, ref ip));
        ip = 0;
        Assert.Equal("Invalid amount of bytes: 5", Assert.Throws<Exception>(() => Bytecode.Decode(code, 5, ref ip)).Message);
        Assert.Equal("Invalid amount of bytes: 0", Assert.Throws<Exception>(() => new Bytecode().Write(1u, 0)).Message);
    }

    [Fact]
    public void WritersAreLittleEndianAndPatchKeepsThePosition()
    {
        var bc = new Bytecode();
        Assert.Equal(1, bc.Write((byte)7));
        Assert.Equal(2, bc.Write((ushort)0x0102));
        Assert.Equal(4, bc.Write(0x0A0B0C0Du));
        Assert.Equal(1, bc.Write(true));
        Assert.Equal(3, bc.Write24(0x112233));
        Assert.Equal(2, bc.Write(0xFFFF_0506u, 2));
        // Overwrites offsets 1 and 2, the two bytes of the ushort. Position stays at 1 + 2 + 4 + 1
        // + 3 + 2 = 13, so the next write still appends.
        bc.PatchAt(1, 0xBEEF, 2);
        Assert.Equal(13, bc.Position);
        var other = new Bytecode();
        other.Write8(0x42);
        bc.Write(other);
        Assert.Equal(new byte[] { 7, 0xEF, 0xBE, 0x0D, 0x0C, 0x0B, 0x0A, 1, 0x33, 0x22, 0x11, 0x06, 0x05, 0x42 }, bc.GetBytes());
        bc.Reset([9, 8, 7], 2);
        Assert.Equal(new byte[] { 9, 8 }, bc.GetBytes());
        Assert.Equal(0, bc.Position);
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(20, 2)]
    [InlineData(29, 3)]
    [InlineData(30, 3)]
    [InlineData(31, 0)]
    [InlineData(-1, 1)]
    public void LineMapFindsTheFirstEntryAtOrAboveTheIp(int ip, int line)
    {
        var map = new Ip2SrcLine();
        map.Add(10, 1);
        map.Add(20, 2);
        map.Add(30, 3);
        Assert.Equal(line, map.TryMap(ip));
    }

    [Fact]
    public void LineMapOverManyEntriesAndEmpty()
    {
        Assert.Equal(0, new Ip2SrcLine().TryMap(0));
        var map = new Ip2SrcLine();
        for (int i = 0; i < 1000; i++)
            map.Add(i * 3 + 2, i + 1);
        for (int ip = 0; ip < 3000; ip++)
            Assert.Equal(ip / 3 + 1, map.TryMap(ip));
        Assert.Equal(0, map.TryMap(3000));
    }
}

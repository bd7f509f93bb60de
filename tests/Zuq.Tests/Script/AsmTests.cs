/*
 * Pins down the assembler's output and error messages on small sources. Valid programs are
 * compared byte by byte with hand-encoded bytecode, including labels, global slots and the line
 * map, and the opcode table is checked for gaps and duplicates. Faulty programs must raise
 * AsmException with the expected text.
 */
using drosk;
using DroskAsm;

namespace Zuq.Tests.Script;

public class AsmTests
{
    private static ModuleImage Img(string body) => Assembler.AssembleImage("module t\n" + body);

    [Fact]
    public void InstructionsEncodeWithTheirOperandWidths()
    {
        var img = Img("""
            func f() void locals 2
            top:
              InitFrame 2
              GetVar 1
              SetGVar 70000
              CallNative 300 2+d0
              Call @f 1
              CallMethodIface 5 Foo 0
              JumpZ @out
              Jump @top
            out:
              Block PARAL @after
            after:
              Return
            end
            """);
        // Operands are stored low byte first: 70000 is 0x011170, written 70 11 01. In 2+d0 the
        // default flag is bit 6, giving 2 + 64 = 66. Jumps count from the end of their own
        // instruction: Jump ends at 40 and top is 0, so it holds -40, or D8 FF.
        byte[] want =
        [
            79, 2,
            7, 1,
            10, 0x70, 0x11, 0x01,
            24, 0x2C, 0x01, 0x00, 66, 0, 0, 0,
            23, 0, 0, 0, 1, 0, 0, 0,
            29, 5, 0, 0, 0, 0, 0, 0, 0, 0,
            17, 3, 0,
            16, 0xD8, 0xFF,
            75, 3, 0, 0,
            14,
        ];
        Assert.Equal(want, img.bytecode);
        Assert.Null(img.initcode);
        // One line-map entry per instruction, at its last byte.
        Assert.Equal(4, img.ip2src_line.lines[0]);
        Assert.Equal(1, img.ip2src_line.ips[0]);
        Assert.Equal(want.Length - 1, img.ip2src_line.ips[^1]);
    }

    [Fact]
    public void EveryOpcodeOfTheTableAssembles()
    {
        var seen = new HashSet<byte>();
        foreach (var op in DroskAsm.Opcodes.All)
        {
            Assert.True(seen.Add(op.Code), op.Name);
            Assert.InRange(op.Code, 1, 92);
        }
        foreach (byte free in new byte[] { 0, 28, 33, 34, 35, 36, 37, 42, 58, 68, 69, 70, 71, 72, 73, 74, 85, 86, 87, 88, 89 })
            Assert.DoesNotContain(free, seen);
        // Of the codes 1 to 92, twenty are free; the list above has 21 entries because it also
        // names 0, which lies outside that range.
        Assert.Equal(92 - 20, seen.Count);
    }

    /// <summary>
    /// Each line is the fourth of its source, after a label x that lets the Block case get past its
    /// target and fail on the type. CallPtr 64 fails because the count has six bits, below the
    /// default flags.
    /// </summary>
    [Theory]
    [InlineData("Frob", "Unknown opcode: Frob")]
    [InlineData("GetVar", "GetVar takes 1 operand(s), got 0")]
    [InlineData("GetVar 256", "Operand 256 = 256 does not fit 1 byte(s)")]
    [InlineData("Jump @nowhere", "Unknown label: nowhere")]
    [InlineData("Block IF @x", "Unknown block type: IF")]
    [InlineData("CallPtr 64", "Argument count must be 0 to 63: 64")]
    [InlineData("Constant ?", "Not a constant: ?")]
    public void MistakesNameTheirLine(string line, string msg)
    {
        var e = Assert.Throws<AsmException>(() => Assembler.Assemble("module m\nfunc f() void\nx:\n" + line + "\nend\n", "m.dasm"));
        Assert.Equal("m.dasm:4: " + msg, e.Message);
    }

    [Fact]
    public void StructuralMistakes()
    {
        Assert.Contains("Missing module name", Assert.Throws<AsmException>(() => Assembler.Assemble("var x int\n")).Message);
        Assert.Contains("has no end", Assert.Throws<AsmException>(() => Assembler.Assemble("module m\nfunc f() void\n")).Message);
        Assert.Contains("Member defined twice: x", Assert.Throws<AsmException>(() => Assembler.Assemble("module m\nvar x int\nvar x float\n")).Message);
        Assert.Contains("Labels are not allowed in init code", Assert.Throws<AsmException>(() => Assembler.Assemble("module m\ninit\na:\nend\n")).Message);
    }

    [Fact]
    public void InitCodeAndGlobalSlots()
    {
        var img = Img("""
            var a int
            func f() void
              Return
            end
            var b string
            init
              DeclVar $b string
              Constant "hi"
              SetVar $b
            end
            """);
        // Functions take a slot too: a is 0, f is 1 and b is 2. The type string becomes constant 0
        // and "hi" constant 1, so DeclVar is 8, 2, 0 0 0 and Constant is 1, 1 0 0.
        Assert.Equal(new byte[] { 8, 2, 0, 0, 0, 1, 1, 0, 0, 6, 2 }, img.initcode);
        Assert.Equal(new byte[] { 14 }, img.bytecode);
    }
}

/*
 * Pins down the AES helper's byte format, stream handling and errors, and the environment
 * overrides of its settings. Encipher wraps the stream form of AES.Encrypt for the tests that need
 * cipher bytes, and Plain supplies repeatable input. The stream form fills up with zero bytes and
 * leaves them in place when deciphering, so a caller has to know the original length; the text
 * form gives back the text alone. The settings tests change process-wide variables and put them
 * back afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Ormsand;

namespace Zuq.Tests.Foundation;

public class AESTests
{
    private const string Pass = "device-secret";

    /// <summary>A memory stream that remembers being closed and stays readable afterwards.</summary>
    private sealed class Tracked : MemoryStream
    {
        public Tracked() { }
        public Tracked(byte[] data) : base(data) { }
        public bool Closed { get; private set; }
        protected override void Dispose(bool disposing)
        {
            Closed = true;
            // Keep the contents reachable for the assertions.
        }
    }

    /// <summary>
    /// The cast wraps at 256, so the bytes repeat only after 256 items: item 9 is 9 * 31 + 1 = 280,
    /// stored as 24.
    /// </summary>
    private static byte[] Plain(int n) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + 1)).ToArray();

    /// <summary>
    /// The read count is the number of plain bytes consumed, not the cipher length: 100 bytes in
    /// gives 100 here and 112 bytes of output.
    /// </summary>
    private static byte[] Encipher(byte[] plain, string pass, out int read)
    {
        var output = new Tracked();
        read = AES.Encrypt(new MemoryStream(plain), output, pass);
        Assert.True(output.Closed, "enciphering closes its output");
        return output.ToArray();
    }

    [Fact]
    public void KnownAnswer_FixesSaltVectorIterationsAndKeySize()
    {
        // Computed independently (PBKDF2-HMAC-SHA1 and AES-128-CBC of the zero-padded text).
        var cipher = Encipher(Encoding.UTF8.GetBytes("Save me, 20 bytes!!!"), Pass, out _);
        // The 20 byte text fills two blocks of 16, giving 32 cipher bytes. A round trip alone
        // would still pass if both directions changed together; this fixed value would not, and
        // data enciphered earlier could then no longer be read.
        Assert.Equal(Convert.FromHexString("8a70c02b53d283308bfc1d9b8743d402396c017d52a855ff45474d32327c61b4"), cipher);
        Assert.Equal(128, AES.KeyLength);
        Assert.Equal("Tq4Vm!Rz8Kp#Wd2N", AES.SaltKey);
        Assert.Equal("J7%fYc3^Lx9&Hs1e", AES.VIKey);
    }

    [Theory]
    [InlineData(100, 112)]
    [InlineData(32, 32)]
    [InlineData(0, 0)]
    [InlineData(1, 16)]
    [InlineData(20000, 20000)]
    [InlineData(20001, 20016)]
    public void RoundTrip_PadsWithZerosToWholeBlocks(int plainLength, int cipherLength)
    {
        // Lengths round up to a multiple of 16: 1 becomes 16 and 20001 becomes 20016. Lengths that
        // are already whole blocks, 0 included, gain nothing, so no extra padding block is
        // written.
        var plain = Plain(plainLength);
        var cipher = Encipher(plain, Pass, out int read);
        Assert.Equal(plainLength, read);
        Assert.Equal(cipherLength, cipher.Length);

        var input = new Tracked(cipher);
        var output = new MemoryStream();
        // Deciphering returns the padded length and leaves the output at its end. The filler is
        // not removed, hence the separate check that the tail is all zeros.
        Assert.Equal(cipherLength, AES.Decrypt(input, output, Pass));
        Assert.True(input.Closed, "deciphering closes its input");
        Assert.Equal(cipherLength, output.Position);
        var back = output.ToArray();
        Assert.Equal(plain, back[..plainLength]);
        Assert.All(back[plainLength..], b => Assert.Equal(0, b));

        // The output stays usable: the save reader rewinds it and decodes from the start.
        output.Position = 0;
        // ReadByte gives -1 at the end of a stream, which covers the empty row.
        Assert.Equal(plainLength > 0 ? plain[0] : -1, output.ReadByte());
    }

    [Fact]
    public void Encrypt_StartsAtTheInputsPosition_AndDecryptAtItsOwn()
    {
        var plain = Plain(40);
        var output = new MemoryStream();
        // Only the 30 bytes after position 10 are read, so the result must equal enciphering that
        // slice by itself.
        Assert.Equal(30, AES.Encrypt(new MemoryStream(plain) { Position = 10 }, output, Pass));
        var cipher = Encipher(plain[10..], Pass, out _);
        Assert.Equal(cipher, output.ToArray());

        // Two unrelated bytes stand before the cipher; reading from the start would shift every
        // block and also break the block length.
        var input = new MemoryStream([0xAA, 0xBB, .. cipher]) { Position = 2 };
        var back = new MemoryStream();
        Assert.Equal(32, AES.Decrypt(input, back, Pass));
        Assert.Equal(plain[10..], back.ToArray()[..30]);
    }

    [Fact]
    public void SameInput_SameCipher_OtherPassPhrase_OtherBytesWithoutError()
    {
        var plain = Plain(100);
        Assert.Equal(Encipher(plain, Pass, out _), Encipher(plain, Pass, out _));
        var cipher = Encipher(plain, Pass, out _);

        var other = new MemoryStream();
        // Zero filling carries no mark that could be checked, so a wrong pass phrase goes
        // unnoticed and yields 112 meaningless bytes. Callers cannot rely on an exception here.
        Assert.Equal(112, AES.Decrypt(new MemoryStream(cipher), other, "someone-else"));
        Assert.NotEqual(plain, other.ToArray()[..100]);
        // An empty pass phrase is a pass phrase too.
        Assert.Equal(112, Encipher(plain, "", out _).Length);
    }

    [Fact]
    public void CipherNotInWholeBlocks_RaisesTheCryptographicError()
    {
        var cipher = Encipher(Plain(32), Pass, out _);
        // Twenty bytes are one whole block and 4 left over. ThrowsAny also accepts types derived
        // from CryptographicException.
        Assert.ThrowsAny<CryptographicException>(() =>
            AES.Decrypt(new MemoryStream(cipher[..20]), new MemoryStream(), Pass));
    }

    [Fact]
    public void MissingPassPhrase_IsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => AES.Encrypt(new MemoryStream(), new MemoryStream(), null!));
        Assert.Throws<ArgumentNullException>(() => AES.Decrypt(new MemoryStream(), new MemoryStream(), null!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("exactly sixteen!")]
    [InlineData("grüße und ein längerer Text über zwei Blöcke")]
    public void Base64Forms_RoundTripText(string text)
    {
        var b64 = AES.Encrypt(text, Pass);
        var raw = Convert.FromBase64String(b64);
        Assert.Equal(0, raw.Length % 16);
        // The text and byte array forms must agree, which fixes UTF-8 as the encoding.
        Assert.Equal(b64, AES.Encrypt(Encoding.UTF8.GetBytes(text), Pass));
        // "hello" fills only 5 of 16 bytes, yet comes back without the filler, unlike in the
        // stream form.
        Assert.Equal(text, AES.Decrypt(b64, Pass));
    }
}

/// <summary>
/// Environment variables belong to the whole process. xUnit does not run tests of one collection in
/// parallel, so others in this collection cannot see the temporary values.
/// </summary>
[Collection(ProcessWideState.Name)]
public class CipherSettingsTests
{
    [Theory]
    [InlineData(CipherSettings.SaltVariable)]
    [InlineData(CipherSettings.IVVariable)]
    public void Settings_KeepTheBuiltInValuesUnlessTheEnvironmentOverrides(string variable)
    {
        // Reads the property anew at each call, so a value cached from the first read would fail
        // the later checks.
        string Current() => variable == CipherSettings.SaltVariable ? CipherSettings.SaltKey : CipherSettings.VIKey;
        string builtIn = variable == CipherSettings.SaltVariable ? CipherSettings.DefaultSaltKey : CipherSettings.DefaultVIKey;
        var old = Environment.GetEnvironmentVariable(variable);
        try
        {
            Environment.SetEnvironmentVariable(variable, null);
            Assert.Equal(builtIn, Current());
            Environment.SetEnvironmentVariable(variable, "0123456789abcdef");
            Assert.Equal("0123456789abcdef", Current());
            Environment.SetEnvironmentVariable(variable, "too short");
            // Setting a bad value raises nothing by itself; the error comes when the setting is
            // read, and its message must name the variable to correct.
            var e = Assert.Throws<InvalidOperationException>(Current);
            Assert.Contains(variable, e.Message);
        }
        finally
        {
            // Runs after a failed assertion too; a null old value removes the variable again.
            Environment.SetEnvironmentVariable(variable, old);
        }
    }
}

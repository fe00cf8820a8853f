/*
 * Pins down the bytes and the failures of Utility's cipher, which the bundle files depend on. One
 * test compares Encrypt with the platform's own AES, and others check Decrypt, DecryptInPlace and
 * EncryptTo against Encrypt or its input. The rest feed in wrong keys, partial blocks and null,
 * and check how the calls fail.
 */
using System.Security.Cryptography;
using Xunit;

namespace Tarnik.GameLaunch.Tests.HotCode;

public class CipherTests
{
    private const string Key = "k1v8k3e5e1g1p4f4";

    /// <summary>
    /// PKCS7 adds 1 to 16 bytes, so an input of whole blocks grows by a full block: 16 gives 32,
    /// and 0 gives 16. 1000 needs 8 more bytes to reach 63 blocks, 1008.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(1000, 1008)]
    public void EncryptPadsToWholeBlocksAndDecryptGivesTheInputBack(int length, int encryptedLength)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);

        var encrypted = Utility.Encrypt(plain, Key);
        var decrypted = Utility.Decrypt(encrypted, Key);

        Assert.Equal(encryptedLength, encrypted.Length);
        Assert.Equal(plain, decrypted);
        Assert.NotSame(encrypted, decrypted);
    }

    [Fact]
    public void TheCipherIsAes128EcbWithPkcs7AndTheUtf8KeyBytes()
    {
        using var aes = Aes.Create();
        aes.Key = "k1v8k3e5e1g1p4f4"u8.ToArray();
        var plain = "两个块的明文 two blocks"u8.ToArray();

        Assert.Equal(aes.EncryptEcb(plain, PaddingMode.PKCS7), Utility.Encrypt(plain, Key));
    }

    [Fact]
    public void DecryptingInPlaceLeavesThePlainTextAtTheStartOfTheBuffer()
    {
        var plain = new byte[100];
        new Random(3).NextBytes(plain);
        var buffer = Utility.Encrypt(plain, Key);

        // The buffer holds 112 bytes for 100 of plain text, so the caller must cut it at the
        // returned length; what lies behind it is not plain text.
        int length = Utility.DecryptInPlace(buffer, Key);

        Assert.Equal(plain, buffer.AsSpan(0, length).ToArray());
    }

    /// <summary>
    /// The lengths include an empty input, exact whole blocks and odd remainders, up to more than 2
    /// MiB, so that writing in pieces must neither lose nor repeat padding.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(1 << 20)]
    [InlineData((1 << 20) + 5)]
    [InlineData((2 << 20) + 16)]
    public void EncryptingToAStreamGivesTheBytesOfEncrypt(int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        using var stream = new MemoryStream();

        Utility.EncryptTo(stream, plain, Key);

        Assert.Equal(Utility.Encrypt(plain, Key), stream.ToArray());
    }

    [Fact]
    public void AnotherKeyNeverGivesThePlainTextBack()
    {
        var plain = "secret bundle bytes"u8.ToArray();
        var encrypted = Utility.Encrypt(plain, Key);

        // A wrong key can by chance leave bytes that look like valid padding, so an exception
        // cannot be demanded. Either outcome passes as long as the plain text does not come back.
        try
        {
            Assert.NotEqual(plain, Utility.Decrypt(encrypted, "zzzzzzzzzzzzzzzz"));
        }
        catch (CryptographicException)
        {
            // The usual outcome: the padding does not check out.
        }
    }

    /// <summary>
    /// Zero is in the list because even an empty plain text encrypts to 16 bytes, so an empty input
    /// is no valid cipher text.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    public void InputThatIsNotWholeBlocksFailsToDecrypt(int length)
    {
        Assert.Throws<CryptographicException>(() => Utility.Decrypt(new byte[length], Key));
        Assert.Throws<CryptographicException>(() => Utility.DecryptInPlace(new byte[length], Key));
    }

    public static TheoryData<string, Type> BadKeys => new()
    {
        { null, typeof(ArgumentNullException) },
        { "", typeof(CryptographicException) },
        { "short", typeof(CryptographicException) },
        { "seventeen chars!!", typeof(CryptographicException) },
        // 16 characters, but 17 UTF-8 bytes: the key is the bytes, not the characters.
        { "ü23456789abcdef0", typeof(CryptographicException) },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void AKeyThatIsNoAesKeyFailsBothWaysWithAClearError(string key, Type error)
    {
        // Made with the good key, so that a failing Decrypt can only be due to the bad one. IsType
        // wants the exact exception type, and fails too if nothing was thrown.
        var encrypted = Utility.Encrypt(new byte[20], Key);
        Assert.IsType(error, Record.Exception(() => Utility.Encrypt(new byte[20], key)));
        Assert.IsType(error, Record.Exception(() => Utility.Decrypt(encrypted, key)));
    }

    [Fact]
    public void NoneDataFailsBothWaysWithArgumentNullException()
    {
        Assert.Throws<ArgumentNullException>(() => Utility.Encrypt(null, Key));
        Assert.Throws<ArgumentNullException>(() => Utility.Decrypt(null, Key));
    }
}

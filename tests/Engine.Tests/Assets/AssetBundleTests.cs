/*
 * Pins down the bundle format from both ends: AssetBundleWriter makes valid files, and the
 * RawBundle helpers build others byte by byte. LoadFromMemory answers null for what it refuses,
 * while a damaged template shows only when it is loaded and a wrong signature only when
 * VerifySignature is called. The numbers rest on this layout: a 20-byte header (4 magic, 2 format,
 * 2 flags, 8 content version, 4 count), then per asset a kind byte, a 2-byte name length, the
 * name, a 4-byte offset and a 4-byte length, then the data and, when signed, 64 signature bytes.
 */
using System.Security.Cryptography;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests.Assets;

public class AssetBundleTests
{
    private static byte[] SampleBundle(ECDsa key = null) => new AssetBundleWriter()
        .AddText("Assets/a.bytes", new byte[] { 1, 2, 3 })
        .AddText("Assets/文本.txt", "你好 hello")
        .AddText("Assets/empty.bytes", ReadOnlyMemory<byte>.Empty)
        .AddTemplate("Assets/T.prefab", new ObjectTemplateNode("T"))
        .ToArray(key);

    [Fact]
    public void AssetsAreFoundByNameWithTheirKindAndBytes()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleBundle());

        Assert.NotNull(bundle);
        Assert.Equal(new[] { "Assets/a.bytes", "Assets/文本.txt", "Assets/empty.bytes", "Assets/T.prefab" }, bundle.AssetNames);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("Assets/a.bytes").Bytes.ToArray());
        Assert.Equal("你好 hello", bundle.LoadAsset<TextAsset>("Assets/文本.txt").Text);
        Assert.True(bundle.LoadAsset<TextAsset>("Assets/empty.bytes").Bytes.IsEmpty);
        Assert.Equal("T", bundle.LoadAsset<ObjectTemplate>("Assets/T.prefab").Root.Name);
        Assert.Null(bundle.LoadAsset("Assets/missing"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/T.prefab"));
        Assert.Same(bundle.LoadAsset("Assets/a.bytes"), bundle.LoadAsset("Assets/a.bytes"));
    }

    [Fact]
    public void TextAssetBytesAreSlicesOfTheLoadedBuffer()
    {
        var file = SampleBundle();
        var bundle = AssetBundle.LoadFromMemory(new ReadOnlyMemory<byte>(file));

        var bytes = bundle.LoadAsset<TextAsset>("Assets/a.bytes").Bytes;
        // The array is changed after the asset was loaded. The asset shows the 9 because it refers
        // to this buffer, so a caller must leave the array alone while assets are in use.
        file[FindSequence(file, new byte[] { 1, 2, 3 })] = 9;

        Assert.Equal(9, bytes.Span[0]);
    }

    [Fact]
    public void ABundleInsideALargerBufferLoadsFromItsSlice()
    {
        var file = SampleBundle();
        var buffer = new byte[file.Length + 20];
        file.CopyTo(buffer, 7);

        // Offsets in the index count from the start of the bundle, not of the array: with 7
        // foreign bytes in front and 13 behind, counting from the array's start would give other
        // data.
        var bundle = AssetBundle.LoadFromMemory(new ReadOnlyMemory<byte>(buffer, 7, file.Length));

        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("Assets/a.bytes").Bytes.ToArray());
    }

    /// <summary>
    /// The 20-byte cases each hold a whole header and fail by one field, the last of them by its
    /// magic alone. The shorter ones end before the count at byte 16 could be read.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42 })]
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // another version
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 2, 0, 4, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })] // unknown flag
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF })] // count beyond the file
    [InlineData(new byte[] { 0x54, 0x4E, 0x41, 0x42, 2, 0, 0, 0, 0, 0, 0, 0 })] // a format 2 header cut short
    [InlineData(new byte[] { 0x50, 0x4B, 0x03, 0x04, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void BytesThatAreNoBundleLoadNoBundle(byte[] bytes)
    {
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
    }

    [Fact]
    public void NullLoadsNoBundle() => Assert.Null(AssetBundle.LoadFromMemory((byte[])null));

    [Fact]
    public void EveryTruncationOfABundleLoadsNoBundle()
    {
        var file = SampleBundle();
        for (int length = 0; length < file.Length; length++)
        {
            var bundle = AssetBundle.LoadFromMemory(file.AsMemory(0, length));
            // The last asset ends where the file ends, so every cut breaks its range.
            Assert.Null(bundle);
        }
    }

    [Fact]
    public void RandomAndCorruptedBytesNeverCrash()
    {
        var random = new Random(1234);
        var file = SampleBundle();
        for (int i = 0; i < 2000; i++)
        {
            byte[] bytes;
            if (i % 2 == 0)
            {
                bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
                // Half of the random inputs get the magic, if they are long enough, so that the
                // checks behind the magic are reached too.
                if (bytes.Length >= 4 && i % 4 == 0) "TNAB"u8.CopyTo(bytes);
            }
            else
            {
                bytes = (byte[])file.Clone();
                // The new value may equal the old one, and a changed data byte leaves the index
                // whole, so some of these inputs do load. Both null and a bundle are fine here.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle == null) continue;
            foreach (var name in bundle.AssetNames)
            {
                // Nothing is asserted: the test fails through an exception. InvalidDataException
                // is accepted from an asset, but not from LoadFromMemory above.
                try { _ = bundle.LoadAsset(name); }
                catch (InvalidDataException) { } // a damaged template is reported as such
            }
        }
    }

    // A hand-made format 2 file: entries (name, offset, length) as given, then dataLength bytes of data.
    private static byte[] RawBundle(uint count, int dataLength, params (string Name, uint Offset, uint Length)[] entries) =>
        RawBundleOfFormat(2, count, dataLength, entries);

    private static byte[] RawBundleOfFormat(ushort format, uint count, int dataLength, params (string Name, uint Offset, uint Length)[] entries) =>
        RawBundleWithFlags(format, 0, count, dataLength, entries);

    /// <summary>
    /// Writes what it is told without checking: count need not match the entries, and offsets and
    /// lengths may point anywhere. The data is all zeros, so it can also serve as padding or as the
    /// 64 signature bytes of a flagged bundle.
    /// </summary>
    private static byte[] RawBundleWithFlags(ushort format, ushort flags, uint count, int dataLength, params (string Name, uint Offset, uint Length)[] entries)
    {
        var file = new List<byte>();
        file.AddRange("TNAB"u8.ToArray());
        file.AddRange(BitConverter.GetBytes(format));
        file.AddRange(BitConverter.GetBytes(flags));
        // Format 2 has this 8-byte field and format 1 does not: with it the index starts at 20,
        // without it at 12.
        if (format == 2) file.AddRange(BitConverter.GetBytes(5L)); // content version
        file.AddRange(BitConverter.GetBytes(count));
        foreach (var (name, offset, length) in entries)
        {
            var nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
            file.Add(1);
            file.AddRange(BitConverter.GetBytes((ushort)nameBytes.Length));
            file.AddRange(nameBytes);
            file.AddRange(BitConverter.GetBytes(offset));
            file.AddRange(BitConverter.GetBytes(length));
        }
        file.AddRange(new byte[dataLength]);
        return file.ToArray();
    }

    // The index ends at 20 + 12 = 32 for one one-letter name, at 44 for two.
    public static TheoryData<string, byte[]> HostileIndexes => new()
    {
        { "the form the writer makes", RawBundle(2, 6, ("a", 44, 4), ("b", 48, 2)) },
        { "offset uint.MaxValue", RawBundle(1, 4, ("a", uint.MaxValue, 1)) },
        { "length uint.MaxValue", RawBundle(1, 4, ("a", 32, uint.MaxValue)) },
        { "offset and length near int.MaxValue", RawBundle(1, 4, ("a", int.MaxValue, int.MaxValue)) },
        { "offset negative as int", RawBundle(1, 4, ("a", 0x8000_0000, 4)) },
        { "length negative as int", RawBundle(2, 6, ("a", 44, 0x8000_0000), ("b", 44, 6)) },
        { "length wrapping back to the index", RawBundle(2, 6, ("a", 44, uint.MaxValue - 10), ("b", 32, 17)) },
        { "data inside the header", RawBundle(1, 4, ("a", 0, 4)) },
        { "data inside the index", RawBundle(1, 4, ("a", 28, 8)) },
        { "overlapping slices", RawBundle(2, 6, ("a", 44, 6), ("b", 46, 2)) },
        { "the same slice twice", RawBundle(2, 6, ("a", 44, 6), ("b", 44, 6)) },
        { "a gap between slices", RawBundle(2, 6, ("a", 44, 2), ("b", 48, 2)) },
        { "slices out of index order", RawBundle(2, 6, ("a", 48, 2), ("b", 44, 4)) },
        { "bytes after the last slice", RawBundle(1, 5, ("a", 32, 4)) },
        { "count int.MaxValue", RawBundle(int.MaxValue, 4, ("a", 32, 4)) },
        { "count 0x80000000", RawBundle(0x8000_0000, 4, ("a", 32, 4)) },
        { "count beyond the entries present", RawBundle(3, 30, ("a", 44, 4), ("b", 48, 2)) },
        { "name length beyond the file", [.. RawBundle(1, 0)[..20], 1, 0xFF, 0xFF, (byte)'a'] },
        { "signed flag on a file shorter than a signature", [0x54, 0x4E, 0x41, 0x42, 2, 0, 1, 0, .. new byte[12], .. new byte[40]] },
    };

    /// <summary>
    /// In the accepted case a covers 44 to 48 and b 48 to 50, which is the file's end. The gap case
    /// ends a at 46 and starts b at 48, leaving 2 bytes that belong to no asset; one trailing byte
    /// makes a 37-byte file whose asset ends at 36. The last case is 60 bytes long, less than the
    /// 64 a signature takes.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileIndexes))]
    public void OnlyBackToBackSlicesInIndexOrderFillingTheFileLoad(string @case, byte[] file)
    {
        var bundle = AssetBundle.LoadFromMemory(file);

        if (@case == "the form the writer makes")
        {
            Assert.Equal(4, bundle.LoadAsset<TextAsset>("a").Bytes.Length);
            Assert.Equal(2, bundle.LoadAsset<TextAsset>("b").Bytes.Length);
        }
        else
            Assert.Null(bundle);
    }

    // Two one-letter names end the index at 44; the data area below starts there.
    private static byte[] AlignedBundle(ushort flags, int dataLength, uint bOffset, int dirtyAt = -1)
    {
        // Asset a lies at 48 to 52 with 4 padding bytes in front, b's offset sets the gap between
        // the two, and dirtyAt is a position in the whole file.
        var file = RawBundleWithFlags(2, flags, 2, dataLength, ("a", 48, 4), ("b", bOffset, 2));
        if (dirtyAt >= 0) file[dirtyAt] = 1;
        return file;
    }

    /// <summary>
    /// Flag value 2 allows padding and 1 marks a signature. With b at 64 the gap is 64 - 52 = 12
    /// bytes; at 67 it is 15 and loads, at 68 it is 16 and is refused. As 67 is no multiple of 16,
    /// the loader limits the size of the padding and does not demand alignment. With 24 data bytes
    /// the file ends at 68 but b at 66, and padding may not follow the last asset.
    /// </summary>
    public static TheoryData<string, byte[], bool> PaddedIndexes => new()
    {
        { "padding to 16 bytes, with the flag", AlignedBundle(2, 22, 64), true },
        { "padding of 15 bytes, with the flag", AlignedBundle(2, 25, 67), true },
        { "padding with the flag of a signed bundle beside it", AlignedBundle(3, 22 + 64, 64), true },
        { "the same padding without the flag", AlignedBundle(0, 22, 64), false },
        { "a gap of 16 bytes, with the flag", AlignedBundle(2, 26, 68), false },
        { "padding that is not zero, with the flag", AlignedBundle(2, 22, 64, dirtyAt: 45), false },
        { "padding after the last asset, with the flag", AlignedBundle(2, 24, 64), false },
    };

    [Theory]
    [MemberData(nameof(PaddedIndexes))]
    public void OnlyAnAlignedBundleMayPadItsAssetsAndOnlyWithFewerThan16ZeroBytes(string @case, byte[] file, bool loads)
    {
        var bundle = AssetBundle.LoadFromMemory(file);

        Assert.True(loads == (bundle != null), @case);
        if (loads)
        {
            Assert.Equal(4, bundle.LoadAsset<TextAsset>("a").Bytes.Length);
            Assert.Equal(2, bundle.LoadAsset<TextAsset>("b").Bytes.Length);
        }
    }

    /// <summary>
    /// The names are not in alphabetical order, so a sorting writer would show. The index ends at
    /// 68, which makes the offsets 80, 96, 112 and 112: the empty m takes no room and b shares its
    /// offset, so the last assert must allow equal neighbours.
    /// </summary>
    [Fact]
    public void TheWriterAlignsEveryAssetAndKeepsTheOrderGiven()
    {
        var file = new AssetBundleWriter()
            .AddText("z", new byte[] { 1 })
            .AddText("a", new byte[] { 2, 2, 2 })
            .AddText("m", ReadOnlyMemory<byte>.Empty)
            .AddText("b", new byte[17])
            .ToArray();

        Assert.True(BundleHeader.TryRead(file, out var header) && header.IsAligned);
        Assert.Equal(new[] { "z", "a", "m", "b" }, AssetBundle.LoadFromMemory(file).AssetNames);
        // Each index entry ends with its data offset and length.
        var offsets = new List<int>();
        // At each entry, position + 1 holds the low byte of the name length, enough for names
        // under 256 bytes. For z, 20 + 3 + 1 = 24 is the offset field, and 8 more lead to the next
        // entry at 32.
        for (int position = 20, i = 0; i < 4; i++)
        {
            position += 3 + file[position + 1];
            offsets.Add(BitConverter.ToInt32(file, position));
            position += 8;
        }
        Assert.All(offsets, offset => Assert.Equal(0, offset % 16));
        Assert.Equal(offsets.Order(), offsets);
    }

    [Fact]
    public void ADamagedTemplateAskedForAsATextAssetIsNoTextAsset()
    {
        var file = new AssetBundleWriter().AddTemplate("Assets/X.prefab", new ObjectTemplateNode("X")).ToArray();
        // The first brace belongs to the template's text. The index stays whole, so the bundle
        // still loads, and only asking for the template as a template meets the damage.
        file[file.AsSpan().IndexOf("{"u8)] = (byte)'!';
        var bundle = AssetBundle.LoadFromMemory(file);

        Assert.Null(bundle.LoadAsset<TextAsset>("Assets/X.prefab"));
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<ObjectTemplate>("Assets/X.prefab"));
    }

    [Fact]
    public void ADuplicateNameIsRefusedByTheWriter()
    {
        var writer = new AssetBundleWriter().AddText("x", "1");
        Assert.Throws<ArgumentException>(() => writer.AddText("x", "2"));
    }

    [Fact]
    public void ASignedBundleVerifiesOnlyAgainstItsKeyAndOnlyWhenIntact()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = SampleBundle(key);

        var bundle = AssetBundle.LoadFromMemory(file);
        Assert.True(bundle.IsSigned);
        Assert.True(bundle.VerifySignature(key));
        Assert.False(bundle.VerifySignature(otherKey));

        var tampered = (byte[])file.Clone();
        tampered[FindSequence(tampered, new byte[] { 1, 2, 3 })] = 4;
        // Loading does not check the signature: the changed file still gives a bundle, and a
        // caller learns of the change from VerifySignature.
        Assert.False(AssetBundle.LoadFromMemory(tampered).VerifySignature(key));

        var unsigned = AssetBundle.LoadFromMemory(SampleBundle());
        Assert.False(unsigned.IsSigned);
        Assert.False(unsigned.VerifySignature(key));
    }

    [Fact]
    public void ClearingTheSignedFlagDoesNotMakeASignedBundleLookUnsignedAndValid()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = SampleBundle(key);
        // Byte 6 is the low byte of the flags. A signed, aligned bundle has 3 there, and clearing
        // the signed bit leaves 2.
        file[6] &= unchecked((byte)~1);

        var bundle = AssetBundle.LoadFromMemory(file);

        // The 64 signature bytes would count as content, past the end of the last asset's data.
        Assert.Null(bundle);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(4294967296L)]
    [InlineData(long.MaxValue)]
    public void TheContentVersionRoundTripsAndLiesUnderTheSignature(long version)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = new AssetBundleWriter().AddText("Assets/a.bytes", new byte[] { 1, 2, 3 }).ToArray(key, version);

        var bundle = AssetBundle.LoadFromMemory(file);
        Assert.Equal(version, bundle.ContentVersion);
        Assert.True(bundle.VerifySignature(key));
        Assert.True(BundleHeader.TryRead(file, out var header));
        Assert.Equal(new BundleHeader(2, 3, version), header);

        // Byte 8 is the lowest of the version, so 7 becomes 6 and 0 becomes 1. The layout is
        // untouched and the file loads, but the signature covers the header and no longer fits.
        file[8] ^= 0x01;
        var altered = AssetBundle.LoadFromMemory(file);
        Assert.Equal(version ^ 1, altered.ContentVersion);
        Assert.False(altered.VerifySignature(key));
    }

    [Fact]
    public void AnUnversionedWriteCarriesVersionZero() =>
        Assert.Equal(0, AssetBundle.LoadFromMemory(SampleBundle()).ContentVersion);

    [Fact]
    public void AFormat1BundleIsRefusedWithALogLineThatSaysSo()
    {
        // What the old writer made: the count right after the flags, the index at 12.
        var file = RawBundleOfFormat(1, 1, 4, ("a", 24, 4));
        using var log = Log.Capture();

        Assert.Null(AssetBundle.LoadFromMemory(file));

        // The log is process-wide and other tests run beside this one: look for the line, not at all lines.
        Assert.Contains("bundle format 1 is no longer supported; republish with the current tools", log.Errors);
        // TryRead still succeeds for the refused format and gives the cause in Problem, so true
        // does not yet mean that the bundle can be loaded.
        Assert.True(BundleHeader.TryRead(file, out var header));
        Assert.Equal(BundleHeader.Format1Refused, header.Problem);
    }

    [Fact]
    public void TheStreamedSignatureCheckAgreesWithTheWholeFileForAnyChunking()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var file = new AssetBundleWriter().AddText("Assets/r.bytes", RandomNumberGenerator.GetBytes(3000)).ToArray(key, 9);
        var tampered = (byte[])file.Clone();
        tampered[1500] ^= 0x80;

        // The verifier is not told the total length, so which 64 bytes are the signature is
        // settled only when the last chunk is in. Chunks of 63, 64 and 65 bytes cut around that
        // size, and the last value sends the whole file at once.
        foreach (int chunk in new[] { 1, 7, 63, 64, 65, 1000, file.Length })
        {
            Assert.True(Streamed(file, chunk).Verify(key), $"chunk {chunk}");
            Assert.False(Streamed(file, chunk).Verify(otherKey), $"chunk {chunk}, other key");
            Assert.False(Streamed(tampered, chunk).Verify(key), $"chunk {chunk}, tampered");
        }
        // 70 bytes are too few for a 20-byte header and a 64-byte signature; the answer is false,
        // not an exception.
        Assert.False(Streamed(file.AsSpan(0, 70).ToArray(), 10).Verify(key));
    }

    private static BundleSignatureVerifier Streamed(byte[] file, int chunk)
    {
        var verifier = new BundleSignatureVerifier();
        for (int at = 0; at < file.Length; at += chunk)
            verifier.Append(file.AsSpan(at, Math.Min(chunk, file.Length - at)));
        Assert.Equal(file.Length, verifier.Length);
        return verifier;
    }

    private static int FindSequence(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}

namespace Tarnik.Engine.Assets;

/// <summary>Constants of the bundle file format; README.md beside this file describes it.</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "TNAB"u8;

    public const ushort Version = 2;

    /// <summary>Flag bit: the file ends with a signature over everything before it.</summary>
    public const ushort SignedFlag = 1;

    /// <summary>
    /// Flag bit: each asset's data starts at a multiple of <see cref="DataAlignment"/>, after zero
    /// padding of fewer than that many bytes. Under a block cipher without chaining an aligned
    /// asset encrypts to the same bytes wherever it lies, so unchanged assets stay unchanged.
    /// </summary>
    public const ushort AlignedFlag = 2;

    /// <summary>Every flag this format knows.</summary>
    public const ushort KnownFlags = SignedFlag | AlignedFlag;

    /// <summary>The boundary that asset data starts at in an aligned bundle: one AES block.</summary>
    public const int DataAlignment = 16;

    /// <summary>Magic, format, flags, content version and asset count.</summary>
    public const int HeaderSize = 20;

    /// <summary>Offset of the 64-bit content version.</summary>
    public const int ContentVersionOffset = 8;

    /// <summary>Offset of the asset count.</summary>
    public const int CountOffset = 16;

    /// <summary>Kind byte, name length, offset and length around the name.</summary>
    public const int EntryFixedSize = 1 + 2 + 4 + 4;

    /// <summary>ECDSA P-256 signature in IEEE P1363 form (r and s, 32 bytes each).</summary>
    public const int SignatureSize = 64;
}

/// <summary>Kind of an asset in a bundle; the numbers are stored in files.</summary>
internal enum AssetKind : byte
{
    Text = 1,
    ObjectTemplate = 2,
}

namespace Tarnik.Engine.Assets;

/// <summary>Constants of the bundle file format; README.md beside this file describes it.</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "TNAB"u8;

    public const ushort Version = 1;

    /// <summary>Flag bit: the file ends with a signature over everything before it.</summary>
    public const ushort SignedFlag = 1;

    public const int HeaderSize = 12;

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

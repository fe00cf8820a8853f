using System.Buffers.Binary;

namespace Tarnik.Engine.Assets;

/// <summary>The fixed start of a bundle file: its format, flags and content version.</summary>
public readonly record struct BundleHeader(ushort Format, ushort Flags, long ContentVersion)
{
    /// <summary>The format that <see cref="AssetBundle"/> reads and <see cref="AssetBundleWriter"/> writes.</summary>
    public const ushort CurrentFormat = BundleFormat.Version;

    /// <summary>Bytes of a header of the current format.</summary>
    public const int Size = BundleFormat.HeaderSize;

    /// <summary>Why a bundle of format 1 is refused.</summary>
    public const string Format1Refused = "bundle format 1 is no longer supported; republish with the current tools";

    /// <summary>True when the file ends with a signature.</summary>
    public bool IsSigned => (Flags & BundleFormat.SignedFlag) != 0;

    /// <summary>True when each asset's data may follow zero padding that aligns it to 16 bytes.</summary>
    public bool IsAligned => (Flags & BundleFormat.AlignedFlag) != 0;

    /// <summary>
    /// Null when this is a header of the current format with known flags; otherwise a short text
    /// saying why the bundle cannot be read.
    /// </summary>
    public string Problem => Format switch
    {
        1 => Format1Refused,
        CurrentFormat when (Flags & ~BundleFormat.KnownFlags) != 0 => $"bundle flags 0x{Flags:X4} are unknown",
        CurrentFormat => null,
        _ => $"bundle format {Format} is not supported",
    };

    /// <summary>True when <paramref name="bytes"/> begin with the bundle magic "TNAB".</summary>
    public static bool StartsWithMagic(ReadOnlySpan<byte> bytes) => bytes.StartsWith(BundleFormat.Magic);

    /// <summary>
    /// Reads the header at the start of <paramref name="bytes"/>. False when they do not start with
    /// the bundle magic, or are too short for the header of the format they name.
    /// </summary>
    /// <remarks>The content version is read only for the current format; it is 0 for any other.</remarks>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out BundleHeader header)
    {
        header = default;
        if (bytes.Length < BundleFormat.ContentVersionOffset || !StartsWithMagic(bytes))
            return false;
        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        long contentVersion = 0;
        if (format == CurrentFormat)
        {
            if (bytes.Length < Size) return false;
            contentVersion = BinaryPrimitives.ReadInt64LittleEndian(bytes[BundleFormat.ContentVersionOffset..]);
        }
        header = new BundleHeader(format, flags, contentVersion);
        return true;
    }
}

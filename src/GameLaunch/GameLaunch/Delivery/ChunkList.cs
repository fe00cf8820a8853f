using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;

namespace Tarnik.GameLaunch;

/// <summary>
/// The chunk list "hf.chunks" beside a served hf.ab: the file's length and SHA-256 and its
/// <see cref="ContentChunker"/> chunks in order, each by length and SHA-256. README.md beside this
/// file describes the format.
/// </summary>
public sealed class ChunkList
{
    private static ReadOnlySpan<byte> Magic => "TNCK"u8;

    /// <summary>The format number written and the only one read.</summary>
    public const ushort Format = 1;

    /// <summary>Magic, format, reserved word, file length, file SHA-256 and chunk count.</summary>
    public const int HeaderSize = 4 + 2 + 2 + 8 + ChunkHash.Size + 4;

    /// <summary>A chunk's length and SHA-256.</summary>
    public const int EntrySize = 4 + ChunkHash.Size;

    public ChunkList(long fileLength, ChunkHash fileSha256, IReadOnlyList<ContentChunk> chunks)
    {
        FileLength = fileLength;
        FileSha256 = fileSha256;
        Chunks = chunks;
    }

    /// <summary>Length in bytes of the file the list describes.</summary>
    public long FileLength { get; }

    /// <summary>SHA-256 of the whole file.</summary>
    public ChunkHash FileSha256 { get; }

    /// <summary>The chunks in file order; each starts where the one before ends.</summary>
    public IReadOnlyList<ContentChunk> Chunks { get; }

    /// <summary>Cuts <paramref name="file"/> from its position to its end, in one read.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ChunkList Create(Stream file)
    {
        using var whole = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var chunks = ContentChunker.Split(file, whole).ToList();
        long length = chunks.Count == 0 ? 0 : chunks[^1].Offset + chunks[^1].Length;
        return new ChunkList(length, ChunkHash.Read(whole.GetHashAndReset()), chunks);
    }

    /// <summary>
    /// The most bytes a list of a <paramref name="fileLength"/>-byte file can take: every chunk but
    /// the last is at least <see cref="ContentChunker.MinSize"/> long. It fits in a long for any length.
    /// </summary>
    public static long MaxByteLength(long fileLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fileLength);
        long count = fileLength / ContentChunker.MinSize + (fileLength % ContentChunker.MinSize == 0 ? 0 : 1);
        return HeaderSize + count * EntrySize;
    }

    public byte[] ToArray()
    {
        byte[] bytes = new byte[HeaderSize + (long)Chunks.Count * EntrySize];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Format);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], FileLength);
        FileSha256.Write(span[16..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[48..], Chunks.Count);
        int at = HeaderSize;
        foreach (var chunk in Chunks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], chunk.Length);
            chunk.Hash.Write(span[(at + 4)..]);
            at += EntrySize;
        }
        return bytes;
    }

    /// <summary>Reads a list, checking that its chunks could have been cut from a file of its length.</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a list; the message says why.</exception>
    public static ChunkList Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
            throw Invalid("not a chunk list ({0} bytes, no TNCK header)", bytes.Length);
        int format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (format != Format || BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]) != 0)
            throw Invalid("chunk list format {0} is unknown", format);
        long fileLength = BinaryPrimitives.ReadInt64LittleEndian(bytes[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[48..]);
        if (fileLength < 0 || count < 0 || (bytes.Length - HeaderSize) / EntrySize != count || (bytes.Length - HeaderSize) % EntrySize != 0)
            throw Invalid("chunk list of {0} bytes does not hold {1} chunks", bytes.Length, count);

        var chunks = new ContentChunk[count];
        long offset = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = bytes[(HeaderSize + i * EntrySize)..];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry);
            bool last = i == count - 1;
            if (length <= 0 || length > ContentChunker.MaxSize || (!last && length < ContentChunker.MinSize))
                throw Invalid("chunk {0} has a length of {1} bytes, which the chunker never cuts", i, length);
            chunks[i] = new ContentChunk(offset, length, ChunkHash.Read(entry[4..]));
            offset += length;
        }
        if (offset != fileLength)
            throw Invalid("chunks add up to {0} bytes, the list says {1}", offset, fileLength);
        return new ChunkList(fileLength, ChunkHash.Read(bytes[16..]), chunks);
    }

    private static InvalidDataException Invalid(string format, params object[] args) =>
        new(string.Format(CultureInfo.InvariantCulture, format, args));
}

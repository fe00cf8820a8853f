using System.Text;

namespace Tarnik.Engine.Assets;

/// <summary>An asset of an <see cref="AssetBundle"/>, found by its name.</summary>
public abstract class Asset
{
    private protected Asset(string name) => Name = name;

    /// <summary>The name the asset was stored under, for example "Assets/Data/Table.bytes".</summary>
    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>An asset of raw bytes.</summary>
public sealed class TextAsset : Asset
{
    internal TextAsset(string name, ReadOnlyMemory<byte> bytes) : base(name) => Bytes = bytes;

    /// <summary>
    /// The raw bytes. From a bundle loaded from memory, a slice of its buffer, not a copy; from a
    /// file-backed bundle, the asset's own bytes, read when it was loaded.
    /// </summary>
    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>The bytes decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.Span);
}

using Raylib_cs;
using Tarnik.Engine;

namespace Tarnik.Player.Rendering;

/// <summary>Textures of the images' pictures, loaded once per path from the Player's asset folder.</summary>
public sealed class PictureCache : IDisposable
{
    private readonly string _folder;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    public PictureCache(string folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
    }

    /// <summary>The texture of <paramref name="picture"/>; false (logged once) when the file cannot be loaded.</summary>
    public bool TryGet(string picture, out Texture2D texture)
    {
        if (!_textures.TryGetValue(picture, out texture))
        {
            texture = Load(picture);
            _textures.Add(picture, texture);
        }
        return texture.Id != 0;
    }

    private Texture2D Load(string picture)
    {
        string path = Path.GetFullPath(Path.Combine(_folder, picture));
        if (!path.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(_folder)) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            Log.Error($"Picture '{picture}' was not found in {_folder}; drawing its colour only.");
            return default;
        }
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            Log.Error($"Picture '{picture}' could not be loaded; drawing its colour only.");
            return default;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}

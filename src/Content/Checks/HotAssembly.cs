namespace Tarnik.Content.Checks;

/// <summary>An assembly the bundle carries, with the image read from its file.</summary>
/// <param name="What">What the assembly is to the bundle, for messages ("HF assembly").</param>
internal sealed record HotAssembly(string What, string Name, byte[] Image)
{
    /// <summary>The <see cref="What"/> of a dependency assembly.</summary>
    public const string DependencyWhat = "dependency";
}

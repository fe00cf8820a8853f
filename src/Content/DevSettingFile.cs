using System.Text;
using Tarnik.GameLaunch;

namespace Tarnik.Content;

/// <summary>Values of the developer settings file Dev_Setting.xml.</summary>
public sealed record DevSettingValues
{
    /// <summary>Update-info endpoint URL without a query; null leaves the element out.</summary>
    public string UpdateHost { get; init; }

    public int LogLevel { get; init; }

    /// <summary>Resource mode number: 0 editor, 1 local bundle, 2 update.</summary>
    public int ResModel { get; init; }

    public bool UseSDKLogin { get; init; }
}

/// <summary>Writes Dev_Setting.xml in the shell's own form (<see cref="DevSettingXml"/>).</summary>
public static class DevSettingFile
{
    public const string FileName = ContentLayout.DevSettingFileName;

    /// <summary>The document text for <paramref name="values"/>.</summary>
    public static string ToXml(DevSettingValues values) => Encoding.UTF8.GetString(ToBytes(values));

    /// <summary>Writes the file at <paramref name="path"/>, replacing it only once it was written in full.</summary>
    public static void Write(string path, DevSettingValues values)
    {
        InputCheck.OutputFile(path, "output file");
        using var output = new StagedOutput(path);
        output.Write(path, ToBytes(values));
        output.Commit();
    }

    private static byte[] ToBytes(DevSettingValues values) => DevSettingXml.ToBytes(new DevSetting
    {
        updateHost = values.UpdateHost,
        logLevel = values.LogLevel,
        ResModel = values.ResModel,
        useSDKLogin = values.UseSDKLogin,
    });

    /// <summary>
    /// Parses a resource mode: a name (EditorResModel, LocalBundleModel, UpdateBundleModel, or
    /// editor, local, update) or a decimal number, which is kept as it is.
    /// </summary>
    public static int ParseResModel(string text) => text?.Trim().ToLowerInvariant() switch
    {
        "editor" or "editorresmodel" => 0,
        "local" or "localbundlemodel" => 1,
        "update" or "updatebundlemodel" => 2,
        _ => int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new ContentException($"The resource mode '{text}' is neither editor, local, update nor a number."),
    };

    /// <summary>Parses true or false in any case.</summary>
    public static bool ParseBool(string text, string what) => text?.Trim().ToLowerInvariant() switch
    {
        "true" => true,
        "false" => false,
        _ => throw new ContentException($"The {what} '{text}' is neither true nor false."),
    };
}

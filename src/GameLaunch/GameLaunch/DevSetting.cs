using System.Xml.Serialization;

namespace Tarnik.GameLaunch;

/// <summary>
/// The developer settings record, read from "Dev_Setting.xml" in the streaming assets:
/// update host, log level, resource mode and the SDK-login flag.
/// </summary>
[Serializable]
[XmlRoot("Config")]
public class DevSetting
{
    /// <summary>URL of the update-info endpoint, without a query.</summary>
    public string updateHost;

    public int logLevel;

    [XmlIgnore]
    public ResModel emResModel = Tarnik.GameLaunch.ResModel.EditorResModel;

    [XmlIgnore]
    public bool useSDKLogin;

    /// <summary>The resource mode as a number; any number is stored unchanged.</summary>
    public int ResModel
    {
        get => (int)emResModel;
        set => emResModel = (Tarnik.GameLaunch.ResModel)value;
    }

    /// <summary>"True" or "False"; set to true exactly when the lower-case text is "true".</summary>
    public string UseSDKLogin
    {
        get => useSDKLogin ? "True" : "False";
        set => useSDKLogin = !string.IsNullOrEmpty(value) && value.ToLowerInvariant() == "true";
    }
}

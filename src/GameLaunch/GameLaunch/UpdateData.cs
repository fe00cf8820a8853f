namespace Tarnik.GameLaunch;

/// <summary>Payload of the update-info answer.</summary>
[Serializable]
public class UpdateData
{
    public string Extension;

    public string appstoreurl;

    /// <summary>Content server root URL.</summary>
    public string cdn;

    /// <summary>0: the update panel must not show a progress bar; any other value: it may.</summary>
    public int is_show_progress;

    public string gcid;

    public int status;
}

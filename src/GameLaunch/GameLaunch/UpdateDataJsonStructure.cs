namespace Tarnik.GameLaunch;

/// <summary>Envelope of the update-info answer.</summary>
[Serializable]
public class UpdateDataJsonStructure
{
    /// <summary>1 means success; any other value means the server refused.</summary>
    public int ErrorCode;

    public string Msg;

    public UpdateData Data;
}

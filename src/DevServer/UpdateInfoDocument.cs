using Tarnik.GameLaunch;

namespace Tarnik.DevServer;

/// <summary>The update-info answer: ErrorCode 1 and a Data object naming the content root in cdn.</summary>
public static class UpdateInfoDocument
{
    /// <summary>The JSON text of a successful answer whose content root is <paramref name="cdn"/>.</summary>
    public static string ToJson(string cdn, UpdateInfoOptions options)
    {
        var answer = new UpdateDataJsonStructure
        {
            ErrorCode = 1,
            Msg = options.Msg,
            Data = new UpdateData
            {
                Extension = options.Extension,
                appstoreurl = options.AppStoreUrl,
                cdn = cdn,
                is_show_progress = options.IsShowProgress,
                gcid = options.Gcid,
                status = options.Status,
            },
        };
        return System.Text.Encoding.UTF8.GetString(JsonRecordMapper.ToJson(answer, indented: true));
    }
}

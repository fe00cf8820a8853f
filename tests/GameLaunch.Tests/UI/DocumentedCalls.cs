namespace Tarnik.GameLaunch.Tests.UI;

/// <summary>
/// Every message-box and step-report call written as its documentation writes it, none callbacks
/// included. That this file builds is the check that no overload makes one of these calls
/// ambiguous; <see cref="DocumentedCallsTests"/> runs each of them.
/// </summary>
internal static class DocumentedCalls
{
    public static void BoxOneButton(UpdateMsgBox box) => box.Show("T", "M", null);

    public static void BoxTwoButtons(UpdateMsgBox box) => box.Show("T", "M", null, null);

    public static void PanelOk(StaticUpdatePanel panel) => panel.MsgBoxOk("T", "M", null);

    public static void PanelRetryClose(StaticUpdatePanel panel) => panel.MsgBoxRetryClose("T", "M", null, null);

    public static void Info() => StepInfoHandler.Instance.StepInfo("I");

    public static Task<bool> Error() => StepInfoHandler.Instance.StepError("E");

    public static void Fatal() => StepInfoHandler.Instance.StepFatalError("F");

    public static StepInfoHandler.ErrorItem Item()
    {
        var item = StepInfoHandler.ErrorItem.Create("E");
        item.Error = "E2";
        Task<bool> task = item.Task;
        item.SetResult(true);
        return task.IsCompleted ? item : default;
    }

    public static Task<bool> DefaultItem()
    {
        var item = default(StepInfoHandler.ErrorItem);
        item.SetResult(false);
        return item.Task;
    }
}

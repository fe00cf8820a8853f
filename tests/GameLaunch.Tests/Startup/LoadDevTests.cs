/*
 * Checks how LoadDev turns Dev_Setting.xml into GameBaseSetting.DevSetting. The tests put a file
 * into the shared streaming folder, or remove it, open a ShellScene and run the load through the
 * frame loop. There are three outcomes: a readable file yields true and a new record, a missing
 * file yields false with a fatal prompt, and an unreadable one faults the task without a prompt.
 * In the two failing cases the earlier record stays in place. An unknown mode number passes the
 * load and is refused only later in the start-up run.
 */
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public class LoadDevTests
{
    /// <summary>
    /// The declaration claims utf-16 while the helper writes UTF-8 bytes, and somethingElse matches
    /// no field; both must be tolerated.
    /// </summary>
    private const string Full =
        "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
        "<Config xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
        "  <updateHost>http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt</updateHost>\n" +
        "  <logLevel>3</logLevel>\n" +
        "  <ResModel>2</ResModel>\n" +
        "  <UseSDKLogin>True</UseSDKLogin>\n" +
        "  <somethingElse>ignored</somethingElse>\n" +
        "</Config>";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadsEveryFieldWithOrWithoutByteOrderMark(bool bom)
    {
        ShellFolders.WriteDevSetting(Full, bom);
        using var scene = new ShellScene();

        Assert.True(scene.Run(GameInitiatorHelper.LoadDev()));

        var dev = GameBaseSetting.DevSetting;
        Assert.Equal("http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt", dev.updateHost);
        Assert.Equal(3, dev.logLevel);
        Assert.Equal(ResModel.UpdateBundleModel, dev.emResModel);
        Assert.True(dev.useSDKLogin);
        Assert.False(scene.Panel.MsgBoxShown);
    }

    /// <summary>
    /// The path holds Chinese characters because plain ASCII would survive a decode as gbk or
    /// iso-8859-1; with them, obeying the declaration would garble the address.
    /// </summary>
    [Theory]
    [InlineData("gbk")]
    [InlineData("iso-8859-1")]
    [InlineData("utf-16")]
    public void TheBytesAreUtf8WhateverTheDeclarationSays(string declared)
    {
        ShellFolders.WriteDevSetting($"<?xml version=\"1.0\" encoding=\"{declared}\"?><Config><updateHost>http://127.0.0.1:8001/更新/配置.txt</updateHost></Config>");
        using var scene = new ShellScene();

        Assert.True(scene.Run(GameInitiatorHelper.LoadDev()));

        Assert.Equal("http://127.0.0.1:8001/更新/配置.txt", GameBaseSetting.DevSetting.updateHost);
    }

    /// <summary>
    /// The text is compared without trimming, so spaces around true give false, and 1, a valid XML
    /// Schema boolean, also counts as false.
    /// </summary>
    [Theory]
    [InlineData("<UseSDKLogin>True</UseSDKLogin>", true)]
    [InlineData("<UseSDKLogin>true</UseSDKLogin>", true)]
    [InlineData("<UseSDKLogin>tRUe</UseSDKLogin>", true)]
    [InlineData("<UseSDKLogin>False</UseSDKLogin>", false)]
    [InlineData("<UseSDKLogin>1</UseSDKLogin>", false)]
    [InlineData("<UseSDKLogin>yes</UseSDKLogin>", false)]
    [InlineData("<UseSDKLogin> true </UseSDKLogin>", false)]
    [InlineData("<UseSDKLogin></UseSDKLogin>", false)]
    [InlineData("<UseSDKLogin/>", false)]
    [InlineData("", false)]
    public void UseSdkLoginIsTrueOnlyForTrueInAnyCase(string element, bool expected)
    {
        ShellFolders.WriteDevSetting("<Config>" + element + "</Config>");
        using var scene = new ShellScene();

        Assert.True(scene.Run(GameInitiatorHelper.LoadDev()));

        Assert.Equal(expected, GameBaseSetting.DevSetting.useSDKLogin);
        // The text form is normalised on the way out: tRUe in the file reads back as True.
        Assert.Equal(expected ? "True" : "False", GameBaseSetting.DevSetting.UseSDKLogin);
    }

    [Fact]
    public void MissingElementsKeepTheirDefaults()
    {
        // updateHost is present but empty and gives an empty string; the three absent elements
        // leave 0, EditorResModel and false.
        ShellFolders.WriteDevSetting("<Config><updateHost /></Config>");
        using var scene = new ShellScene();

        Assert.True(scene.Run(GameInitiatorHelper.LoadDev()));

        var dev = GameBaseSetting.DevSetting;
        Assert.Equal("", dev.updateHost);
        Assert.Equal(0, dev.logLevel);
        Assert.Equal(ResModel.EditorResModel, dev.emResModel);
        Assert.False(dev.useSDKLogin);
    }

    [Fact]
    public void AnUnknownModeIsStoredAndStopsTheStartWithItsNumber()
    {
        ShellFolders.WriteDevSetting("<Config><ResModel>7</ResModel></Config>");
        using var scene = new ShellScene();

        // StartUpAsync isn't awaited here, so frames run until the prompt shows how the run ended.
        // The load itself accepts 7, and the run stops afterwards, at the choice of mode.
        GameInitiator.Instance.StartUpAsync();
        scene.Host.RunUntil(() => scene.Panel.MsgBoxShown, TimeSpan.FromSeconds(20));

        Assert.Equal(7, GameBaseSetting.DevSetting.ResModel);
        Assert.Equal("严重错误", scene.Panel.Title);
        Assert.Equal("未知资源模式：ResModel = 7", scene.Panel.Message);
        Assert.Contains("未知资源模式：ResModel = 7", scene.Log.Errors);
    }

    /// <summary>
    /// In order: a wrong root element, a mode that is no number, a fraction where an integer is
    /// needed, and a missing end tag.
    /// </summary>
    [Theory]
    [InlineData("<Settings><ResModel>1</ResModel></Settings>")]
    [InlineData("<Config><ResModel>one</ResModel></Config>")]
    [InlineData("<Config><logLevel>1.5</logLevel></Config>")]
    [InlineData("<Config><ResModel>1</ResModel>")]
    public void AnUnreadableFileFailsTheStepAndKeepsTheRecord(string xml)
    {
        ShellFolders.WriteDevSetting(xml);
        var previous = new DevSetting { updateHost = "kept" };
        using var scene = new ShellScene(previous);

        var task = GameInitiatorHelper.LoadDev();
        scene.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20));

        Assert.True(task.IsFaulted);
        // Task.Exception is an AggregateException, so the error of the step is its inner
        // exception, and the parser's error sits one level further in.
        var error = Assert.IsType<InvalidDataException>(task.Exception.InnerException);
        Assert.StartsWith("Dev_Setting.xml is not valid: ", error.Message);
        Assert.NotNull(error.InnerException); // the parse error
        Assert.Same(previous, GameBaseSetting.DevSetting);
        Assert.False(scene.Panel.MsgBoxShown);
    }

    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    public void AFileSavedAsUtf16SaysSo(string encoding)
    {
        var text = System.Text.Encoding.GetEncoding(encoding);
        // The byte order mark goes first, FF FE or FE FF, as in a file saved by a text editor.
        byte[] bytes = [.. text.GetPreamble(), .. text.GetBytes("<Config><ResModel>2</ResModel></Config>")];
        // The scene comes before the write because its constructor creates the streaming folder,
        // and this test bypasses WriteDevSetting, which would encode the text as UTF-8.
        using var scene = new ShellScene();
        File.WriteAllBytes(Path.Combine(ShellFolders.StreamingAssets, GameBaseSetting.DevSettingFile), bytes);

        var task = GameInitiatorHelper.LoadDev();
        scene.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20));

        var error = Assert.IsType<InvalidDataException>(task.Exception?.InnerException);
        Assert.StartsWith("Dev_Setting.xml is not valid: ", error.Message);
        Assert.EndsWith(" (the file is UTF-16; it must be UTF-8)", error.Message);
    }

    [Fact]
    public void AMissingFileShowsTheFatalPromptAndKeepsTheRecord()
    {
        ShellFolders.DeleteDevSetting();
        var previous = new DevSetting { updateHost = "kept" };
        using var scene = new ShellScene(previous);

        Assert.False(scene.Run(GameInitiatorHelper.LoadDev()));

        Assert.Same(previous, GameBaseSetting.DevSetting);
        Assert.Equal("严重错误", scene.Panel.Title);
        Assert.Equal("加载包里的DevSettingFile.xml失败", scene.Panel.Message);
        string path = Path.Combine(ShellFolders.StreamingAssets, GameBaseSetting.DevSettingFile);
        Assert.Equal($"Could not find file '{path}'.", scene.Panel.Detail);
        Assert.Equal([$"请求失败 url = {path}; Error = Could not find file '{path}'."], scene.Log.Errors);
        Assert.True(scene.Panel.OkShown);
    }
}

using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// Whole runs of the start-up in the update mode, from <see cref="GameInitiator.StartUpAsync"/> to
/// the start object, against a real content server: a run never ends silently, and once the start
/// object runs, its errors are the game's own.
/// </summary>
public sealed class StartupEndTests : IDisposable
{
    private const string Failed = "游戏启动失败!";
    private const string Refused = "{\"ErrorCode\":0,\"Msg\":\"服务器维护中\"}";

    private readonly LoopbackServer _server;
    /// <summary>
    /// Null selects the successful answer, which Serve builds itself from the server's address.
    /// </summary>
    private string _updateAnswer;
    /// <summary>
    /// Null makes the bundle request end in 404.
    /// </summary>
    private byte[] _bundle;

    public StartupEndTests()
    {
        App.ResetQuitRequests();
        // Removes what an earlier run cached, so that the run has to fetch the bundle this test
        // serves.
        ShellFolders.ClearHfCache();
        _server = LoopbackServer.Start(app => app.Run(Serve));
    }

    public void Dispose()
    {
        _server.Dispose();
        App.ResetQuitRequests();
    }

    /// <summary>
    /// BaseUrl is read per request, when the constructor has already assigned _server. The version
    /// 7 in hybrid.bin is the contentVersion that Bundle writes; change both together.
    /// </summary>
    private async Task Serve(HttpContext context)
    {
        byte[] body = context.Request.Path.Value switch
        {
            "/update" => Encoding.UTF8.GetBytes(_updateAnswer ??
                "{\"ErrorCode\":1,\"Data\":{\"cdn\":\"" + _server.BaseUrl + "cdn\",\"is_show_progress\":1}}"),
            "/cdn/android/hybrid/hf/hybrid.bin" => "{\"version\":7}"u8.ToArray(),
            "/cdn/android/hybrid/hf/hf.ab" => _bundle,
            _ => null,
        };
        if (body == null) context.Response.StatusCode = 404;
        else await context.Response.Body.WriteAsync(body);
    }

    /// <summary>Ways a run fails without a prompt of a step, and the cause its final prompt must name.</summary>
    public static TheoryData<string, string, string, string> Silent => new()
    {
        // case, Dev_Setting.xml (null: a sound one), update answer (null: success), cause
        { "ErrorCode 0 with a message", null, Refused, "服务器维护中" },
        { "ErrorCode 5 without a message", null, "{\"ErrorCode\":5}", "ErrorCode 5" },
        { "ErrorCode absent", null, "{\"Msg\":\"\"}", "ErrorCode 0" },
        { "malformed Dev_Setting.xml", "<Config><ResModel>2</ResModel>", null, "Dev_Setting.xml is not valid: Unexpected end of file" },
        { "Dev_Setting.xml with another root", "<Settings/>", null, "Dev_Setting.xml is not valid: There is an error in XML document (1, 2). (<Settings xmlns=''> was not expected.)" },
        { "start component type unknown", null, null, "component type 'Tarnik.Missing.StartComponent' was not found" },
        { "start component field unknown", null, null, "has no field 'nope'" },
        { "start component field does not fit", null, null, "the value of field 'count'" },
        { "start component fails in its wake", null, null, "InvalidOperationException: 唤醒失败" },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void ARunThatWouldEndSilentlyEndsAtTheFatalPromptWithItsCause(string name, string devSetting, string updateAnswer, string cause)
    {
        ShellFolders.WriteDevSetting(devSetting ?? SoundDevSetting());
        _updateAnswer = updateAnswer;
        _bundle = Bundle(StartTemplateFor(name));
        using var scene = new ShellScene();
        int started = StartProbe.FirstFrames;

        GameInitiator.Instance.StartUpAsync();
        scene.Host.RunUntil(() => scene.Panel.MsgBoxShown, TimeSpan.FromSeconds(20));
        scene.Host.RunFrames(5);

        Assert.Equal(("严重错误", Failed), (scene.Panel.Title, scene.Panel.Message));
        Assert.Contains(cause, scene.Panel.Detail);
        Assert.DoesNotContain("   at ", scene.Panel.Detail);
        Assert.True(scene.Panel.OkShown);
        Assert.Contains(Failed, scene.Log.Errors);
        Assert.Contains("原因: " + scene.Panel.Detail, scene.Log.Errors);
        Assert.Equal(started, StartProbe.FirstFrames);
        Assert.DoesNotContain(scene.Host.Loop.Roots, r => r.Name == "HFInit");
        if (updateAnswer == null) // an error, not a refusal: the engine still logs it with its stack
            Assert.Contains(scene.Log.Errors, l => l.StartsWith("Unhandled exception: ", StringComparison.Ordinal) && l.Contains("   at "));

        scene.Panel.PressOk();
        Assert.Equal(1, App.QuitRequests);
    }

    [Fact]
    public void CloseAtTheRetryPromptEndsTheRunWithoutAnotherPrompt()
    {
        ShellFolders.WriteDevSetting(SoundDevSetting());
        _bundle = null;
        using var scene = new ShellScene();

        GameInitiator.Instance.StartUpAsync();
        scene.Host.RunUntil(() => scene.Panel.MsgBoxShown, TimeSpan.FromSeconds(20));
        Assert.Equal(("错误", "获取hf.ab失败!, 是否重新获取?", "Server answered 404"),
            (scene.Panel.Title, scene.Panel.Message, scene.Panel.Detail));
        scene.Panel.PressClose();
        scene.Host.RunFrames(30);

        Assert.False(scene.Panel.MsgBoxShown);
        Assert.Equal(1, App.QuitRequests);
        Assert.DoesNotContain(scene.Log.Errors, l => l.StartsWith(Failed, StringComparison.Ordinal));
    }

    [Fact]
    public void AnErrorInTheStartObjectsFirstFrameIsTheGamesOwn()
    {
        ShellFolders.WriteDevSetting(SoundDevSetting());
        _bundle = Bundle(new ObjectTemplateNode("HFInit")
        {
            Components = { new ComponentTemplate(typeof(StartProbe).FullName), new ComponentTemplate(typeof(FailingFirstFrame).FullName) },
        });
        using var scene = new ShellScene();
        int started = StartProbe.FirstFrames;

        GameInitiator.Instance.StartUpAsync();
        // The probe's count marks the point where the start-up has handed over. A failure from
        // there on is logged as unhandled, no prompt appears and the object stays.
        scene.Host.RunUntil(() => StartProbe.FirstFrames > started, TimeSpan.FromSeconds(20));
        scene.Host.RunFrames(30);

        Assert.False(scene.Panel.MsgBoxShown);
        Assert.Contains(scene.Log.Errors, l => l.StartsWith("Unhandled exception: System.InvalidOperationException: 首帧失败", StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Log.Errors, l => l.StartsWith(Failed, StringComparison.Ordinal));
        Assert.Contains(scene.Host.Loop.Roots, r => r.Name == "HFInit");
    }

    private string SoundDevSetting() => $"<Config><updateHost>{_server.BaseUrl}update</updateHost><ResModel>2</ResModel></Config>";

    /// <summary>
    /// Uses the build's own signing key file and the game's file key, so that loading gets as far
    /// as the start object.
    /// </summary>
    private static byte[] Bundle(ObjectTemplateNode startTemplate) =>
        TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey, contentVersion: 7, startTemplate: startTemplate);

    /// <summary>
    /// The names must equal those in Silent to the letter: a name not listed here gives null, and
    /// the case would then run with a bundle that lacks the planned fault.
    /// </summary>
    private static ObjectTemplateNode StartTemplateFor(string name)
    {
        var component = name switch
        {
            "start component type unknown" => new ComponentTemplate("Tarnik.Missing.StartComponent"),
            "start component field unknown" => new ComponentTemplate(typeof(StartProbe).FullName).Set("nope", 1),
            "start component field does not fit" => new ComponentTemplate(typeof(CountedStart).FullName).Set("count", "many"),
            "start component fails in its wake" => new ComponentTemplate(typeof(FailingWake).FullName),
            _ => null,
        };
        // The probe sits beside the faulty component, so a start object that ran in spite of the
        // fault would raise the count.
        return component == null ? null : new ObjectTemplateNode("HFInit") { Components = { new ComponentTemplate(typeof(StartProbe).FullName), component } };
    }
}

/// <summary>A start component with a field, for a value that does not fit it.</summary>
public sealed class CountedStart : Component
{
    public int count;
}

/// <summary>
/// OnWake runs while the start object is being created, so this failure still belongs to the
/// start-up run and ends at its prompt.
/// </summary>
public sealed class FailingWake : Component
{
    protected override void OnWake() => throw new InvalidOperationException("唤醒失败");
}

/// <summary>
/// OnFirstFrame runs once the start object is in place, so this failure no longer concerns the
/// start-up.
/// </summary>
public sealed class FailingFirstFrame : Component
{
    protected override void OnFirstFrame() => throw new InvalidOperationException("首帧失败");
}

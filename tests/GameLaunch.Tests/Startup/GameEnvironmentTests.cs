/*
 * Checks what the environment component applies when it wakes, and the platform facts it reports.
 * The wake tests read the results back from process-wide state: the engine's App values, the
 * ServicePointManager and GameEnvironment.Instance. A component added inside a LoadScene callback
 * wakes only after the callback, which leaves room to hand it its base settings; one added outside
 * wakes at once and finds none. Tests that need a complete environment use ShellScene, which
 * follows the first order.
 */
using System.Net;
using System.Net.Security;
using Tarnik.Engine;
using Xunit;
using ThreadPriority = Tarnik.Engine.ThreadPriority;

namespace Tarnik.GameLaunch.Tests.Startup;

public class GameEnvironmentTests
{
    /// <summary>
    /// The sleep timeout is derived: true gives NeverSleep and false SystemSetting. The other three
    /// values arrive unchanged, -1 as frame rate included.
    /// </summary>
    [Theory]
    [InlineData(true, 60, true, ThreadPriority.Normal, App.NeverSleep)]
    [InlineData(false, -1, false, ThreadPriority.Low, App.SystemSetting)]
    [InlineData(true, 30, false, ThreadPriority.High, App.NeverSleep)]
    public void WakeAppliesThePlayerDefaults(bool neverSleep, int frameRate, bool runInBackground, ThreadPriority priority, int sleepTimeout)
    {
        var settings = new GameBaseSetting
        {
            neverSleepDefault = neverSleep,
            frameRateDefault = frameRate,
            runInBackgroundDefault = runInBackground,
            threadPriorityDefault = priority,
        };
        using var host = new HeadlessHost();
        GameEnvironment env = null;
        host.LoadScene(() =>
        {
            env = new SceneObject("Env").AddComponent<GameEnvironment>();
            env.SetBaseSettings(settings);
        });

        Assert.Same(env, GameEnvironment.Instance);
        Assert.Same(settings, env.BaseSettings);
        Assert.Equal(frameRate, App.TargetFrameRate);
        Assert.Equal(runInBackground, App.RunInBackground);
        Assert.Equal(priority, App.BackgroundLoadingPriority);
        Assert.Equal(sleepTimeout, App.SleepTimeout);
    }

#pragma warning disable SYSLIB0014
    [Fact]
    public void WakeAppliesTheNetworkDefaults()
    {
        // These start values differ from the expected ones, so the assertions on them can't pass
        // on values left by an earlier scene in the same process.
        ServicePointManager.Expect100Continue = true;
        ServicePointManager.UseNagleAlgorithm = true;
        ServicePointManager.DefaultConnectionLimit = 2;
        using var scene = new ShellScene();

        Assert.False(ServicePointManager.Expect100Continue);
        Assert.False(ServicePointManager.UseNagleAlgorithm);
        Assert.False(ServicePointManager.CheckCertificateRevocationList);
        Assert.Equal(512, ServicePointManager.DefaultConnectionLimit);
        Assert.Equal(SecurityProtocolType.Tls12 | SecurityProtocolType.Tls13, ServicePointManager.SecurityProtocol);
        // The callback is called directly with null for sender, certificate and chain, which shows
        // that the answer here follows from the policy errors alone: None is accepted, and each of
        // the three error flags is refused.
        var callback = ServicePointManager.ServerCertificateValidationCallback;
        Assert.True(callback(null, null, null, SslPolicyErrors.None));
        Assert.False(callback(null, null, null, SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(callback(null, null, null, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(callback(null, null, null, SslPolicyErrors.RemoteCertificateNotAvailable));
    }
#pragma warning restore SYSLIB0014

    [Fact]
    public void WithoutBaseSettingsWakeFailsAfterRegistering()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // 12345 marks the frame rate as untouched: finding it after the wake shows that the
        // failure came before the defaults were applied, while Instance is already set.
        App.TargetFrameRate = 12345;

        var env = new SceneObject("Env").AddComponent<GameEnvironment>();

        Assert.Same(env, GameEnvironment.Instance);
        Assert.Equal(12345, App.TargetFrameRate);
        Assert.Contains(log.Errors, line => line.Contains("GameEnvironment has no base settings."));
    }

    [Theory]
    [InlineData(Platform.WindowsPlayer, "windows64")]
    [InlineData(Platform.IPhonePlayer, "ios")]
    [InlineData(Platform.Android, "android")]
    [InlineData(Platform.WebGLPlayer, "webgl")]
    [InlineData(Platform.LinuxEditor, "")]
    [InlineData(Platform.WindowsEditor, "")]
    [InlineData(Platform.LinuxPlayer, "")]
    public void GetPlatformNameFollowsTheEnginePlatform(Platform platform, string expected)
    {
        var saved = App.Platform;
        using var log = Log.Capture();
        App.Platform = platform;
        try
        {
            Assert.Equal(expected, GameEnvironment.GetPlatformName());
        }
        finally
        {
            App.Platform = saved;
        }
        // A platform without a folder name, LinuxPlayer for example, must log exactly one error,
        // and the four named ones none.
        Assert.Equal(expected == "" ? ["该平台没有实现 " + platform] : Array.Empty<string>(), log.Errors);
    }

    [Fact]
    public void ThePlayerBuildHandsOutANewEmptyObjectOnEveryRead()
    {
        using var scene = new ShellScene();

        // Each of the two reads builds its own object and logs the failure again, hence two errors
        // below.
        var first = scene.Environment.HFInitObject;
        var second = scene.Environment.HFInitObject;

        Assert.NotSame(first, second);
        Assert.All(new[] { first, second }, o =>
        {
            Assert.Equal("HFInitExceptionObject", o.Name);
            Assert.Empty(o.Components);
            Assert.Empty(o.Children);
        });
        Assert.Equal(["hfInit失败.", "hfInit失败."], scene.Log.Errors);
    }

    [Fact]
    public void TheAndroidBuildFlags()
    {
        Assert.True(GameEnvironment.UseHybridUpdate);
        Assert.True(GameEnvironment.IsAndroid);
        Assert.False(GameEnvironment.IsWindows || GameEnvironment.IsIOS || GameEnvironment.IsEditor
            || GameEnvironment.IsWebGL || GameEnvironment.IsWebGLOnline || GameEnvironment.Is3DGame);
    }
}

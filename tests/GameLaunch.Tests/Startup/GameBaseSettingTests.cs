/*
 * Checks the settings object without a scene: the update address behind each choice number, the
 * stored user host, the application identifier and the mode number. The data path and the engine
 * identifier are process-wide, so the tests that change them reset them in a finally block. The
 * identifier read from the settings is fixed at its first read and can't be reset, so its test
 * relies on no engine identifier having been set before that.
 */
using Tarnik.Engine;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public class GameBaseSettingTests
{
    [Theory]
    [InlineData(0, "http://127.0.0.1:8001/UpdateConfig/UpdateConfig.txt")]
    [InlineData(1, "http://" + BuildSettings.LanTestUpdateHost + ":8080/UpdateConfig/UpdateConfig.txt")]
    [InlineData(2, "http://" + BuildSettings.ProductionUpdateHost + "/getUpdate.php")]
    [InlineData(3, "")]
    public void GetHostGivesTheEndpointOfEachChoice(int position, string expected) =>
        Assert.Equal(expected, GameBaseSetting.GetHost(position));

    /// <summary>
    /// -1 and 4 are the nearest numbers outside 0 to 3; 3 itself is valid and gives an empty
    /// address.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void GetHostOutsideTheListIsAnError(int position) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => GameBaseSetting.GetHost(position));

    [Fact]
    public void ShowUserHostFallsBackToTheKeyNameWhichSaveUserHostThenStores()
    {
        string saved = App.PersistentDataPath;
        App.PersistentDataPath = Directory.CreateTempSubdirectory("tarnik-prefs-").FullName;
        try
        {
            var settings = new GameBaseSetting();
            // Saving needs a host that ShowUserHost has loaded first, so a new object throws.
            Assert.Throws<InvalidOperationException>(settings.SaveUserHost);

            settings.ShowUserHost();
            settings.SaveUserHost();
            Assert.Equal("userDefineNotExist", Preferences.GetString("GameBaseSetting.userDefineNotExist", null));

            // The two spaces at each end are gone once the value has been shown and saved again.
            Preferences.SetString("GameBaseSetting.userDefineNotExist", "  http://127.0.0.1:9/u  ");
            settings.ShowUserHost();
            settings.SaveUserHost();
            Assert.Equal("http://127.0.0.1:9/u", Preferences.GetString("GameBaseSetting.userDefineNotExist", null));
        }
        finally
        {
            Directory.Delete(App.PersistentDataPath, recursive: true);
            App.PersistentDataPath = saved;
        }
    }

    [Fact]
    public void TheIdentifierFallsBackWhenTheEngineHasNoneAndIsFixedOnFirstUse()
    {
        // Nothing in this process gives the engine an identifier; the engine's own one is shown by the start-up cases.
        Assert.Equal(BuildSettings.FallbackIdentifier, GameBaseSetting.Identifier);

        App.Identifier = "com.tarnik.later";
        try
        {
            Assert.Equal(BuildSettings.FallbackIdentifier, GameBaseSetting.Identifier);
        }
        finally
        {
            App.Identifier = "";
        }
    }

    [Fact]
    public void TheModeNumberIsStoredUnchecked()
    {
        var dev = new DevSetting { ResModel = 42 };
        Assert.Equal((ResModel)42, dev.emResModel);
        Assert.Equal(42, dev.ResModel);
    }
}

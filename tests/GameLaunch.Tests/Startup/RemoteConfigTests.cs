/*
 * Checks how a content root is normalised: trailing slashes, be it none, one or three, become
 * exactly one, and the platform folder follows, so /srv/res// leads to /srv/res/android/.
 */
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public class RemoteConfigTests
{
    [Theory]
    [InlineData("http://127.0.0.1:1/res", "http://127.0.0.1:1/res/")]
    [InlineData("http://127.0.0.1:1/res/", "http://127.0.0.1:1/res/")]
    [InlineData("http://127.0.0.1:1/res///", "http://127.0.0.1:1/res/")]
    [InlineData("/srv/res//", "/srv/res/")]
    public void TheContentRootEndsInExactlyOneSlash(string cdn, string root)
    {
        RemoteConfig.SetCdnRootUrl(cdn);

        Assert.Equal(root, RemoteConfig.CdnRoot);
        Assert.Equal(root + "android/", RemoteConfig.CdnUrl);
    }
}

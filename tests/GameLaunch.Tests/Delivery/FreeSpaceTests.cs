using Tarnik.GameLaunch;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Delivery;

public class FreeSpaceTests
{
    [Fact]
    public void AFolderNotMadeYetIsMeasuredOnItsNearestExistingParent()
    {
        using var temp = new TempFolder();
        string later = Path.Combine(temp.Path, "assetbundles", "android", "DownloadTemp");

        string volume = FreeSpace.VolumePath(later);

        Assert.Equal(OperatingSystem.IsWindows() ? Path.GetPathRoot(temp.Path) : Path.GetFullPath(temp.Path), volume);
    }

    [Fact]
    public void AVolumeMountedBelowTheRootIsMeasuredItself()
    {
        // A folder on a volume of its own (the shared-memory one, where there is one) must not be
        // measured as the root volume.
        const string Mounted = "/dev/shm";
        if (OperatingSystem.IsWindows() || !Directory.Exists(Mounted)) return;

        long free = FreeSpace.FreeBytesOf(Path.Combine(Mounted, "not-made-yet"));

        Assert.Equal(new DriveInfo(Mounted).AvailableFreeSpace, free);
    }
}

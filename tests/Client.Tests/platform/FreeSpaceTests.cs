namespace Client.Tests.Platform;

/// <summary>The free space the package unpacking asks for is the data folder's file system, not the root's.</summary>
[Collection("Engine")]
public sealed class FreeSpaceTests
{
    const string OtherMount = "/dev/shm";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_free_space_is_read_from_the_file_system_that_holds_the_data_folder(bool folderExists)
    {
        // A memory file system beside the root one: its free space differs from the root's by far.
        // (Without one, as in some containers, there is nothing to tell apart.)
        if (!Directory.Exists(OtherMount) || Math.Abs(new DriveInfo(OtherMount).AvailableFreeSpace - new DriveInfo("/").AvailableFreeSpace) < 1L << 30) return;
        var top = OtherMount + "/free-space-" + Guid.NewGuid().ToString("N");
        try
        {
            using var host = new HeadlessHost(new EngineSettings { PersistentPath = top + "/data" });
            PersistentFileUtil.InitPersistentPath();
            if (!folderExists) Directory.Delete(top + "/data", true);
            DesktopNativeCalls.freeSpace = null;
            var free = DesktopNativeCalls.getSDAvailableSize();
            var expected = new DriveInfo(OtherMount).AvailableFreeSpace;
            Assert.InRange(free, expected - (64L << 20), expected + (64L << 20));
        }
        finally
        {
            if (Directory.Exists(top)) Directory.Delete(top, true);
        }
    }
}

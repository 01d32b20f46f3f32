/*
 * Checks where EnginePaths puts the data, cache and asset folders and which permissions it gives
 * them. The Resolve tests pass an environment lookup built by Env, so the real variables play no
 * part and nothing is written. The CreateFolders tests work on real folders under _folder, which
 * Dispose removes.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

public sealed class PathsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-paths-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// FirstOrDefault on tuples gives (null, null) when no name matches, so an unlisted variable
    /// reads as null, just like an unset one.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void DefaultsFollowTheXdgVariables()
    {
        EnginePaths paths = EnginePaths.Resolve("qelo", environment: Env(("HOME", "/home/ann"), ("XDG_DATA_HOME", "/data"), ("XDG_CACHE_HOME", "/cache")));

        Assert.Equal("/data/qelo", paths.PersistentData);
        Assert.Equal("/cache/qelo", paths.TemporaryCache);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), paths.StreamingAssets);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/share")]   // not absolute: the XDG rules say ignore it
    public void UnsetOrRelativeXdgValuesFallBackToTheHomeFolder(string? value)
    {
        EnginePaths paths = EnginePaths.Resolve("qelo", environment: Env(("HOME", "/home/ann"), ("XDG_DATA_HOME", value!), ("XDG_CACHE_HOME", value!)));

        Assert.Equal("/home/ann/.local/share/qelo", paths.PersistentData);
        Assert.Equal("/home/ann/.cache/qelo", paths.TemporaryCache);
    }

    [Fact]
    public void OverridesWinAndBecomeFullPaths()
    {
        // The overrides are data, assets and cache, in that order. The relative "d" is resolved
        // against the current directory.
        EnginePaths paths = EnginePaths.Resolve("qelo", "d", "/opt/assets", "/tmp/c", Env(("HOME", "/home/ann")));

        Assert.Equal(Path.GetFullPath("d"), paths.PersistentData);
        Assert.Equal("/opt/assets", paths.StreamingAssets);
        Assert.Equal("/tmp/c", paths.TemporaryCache);
    }

    [Fact]
    public void DataAndCacheFoldersAreMadeForTheOwnerOnly()
    {
        // "a" does not exist yet, so the parent has to be made too.
        var paths = new EnginePaths(Path.Combine(_folder, "a", "data"), Path.Combine(_folder, "assets"), Path.Combine(_folder, "cache"));

        paths.CreateFolders();

        Assert.Equal(EnginePaths.PrivateFolderMode, File.GetUnixFileMode(paths.PersistentData));
        Assert.Equal(EnginePaths.PrivateFolderMode, File.GetUnixFileMode(paths.TemporaryCache));
        Assert.False(Directory.Exists(paths.StreamingAssets));   // read-only assets are never made
    }

    /// <summary>
    /// The owner's bits are kept and the rest cleared: 755 and 770 become 700, and 500 stays 500
    /// without gaining write access. A folder with the sticky bit, 1777, is left as it is.
    /// </summary>
    [Theory]
    [InlineData(0b111_101_101, 0b111_000_000)]
    [InlineData(0b111_111_000, 0b111_000_000)]
    [InlineData(0b101_000_000, 0b101_000_000)]   // its owner made it read-only
    [InlineData(0b1_111_111_111, 0b1_111_111_111)]   // shared, as /tmp is
    public void AnExistingDataFolderLosesWhatOthersMayDo(int before, int after)
    {
        var paths = new EnginePaths(Path.Combine(_folder, "data"), Path.Combine(_folder, "assets"), Path.Combine(_folder, "cache"));
        Directory.CreateDirectory(paths.PersistentData);
        // Set in a separate call because the process umask could strip bits from a mode given at
        // creation.
        File.SetUnixFileMode(paths.PersistentData, (UnixFileMode)before);

        paths.CreateFolders();

        Assert.Equal((UnixFileMode)after, File.GetUnixFileMode(paths.PersistentData));
        // Gives the owner full access again, so Dispose can delete the folder.
        File.SetUnixFileMode(paths.PersistentData, EnginePaths.PrivateFolderMode);
    }
}

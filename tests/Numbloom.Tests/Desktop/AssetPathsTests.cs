/*
 * Checks which assets folder AssetPaths.FindAssetsFolder picks, using real directories under a
 * temporary root. Make builds the folders a case needs, and xUnit creates a new instance for each
 * test, so each has its own root and Dispose removes it. The last test makes no folders and
 * searches from the real defaults.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Desktop;

public sealed class AssetPathsTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "nb-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that made no folder has no root to delete; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed here.
        try { Directory.Delete(m_root, true); }
        catch (IOException) { }
    }

    private string Make(string relative)
    {
        var path = Path.Combine(m_root, relative);
        Directory.CreateDirectory(path);
        return path;
    }

    [Fact]
    public void The_folder_beside_the_executable_wins()
    {
        var exe = Make("app");
        Make("app/assets/sprites");
        Make("repo/assets/sprites");
        var cwd = Make("repo/src/deep");
        Assert.Equal(Path.Combine(exe, "assets"), AssetPaths.FindAssetsFolder(exe, cwd));
    }

    [Fact]
    public void Without_one_beside_it_the_search_walks_up_from_the_current_folder_then_the_executable()
    {
        Make("repo/assets/sprites");
        // The search climbs from Debug through bin and tests to repo, whose assets folder holds
        // sprites.
        var cwd = Make("repo/tests/bin/Debug");
        var exe = Make("elsewhere/bin");
        Assert.Equal(Path.Combine(m_root, "repo", "assets"), AssetPaths.FindAssetsFolder(exe, cwd));

        Make("other/assets/sprites");
        var exe2 = Make("other/bin/x");
        // Nothing made above this folder has assets, so the search falls back to climbing from
        // other/bin/x to other.
        var lost = Make("nowhere");
        Assert.Equal(Path.Combine(m_root, "other", "assets"), AssetPaths.FindAssetsFolder(exe2, lost));
    }

    [Fact]
    public void A_folder_with_sprites_is_preferred_to_one_with_only_fonts()
    {
        var exe = Make("app");
        Make("app/assets/fonts");
        Make("repo/assets/sprites");
        var cwd = Make("repo/x");
        Assert.Equal(Path.Combine(m_root, "repo", "assets"), AssetPaths.FindAssetsFolder(exe, cwd));
        // With no sprites to be found from the lonely folder, the fonts-only folder beside the
        // executable is accepted after all.
        Assert.Equal(Path.Combine(exe, "assets"), AssetPaths.FindAssetsFolder(exe, Make("lonely")));
    }

    [Fact]
    public void No_assets_anywhere_gives_null()
    {
        // An assets folder with neither sprites nor fonts does not count.
        Make("empty/assets/sounds");
        Assert.Null(AssetPaths.FindAssetsFolder(Make("empty/a"), Make("empty/b")));
    }

    [Fact]
    public void The_game_build_finds_the_repository_assets()
    {
        var assets = AssetPaths.FindAssetsFolder();
        Assert.NotNull(assets);
        Assert.True(File.Exists(Path.Combine(AssetPaths.Fonts(assets!), "Comfortaa-Bold.ttf")));
    }
}

/*
 * Checks the static AppData: its client identifier, its platform word and its defaults. Each test
 * engine stands for a process, and starting one resets AppData, so values from an earlier test do
 * not carry over. The identifier is kept both in memory and in Prefs, and the tests change one
 * side to see which one is read.
 */
using Engine.Core;
using Engine.Platform;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests.Main;

public class AppDataTests : IDisposable
{
    private const string Key = "Brenvoinfo-ClientGuid";
    /// <summary>
    /// Not readonly, because tests swap in a second engine for a restart or another platform.
    /// Dispose then ends whichever engine is current.
    /// </summary>
    private TestEngine _e;

    public AppDataTests() => _e = new TestEngine();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void The_client_identifier_is_made_once_kept_under_the_company_key_and_read_back_after_a_restart()
    {
        string first = AppData.ClientGuid;
        // The form is 32 lowercase hex digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, Prefs.GetString(Key));

        Prefs.DeleteKey(Key); // served from memory now: the store is not read again
        Assert.Equal(first, AppData.ClientGuid);
        // Puts the deleted key back and saves it, since the restarted engine has to find it in the
        // data directory.
        Prefs.SetString(Key, first);
        Prefs.Save();

        string dir = _e.DataDir;
        _e.Host.Dispose();
        // Reusing the directory keeps the stored value while the start of the engine clears the
        // cached one, so the identifier can only come from Prefs.
        _e = new TestEngine(dataDir: dir); // a new process: nothing cached
        Assert.Equal(first, AppData.ClientGuid);
    }

    [Fact]
    public void A_stored_empty_identifier_is_returned_as_is_and_the_store_is_asked_again()
    {
        // An empty value does not trigger a new identifier, and it does not count as cached
        // either, so the later "abc" is picked up at the next read.
        Prefs.SetString(Key, "");
        Assert.Equal("", AppData.ClientGuid);
        Prefs.SetString(Key, "abc");
        Assert.Equal("abc", AppData.ClientGuid);
    }

    [Fact]
    public void Writing_the_identifier_replaces_it_in_memory_and_in_the_store()
    {
        AppData.ClientGuid = "written";
        Assert.Equal("written", AppData.ClientGuid);
        Assert.Equal("written", Prefs.GetString(Key));
    }

    [Theory]
    [InlineData(RuntimePlatform.AndroidPlayer, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "PC")]
    [InlineData(RuntimePlatform.WindowsEditor, "PC")]
    [InlineData(RuntimePlatform.MacPlayer, "Mac")]
    [InlineData(RuntimePlatform.MacEditor, "Mac")]
    public void The_platform_word_follows_the_runtime_platform(RuntimePlatform platform, string word)
    {
        // The engine from the constructor has no chosen platform, so it is replaced by one with
        // the profile under test.
        _e.Dispose();
        _e = new TestEngine(new DeviceProfile { Platform = platform });
        Assert.Equal(word, AppData.Platform);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WebPlayer)]
    public void Other_platforms_raise_an_out_of_range_error_named_after_the_platform(RuntimePlatform platform)
    {
        _e.Dispose();
        _e = new TestEngine(new DeviceProfile { Platform = platform });
        // The getter itself throws, and the parameter name carries the platform's name instead of
        // an argument's.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => AppData.Platform);
        Assert.Equal(platform.ToString(), error.ParamName);
    }

    [Fact]
    public void Defaults_before_the_environment_panel()
    {
        // These values hold before any panel is confirmed or config answer read. ConfigVersion
        // starts as "Config", unlike the other two versions.
        Assert.Single(AppData.ApiUrls);
        Assert.Single(AppData.WsUrls);
        Assert.EndsWith("/ws", AppData.WsUrls[0]);
        Assert.Equal(HostSettings.DefaultResourceHost, AppData.ResUrl);
        Assert.Equal("development", AppData.ResVersion);
        Assert.Equal("development", AppData.VideoVersion);
        Assert.Equal("Config", AppData.ConfigVersion);
        // GetEnv gives the word with a capital, while the Development value is lowercase, so the
        // two are not interchangeable in an exact comparison.
        Assert.Equal("Development", AppData.GetEnv());
        Assert.Equal("development", AppData.Development);
        Assert.Equal(default, AppData.Time);
        Assert.Null(AppData.CurrentAppVersion);
        Assert.False(AppData.OpenLog || AppData.UploadLog);
    }
}

/*
 * Checks that PreferenceStore keeps typed values across instances and copes with whatever it finds
 * at its path. Each test works in its own temporary directory and reads results through a new
 * store, so values must have come from disk. Unreadable content is moved to a
 * "prefs.json.damaged-*" name and the store starts empty, while saves go through a ".tmp" file
 * beside the real one.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;
    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_reload()
    {
        var store = new PreferenceStore(PrefsFile);
        store.SetInt("i", -7);
        // 0.1f has no exact binary form, so the exact comparison after reload shows that the
        // written text keeps full float precision.
        store.SetFloat("f", 0.1f);
        store.SetString("s", "中文 \"q\"");
        store.Save();

        var again = new PreferenceStore(PrefsFile);
        Assert.Equal(-7, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.Equal("中文 \"q\"", again.GetString("s"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(0, again.GetInt("s")); // a string is not an integer
    }

    [Fact]
    public void A_crash_between_two_saves_leaves_the_previous_file_whole()
    {
        var store = new PreferenceStore(PrefsFile);
        store.SetInt("run", 1);
        store.Save();
        // A later save died after writing half of its temporary file.
        File.WriteAllText(PrefsFile + ".tmp", "{\"run\": {\"in");

        // The half-written temporary file is neither read nor an obstacle: the old value loads,
        // and the next save replaces the leftover.
        var reopened = new PreferenceStore(PrefsFile);
        Assert.Equal(1, reopened.GetInt("run"));
        reopened.SetInt("run", 2);
        reopened.Save();
        Assert.Equal(2, new PreferenceStore(PrefsFile).GetInt("run"));
    }

    [Theory]
    [InlineData("{\"run\": {\"in")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"int\": \"not a number\"}}")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\":{\"int\":1},\"k\":{\"int\":0}}")]
    [InlineData("{\"k\":{\"int\":1,\"int\":2}}")]
    [InlineData("{\"k\":{\"int\":null}}")]
    [InlineData("{\"k\":{\"string\":null}}")]
    [InlineData("{\"k\":{\"float\":null}}")]
    [InlineData("{\"k\":{\"int\":1.5}}")]
    [InlineData("{\"k\":{\"int\":99999999999}}")]
    [InlineData("{\"k\":{\"float\":\"one\"}}")]
    [InlineData("{\"k\":null}")]
    [InlineData("{\"k\":{\"string\":\"\\uD800\"}}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_and_the_store_starts_clean(string damaged)
    {
        // Damage is judged for the file as a whole. Several cases are well-formed JSON with a
        // wrong shape, a repeated key, a null, or a number that does not fit an int, such as
        // 99999999999, and none of them may leave "k" behind.
        File.WriteAllText(PrefsFile, damaged);
        var store = new PreferenceStore(PrefsFile);
        Assert.False(store.HasKey("run"));
        Assert.False(store.HasKey("k"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        // The damaged content is kept unchanged under the new name, so nothing the user had is
        // lost.
        Assert.Equal(damaged, File.ReadAllText(aside));
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(PrefsFile).GetInt("fresh"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("over the limit")]
    [InlineData("endless device")]
    public async Task What_is_not_a_small_regular_file_is_set_aside_at_once_and_the_store_starts_clean(string kind)
    {
        switch (kind)
        {
            case "fifo":
                SpecialFiles.MakeFifo(PrefsFile);
                break;
            case "over the limit":
                // One byte over the limit with otherwise valid content, so only the length can be
                // the reason for setting it aside.
                WriteValidFileOfLength(PreferenceStore.MaxFileBytes + 1);
                break;
            default:
                // The device reports no useful length and never ends, so a check of the size alone
                // would not stop the read.
                File.CreateSymbolicLink(PrefsFile, "/dev/zero");
                break;
        }

        // A store that waits on the path fails with a time-out here instead of holding up the run.
        var store = await Task.Run(() => new PreferenceStore(PrefsFile)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.damaged-*"));
        // The path must be free again, or the save below would meet the same special file.
        Assert.False(File.Exists(PrefsFile));
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(PrefsFile).GetInt("fresh"));
    }

    [Fact]
    public void A_file_of_exactly_the_limit_is_read()
    {
        // The limit is inclusive: exactly MaxFileBytes is still read.
        WriteValidFileOfLength(PreferenceStore.MaxFileBytes);
        Assert.Equal(7, new PreferenceStore(PrefsFile).GetInt("k"));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }

    /// <summary>A file the store would read, padded with blanks to the length.</summary>
    private void WriteValidFileOfLength(int length)
    {
        var bytes = new byte[length];
        // Blanks after the closing brace are legal JSON whitespace, so the padding changes the
        // length but not the value 7.
        Array.Fill(bytes, (byte)' ');
        "{\"k\":{\"int\":7}}"u8.CopyTo(bytes);
        File.WriteAllBytes(PrefsFile, bytes);
    }

    [Fact]
    public async Task A_fifo_left_at_the_temporary_path_does_not_hold_up_a_save()
    {
        // Opening a fifo for writing normally blocks until a reader appears, so a save that simply
        // opened this path would hang.
        SpecialFiles.MakeFifo(PrefsFile + ".tmp");
        var store = new PreferenceStore(PrefsFile);
        store.SetInt("saved", 1);

        await Task.Run(store.Save).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(1, new PreferenceStore(PrefsFile).GetInt("saved"));
        // The fifo is gone and no temporary file is left after a successful save.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // The mark is not part of JSON, so the store has to skip these three bytes; otherwise a
        // valid file would be set aside and both values lost.
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. "{\"consent\":{\"int\":1},\"guid\":{\"string\":\"abc\"}}"u8]);
        var store = new PreferenceStore(PrefsFile);
        Assert.Equal(1, store.GetInt("consent"));
        Assert.Equal("abc", store.GetString("guid"));
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
    }
}

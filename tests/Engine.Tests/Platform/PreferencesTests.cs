/*
 * Covers the persistent key-value store behind Preferences, kept as prefs.json in
 * Application.PersistentDataPath. Both are static, so the constructor points the path at a fresh
 * folder and Dispose clears it again. xUnit creates an instance of the class for each test case,
 * which gives each case its own folders. Tests change values, make the store read its file again
 * through Reload or a change of path, and check what survived, including after corrupt files and
 * failed writes.
 */
using Kelvora.Engine.Platform;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// A second place for the store to live: Reload passes through it, and other tests use it to
    /// move the store away from the first folder.
    /// </summary>
    private readonly TempFolder _other = new();

    public PreferencesTests()
    {
        new Player(0.1f);
        Application.PersistentDataPath = _folder.Path;
    }

    public void Dispose()
    {
        // Cleared before the folders go, so the static path is not left pointing at a deleted
        // folder.
        Application.PersistentDataPath = null;
        _folder.Dispose();
        _other.Dispose();
    }

    /// <summary>Makes the store read its file again, as at the next start.</summary>
    private void Reload()
    {
        Application.PersistentDataPath = _other.Path;
        // The read happens while the path is the other folder, which makes the store turn to that
        // folder and drop what it holds. Without it the path would be back at its old value before
        // the store was used.
        Preferences.HasKey("any");
        Application.PersistentDataPath = _folder.Path;
    }

    [Fact]
    public void Every_change_is_on_disk_without_a_save()
    {
        Preferences.SetString("checkVersionKey", "{\"versionData\":{\"hash\":\"版本\"}}");
        Preferences.SetInt("addressableUpdateKey", 1);
        Preferences.SetInt("negative", int.MinValue);
        Preferences.SetFloat("volume", 0.1f);
        // JSON has no number form for NaN or the infinities, so these two check that the store has
        // its own way to write them.
        Preferences.SetFloat("nan", float.NaN);
        Preferences.SetFloat("infinite", float.NegativeInfinity);
        Preferences.SetString("empty", "");
        Preferences.SetInt("replaced", 5);
        // The key changes kind as well as value; after the reload only the later string may
        // remain.
        Preferences.SetString("replaced", "five");
        Preferences.SetInt("deleted", 9);
        Preferences.DeleteKey("deleted");
        // What a write interrupted by a crash leaves behind must not matter.
        File.WriteAllText(_folder.File("prefs.json.tmp"), "{ half");

        Reload();

        Assert.Equal("{\"versionData\":{\"hash\":\"版本\"}}", Preferences.GetString("checkVersionKey"));
        Assert.Equal(1, Preferences.GetInt("addressableUpdateKey"));
        Assert.Equal(int.MinValue, Preferences.GetInt("negative"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("infinite"));
        Assert.True(Preferences.HasKey("empty"));
        Assert.Equal("five", Preferences.GetString("replaced"));
        Assert.False(Preferences.HasKey("deleted"));

        Preferences.DeleteAll();
        // DeleteAll is held to the same rule as the single changes: its effect must be on disk
        // with no call to Save.
        Reload();
        Assert.False(Preferences.HasKey("checkVersionKey"));
    }

    [Fact]
    public void Reading_a_key_as_another_kind_gives_the_default()
    {
        // Kinds are never converted on reading. The text "2" is not parsed as an int, the int 3 is
        // not widened to a float, and 0.5 is neither formatted nor truncated; each such read gives
        // the caller's default, or 0 for an int without one.
        Preferences.SetString("languageTypeKey", "2");
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("ratio", 0.5f);

        Assert.Equal(0, Preferences.GetInt("languageTypeKey"));
        Assert.Equal(7, Preferences.GetInt("languageTypeKey", 7));
        Assert.Equal(-1f, Preferences.GetFloat("count", -1f));
        Assert.Equal("none", Preferences.GetString("ratio", "none"));
        Assert.Equal(0, Preferences.GetInt("ratio"));
        Assert.Equal("", Preferences.GetString("missing"));
        // Reading count as a float earlier did not change or remove the stored int.
        Assert.Equal(3, Preferences.GetInt("count"));
    }

    /// <summary>
    /// The cases go from broken syntax to wrong meaning: cut-off text, an empty file, a root that
    /// is not an object, an entry without its type wrapper, an int given as a string or with a
    /// fraction, and an unknown type name. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"addressableHash\": ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": 3}")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": \"3\"}}")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": 3.5}}")]
    [InlineData("{\"k\": {\"type\": \"colour\", \"value\": 3}}")]
    public void A_corrupt_file_is_kept_aside_reported_once_and_the_store_starts_empty(string corrupt)
    {
        File.WriteAllText(_folder.File("prefs.json"), corrupt);
        // Capturing starts before the first read, since that read is what finds the bad file and
        // logs the warning.
        using var log = new LogCapture();

        Assert.False(Preferences.HasKey("k"));
        Assert.Equal(0, Preferences.GetInt("k"));
        Preferences.SetInt("fresh", 1);
        // This second load finds the file written by SetInt, which is valid, so it must add
        // neither a warning nor another file set aside.
        Reload();

        Assert.Equal(1, Preferences.GetInt("fresh"));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        string warning = Assert.Single(log.Of(LogKind.Warning));
        Assert.Contains(_folder.File("prefs.json"), warning);
        Assert.Contains(aside, warning);
    }

    [Fact]
    public void Changing_the_persistent_folder_reads_the_store_there()
    {
        Preferences.SetString("addressableHash", "first");
        Application.PersistentDataPath = _other.Path;
        Assert.False(Preferences.HasKey("addressableHash"));
        Preferences.SetString("addressableHash", "second");

        Application.PersistentDataPath = _folder.Path;
        Assert.Equal("first", Preferences.GetString("addressableHash"));
        Assert.Equal(_folder.File("prefs.json"), Preferences.FilePath);
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_value_written_later()
    {
        string blocker = _folder.File("blocker");
        // An ordinary file now has the name of a parent folder in the path, so the data folder
        // cannot be created and the write must fail.
        File.WriteAllText(blocker, "a file where the folder should be");
        Application.PersistentDataPath = Path.Combine(blocker, "data");
        using var log = new LogCapture();

        Preferences.SetInt("addressableUpdateKey", 1);

        Assert.Contains(log.Of(LogKind.Error), e => e.Contains(Path.Combine(blocker, "data", "prefs.json")));
        // The failed write costs nothing in memory: the new value can still be read, and Save
        // writes it once the obstacle is gone.
        Assert.Equal(1, Preferences.GetInt("addressableUpdateKey"));
        File.Delete(blocker);
        Preferences.Save();
        Application.PersistentDataPath = _other.Path;
        Application.PersistentDataPath = Path.Combine(blocker, "data");
        Assert.Equal(1, Preferences.GetInt("addressableUpdateKey"));
    }
}

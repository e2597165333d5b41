/*
 * Drives the preference store through its static API against real files, checking when values
 * reach the disk and what survives a reload. Each test runs on a fresh engine with a temporary
 * data folder, sets values, saves or deliberately does not, then drops the in-memory state and
 * reads again. That reset in the middle separates what was merely set from what was written. The
 * later tests move the data folder, restart the engine, interrupt a write and plant damaged files.
 */
namespace TarnEngine.Tests.Kernel;

public sealed class PrefsTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Discards what the store holds in memory, so later reads reflect the file; without it a check
    /// after a save would just see the values set a moment before.
    /// </summary>
    private static void Reopen() => EngineWorld.Current.prefs.Reset();

    [Fact]
    public void Values_are_visible_at_once_and_persist_only_when_saved()
    {
        Prefs.SetInt("level", 7);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "Ürsula \"q\"");
        Prefs.SetFloat("odd", float.NaN);
        Assert.Equal(7, Prefs.GetInt("level"));
        // Reading a float entry as an int gives 0 here and does not throw.
        Assert.Equal(0, Prefs.GetInt("volume"));
        Assert.Equal("x", Prefs.GetString("missing", "x"));

        Reopen();
        Assert.False(Prefs.HasKey("level"));

        // The reset threw the unsaved values away, so they are set again before the save.
        Prefs.SetInt("level", 7);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("name", "Ürsula \"q\"");
        Prefs.SetFloat("odd", float.NaN);
        Prefs.Save();
        Reopen();
        Assert.Equal(7, Prefs.GetInt("level"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("Ürsula \"q\"", Prefs.GetString("name"));
        // Standard JSON has no literal for NaN, so this entry checks that such a value still
        // survives the file.
        Assert.True(float.IsNaN(Prefs.GetFloat("odd")));

        Prefs.DeleteKey("level");
        Prefs.Save();
        Reopen();
        Assert.False(Prefs.HasKey("level"));
        Assert.True(Prefs.HasKey("name"));
        Prefs.DeleteAll();
        Prefs.Save();
        Reopen();
        Assert.False(Prefs.HasKey("name"));
    }

    [Fact]
    public void Moving_the_data_folder_reopens_the_store_there_and_leaves_the_old_file_alone()
    {
        Prefs.SetInt("k", 1);
        Prefs.Save();
        // Left pending when the folder changes; the last assertion shows it is dropped, neither
        // flushed to the old file nor carried along.
        Prefs.SetInt("unsaved", 2);
        var original = Application.dataRoot;
        var other = Directory.CreateTempSubdirectory("tarn-prefs-").FullName;
        try
        {
            Application.dataRoot = other;
            Assert.False(Prefs.HasKey("k"));
            // Nothing has been set since the move, so this save must not create a file.
            Prefs.Save();
            Assert.False(File.Exists(Prefs.filePath));
            Prefs.SetInt("there", 3);
            Prefs.Save();
        }
        finally
        {
            // The root goes back before the folder is deleted, because the shutdown in Dispose
            // also saves and must not aim at a folder that is gone.
            Application.dataRoot = original;
            Directory.Delete(other, recursive: true);
        }

        Assert.Equal(1, Prefs.GetInt("k"));
        Assert.False(Prefs.HasKey("there"));
        Assert.False(Prefs.HasKey("unsaved"));
    }

    [Fact]
    public void Shutdown_saves()
    {
        Prefs.SetInt("k", 3);
        // No explicit save comes first, so the value can only reach the next engine through the
        // shutdown. Dispose shuts this engine down again later, so a repeated shutdown has to be
        // harmless.
        engine.Engine.Shutdown();
        var next = Engine.Start(engine.Host);
        try
        {
            // A new engine must be pointed at the same folder before its first read, or it would
            // look for the file elsewhere.
            Application.dataRoot = engine.DataRoot;
            Assert.Equal(3, Prefs.GetInt("k"));
        }
        finally
        {
            next.Shutdown();
        }
    }

    [Fact]
    public void A_save_writes_through_a_temporary_file_and_a_crash_before_rename_keeps_the_old_file()
    {
        Prefs.SetInt("k", 1);
        Prefs.Save();
        var before = File.ReadAllText(Prefs.filePath);
        Assert.Single(Directory.GetFiles(engine.DataRoot));

        string? tempSeen = null;
        // The hook gets the temporary path just before the rename, and throwing there leaves the
        // write half done. The temporary file must share the target's folder, since a rename
        // across volumes is not a single step.
        AtomicFile.beforeRename = temp =>
        {
            tempSeen = temp;
            Assert.Equal(Path.GetDirectoryName(Prefs.filePath), Path.GetDirectoryName(temp));
            throw new IOException("simulated crash");
        };
        try
        {
            Prefs.SetInt("k", 2);
            Prefs.Save();
        }
        finally
        {
            // Cleared even on failure, otherwise the retry below would hit the simulated crash as
            // well.
            AtomicFile.beforeRename = null;
        }
        Assert.NotNull(tempSeen);
        Assert.Equal(before, File.ReadAllText(Prefs.filePath));
        // One file again: the failed save removed its temporary file, and it reported the error in
        // the log instead of throwing to the caller.
        Assert.Single(Directory.GetFiles(engine.DataRoot));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error && l.Message.Contains("simulated crash", StringComparison.Ordinal));

        Prefs.Save(); // still pending, so it is written now
        Reopen();
        Assert.Equal(2, Prefs.GetInt("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"int\": \"seven\"}}")]
    [InlineData("{\"k\": {\"colour\": 1}}")]
    public void A_damaged_file_starts_empty_and_is_logged(string content)
    {
        // WriteAllText does not create folders, so the data path has to exist before the damaged
        // file is planted.
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllText(Prefs.filePath, content);
        Reopen();
        Assert.False(Prefs.HasKey("k"));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error);
        // The store must remain usable after a bad load, with the next save replacing the damaged
        // content.
        Prefs.SetInt("k", 1);
        Prefs.Save();
        Reopen();
        Assert.Equal(1, Prefs.GetInt("k"));
    }
}

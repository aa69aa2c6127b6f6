/*
 * Tests the preferences store against real files in temporary directories: round trips, corrupt or
 * foreign content, saving by the world, failed saves and replacement of the file. Results are
 * mostly read through a second Prefs on the same path, because the first would answer from memory
 * and prove nothing about the disk. Loading happens in the constructor, so a log capture that
 * should see load warnings has to start before it.
 */
using System.Text;

namespace VyxShell.Engine.Tests.Prefs;

using Prefs = VyxShell.Engine.Prefs;

public class PrefsTests
{
    [Fact]
    public void Ints_and_strings_survive_a_reload()
    {
        using var dir = new TempDir();
        var path = dir.File("sub/prefs.json");
        var p = new Prefs(path);
        p.SetInt("volume", 7);
        p.SetInt("neg", int.MinValue);
        p.SetString("name", "héros \"quoted\"\n✓");
        p.SetString("empty", "");
        p.SetInt("replaced", 1);
        // A key holds one value of one type, so the string takes the place of the integer set just
        // before.
        p.SetString("replaced", "now a string");
        p.SetInt("gone", 3);
        p.DeleteKey("gone");
        Assert.True(p.IsDirty);
        Assert.True(p.Save());
        Assert.False(p.IsDirty);
        // The temporary file used while saving must be gone once the save has succeeded.
        Assert.False(File.Exists(path + ".tmp"));

        var q = new Prefs(path);
        Assert.Null(q.LoadProblem);
        Assert.Equal(7, q.GetInt("volume"));
        Assert.Equal(int.MinValue, q.GetInt("neg"));
        Assert.Equal("héros \"quoted\"\n✓", q.GetString("name"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("now a string", q.GetString("replaced"));
        Assert.Equal(5, q.GetInt("replaced", 5)); // wrong type reads the default
        Assert.False(q.HasKey("gone"));
        Assert.Equal("dflt", q.GetString("missing", "dflt"));
        q.DeleteAll();
        Assert.Empty(q.Keys);
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("truncated", "{\"a\": 1, \"b\": \"x")]
    [InlineData("garbage", "\u0001\u0002 not json")]
    [InlineData("array", "[1, 2]")]
    public void Corrupt_store_is_reported_treated_as_empty_and_kept_until_the_next_save(string kind, string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // Written without a byte order mark, so the file holds just the given text and the empty
        // case is a file of zero length.
        File.WriteAllText(path, content, new UTF8Encoding(false));
        using var log = Log.Capture();

        var p = new Prefs(path);

        Assert.NotNull(p.LoadProblem);
        Assert.True(log.Contains(LogLevel.Warning, path), kind);
        Assert.Empty(p.Keys);
        using (var world = new World(new WorldOptions { Prefs = p }))
            world.Step(0.02f); // nothing changed: no auto-save
        Assert.Equal(content, File.ReadAllText(path));

        p.SetInt("fresh", 1);
        Assert.True(p.Save());
        Assert.Equal(1, new Prefs(path).GetInt("fresh"));
    }

    [Fact]
    public void Values_of_other_types_are_skipped_with_a_warning()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"ok\": 3, \"float\": 1.5, \"big\": 99999999999, \"obj\": {}, \"s\": \"t\"}");
        using var log = Log.Capture();
        var p = new Prefs(path);
        Assert.Null(p.LoadProblem);
        // The fraction, the number above int.MaxValue (2147483647) and the object are dropped with
        // one warning each. The valid keys around them still load in file order, and the store as
        // a whole does not count as corrupt.
        Assert.Equal(new[] { "ok", "s" }, p.Keys);
        Assert.Equal(3, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void World_saves_a_changed_store_at_the_end_of_the_frame_and_on_quit()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = new Prefs(path);
        using var world = new World(new WorldOptions { Prefs = p });
        world.Step(0.02f);
        // An unchanged store is not written, so no file appears until a value is set.
        Assert.False(File.Exists(path));

        p.SetInt("a", 1);
        world.Step(0.02f);
        Assert.Equal(1, new Prefs(path).GetInt("a"));

        p.SetInt("a", 2);
        // Quit has to save by itself, since no frame is stepped after the last change.
        world.Quit();
        Assert.Equal(2, new Prefs(path).GetInt("a"));
    }

    [Fact]
    public void Failed_save_is_reported_and_the_store_stays_dirty()
    {
        using var dir = new TempDir();
        // An ordinary file stands where the path needs a directory, which makes the save fail
        // whatever the user's rights are.
        var blocker = dir.File("not-a-dir");
        File.WriteAllText(blocker, "x");
        var p = new Prefs(Path.Combine(blocker, "prefs.json"));
        p.SetInt("a", 1);
        using var log = Log.Capture();
        Assert.False(p.Save());
        Assert.True(p.IsDirty);
        Assert.True(log.Contains(LogLevel.Error, "Saving preferences"));

        p.SaveIfDirty(); // the same failed version is not retried every frame
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Save_replaces_the_file_by_rename()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = new Prefs(path);
        p.SetString("k", "old");
        p.Save();
        // A reader holding the old file keeps reading the old content: the new store is a new file.
        using var oldReader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        p.SetString("k", "new");
        p.Save();
        // The text is read only after the second save. Had that save written into the existing
        // file, this reader would find the new content.
        var oldText = new StreamReader(oldReader).ReadToEnd();
        Assert.Contains("old", oldText);
        Assert.Equal("new", new Prefs(path).GetString("k"));
    }
}

using System.Text;
using System.Text.Json;

namespace Vandra.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        var p = new PreferenceStore(null);
        Assert.Equal("", p.GetString("name"));
        Assert.Equal("anon", p.GetString("name", "anon"));
        Assert.Equal(0, p.GetInt("level"));
        Assert.Equal(7, p.GetInt("level", 7));
        Assert.False(p.HasKey("name"));
    }

    [Fact]
    public void Temporary_files_of_copies_that_died_while_writing_are_removed_at_start()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var first = new PreferenceStore(path);
        first.SetString("name", "Ada");
        first.Flush();
        // Left by killed copies (no such process), by this process earlier, and by a copy that runs now.
        var dead = dir.File(".prefs.json.2147483600.tmp");
        var mine = dir.File($".prefs.json.{Environment.ProcessId}.tmp");
        var live = dir.File(".prefs.json.1.tmp");
        var other = dir.File(".other.json.2147483600.tmp");
        foreach (var f in new[] { dead, mine, live, other }) File.WriteAllText(f, "{ half");
        var again = new PreferenceStore(path);
        Assert.Equal("Ada", again.GetString("name"));
        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(mine));
        Assert.True(File.Exists(live)); // process 1 is running: its write is not ours to break
        Assert.True(File.Exists(other)); // another file's temporaries are left alone
    }

    [Fact]
    public void Values_round_trip_through_a_new_store_on_the_same_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = new PreferenceStore(path);
        p.SetString("name", "Ada");
        p.SetInt("level", 12);
        p.SetInt("debt", int.MinValue);
        p.SetString("玩家名称", "小明 🐉");
        p.SetString("empty", "");
        p.Flush();

        var q = new PreferenceStore(path);
        Assert.Equal("Ada", q.GetString("name"));
        Assert.Equal(12, q.GetInt("level"));
        Assert.Equal(int.MinValue, q.GetInt("debt"));
        Assert.Equal("小明 🐉", q.GetString("玩家名称"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal(5, q.Count);
        // Chinese text is stored as text, not as escapes.
        Assert.Contains("小明", File.ReadAllText(path, Encoding.UTF8));
    }

    [Fact]
    public void Values_keep_their_type_on_disk()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = new PreferenceStore(path);
        p.SetString("digits", "5");
        p.SetInt("number", 5);
        p.SetString("word", "five");
        p.Flush();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("digits").ValueKind);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("number").ValueKind);

        var q = new PreferenceStore(path);
        Assert.Equal("5", q.GetString("digits"));
        Assert.Equal(5, q.GetInt("number"));
        Assert.Equal(-1, q.GetInt("word", -1));
        q.Flush();
        using var again = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(JsonValueKind.String, again.RootElement.GetProperty("digits").ValueKind);
    }

    [Fact]
    public void Writes_are_batched_and_reach_the_disk_when_the_frame_ends()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var tw = new TestWorld(prefs: new PreferenceStore(path));
        var prefs = tw.World.Prefs;
        bool onDiskDuringFrame = true;
        tw.Record(tw.Object("a"), "A", on: (_, hook) =>
        {
            if (hook != "Update") return;
            prefs.SetInt("a", 1);
            prefs.SetInt("b", 2);
            onDiskDuringFrame = File.Exists(path);
        });
        prefs.SetString("early", "x");
        Assert.True(prefs.IsDirty);
        Assert.False(File.Exists(path));

        tw.Tick();
        Assert.False(onDiskDuringFrame);
        Assert.False(prefs.IsDirty);
        var q = new PreferenceStore(path);
        Assert.Equal(1, q.GetInt("a"));
        Assert.Equal(2, q.GetInt("b"));
        Assert.Equal("x", q.GetString("early"));

        // Setting the value it already has does not dirty the store.
        prefs.SetInt("a", 1);
        prefs.SetString("early", "x");
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void Disposing_the_world_writes_what_is_pending()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var world = new World(new WorldOptions { Prefs = new PreferenceStore(path) });
        world.Prefs.SetInt("volume", 80);
        world.Dispose();
        Assert.Equal(80, new PreferenceStore(path).GetInt("volume"));
    }

    [Fact]
    public void A_kill_between_write_and_rename_leaves_the_old_file_intact()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = new PreferenceStore(path);
        p.SetString("name", "old");
        p.Flush();
        var before = File.ReadAllBytes(path);

        p.SetString("name", "new");
        var data = p.Serialize();
        Assert.Throws<IOException>(() => PreferenceStore.WriteAtomically(path, data, () => throw new IOException("killed")));

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal("old", new PreferenceStore(path).GetString("name"));

        // The next write goes through and replaces the file.
        p.Flush();
        Assert.Equal("new", new PreferenceStore(path).GetString("name"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_retried_on_the_next_flush()
    {
        using var dir = new TempDir();
        var blocker = dir.File("not-a-dir");
        File.WriteAllText(blocker, "file in the way");
        var path = Path.Combine(blocker, "prefs.json");
        using var log = new LogCapture(path);
        var p = new PreferenceStore(path);
        p.SetInt("a", 1);
        p.Flush();
        Assert.True(p.IsDirty);
        Assert.Equal(LogKind.Error, Assert.Single(log.Lines).Kind);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"name\": \"trunc")]
    [InlineData("[1, 2, 3]")]
    [InlineData("42")]
    [InlineData("\"just a string\"")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        AssertSetAside(dir, path, Encoding.UTF8.GetBytes(content));
    }

    [Fact]
    public void A_file_that_is_not_valid_utf8_is_set_aside_too()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        byte[] bytes = [.. "{\"name\": \""u8, 0xFF, 0xFE, .. "\", \"\xff\": 1}"u8];
        File.WriteAllBytes(path, bytes);
        AssertSetAside(dir, path, bytes);
    }

    private static void AssertSetAside(TempDir dir, string path, byte[] original)
    {
        using var log = new LogCapture(path);
        var p = new PreferenceStore(path);

        Assert.Equal(0, p.Count);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Message.Contains(aside, StringComparison.Ordinal));

        p.SetString("fresh", "yes");
        p.Flush();
        Assert.Equal("yes", new PreferenceStore(path).GetString("fresh"));
    }

    [Fact]
    public void Unsupported_values_are_skipped_and_the_rest_is_kept()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"ok\": 3, \"flag\": true, \"ratio\": 0.5, \"big\": 99999999999, \"nested\": {\"a\": 1}, \"name\": \"x\"}");
        var p = new PreferenceStore(path);
        Assert.Equal(3, p.GetInt("ok"));
        Assert.Equal("x", p.GetString("name"));
        Assert.Equal(2, p.Count);
        Assert.False(p.HasKey("ratio"));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Numbers_in_text_do_not_follow_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        var odd = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        odd.NumberFormat.NumberDecimalSeparator = ",";
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = odd;
            using var dir = new TempDir();
            var path = dir.File("prefs.json");
            var p = new PreferenceStore(path);
            p.SetInt("n", -5);
            p.SetString("s", "-7");
            p.Flush();
            var q = new PreferenceStore(path);
            Assert.Equal(-5, q.GetInt("n"));
            Assert.Equal("-5", q.GetString("n"));
            Assert.Equal(-7, q.GetInt("s"));
            Assert.Equal("(-1.5,2,3,4)", new Rect(-1.5f, 2, 3, 4).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Delete_key_and_delete_all_are_persisted()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = new PreferenceStore(path);
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.Flush();
        p.DeleteKey("a");
        p.DeleteKey("missing");
        p.Flush();
        Assert.Equal(["b"], new PreferenceStore(path).Keys);
        p.DeleteAll();
        p.Flush();
        Assert.Equal(0, new PreferenceStore(path).Count);
    }
}

using BugTown.Engine.Platform;

namespace BugTown.Engine.Tests;

public sealed class PlatformTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "bugtown-engine-" + Guid.NewGuid().ToString("N"));

    public PlatformTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Preferences_survive_a_restart()
    {
        string path = Path.Combine(dir, "preferences.json");
        var first = new PreferenceStore(path);
        first.SetInt("Continue", 1);
        first.SetFloat("BGMVolume", 0.25f);
        first.Flush();
        var second = new PreferenceStore(path);
        Assert.True(second.HasKey("Continue"));
        Assert.Equal(1, second.GetInt("Continue"));
        Assert.Equal(0.25f, second.GetFloat("BGMVolume"));
        Assert.False(second.HasKey("firstTimeGame"));
    }

    [Fact]
    public void A_text_preference_survives_a_restart_and_takes_the_place_of_a_number_at_its_key()
    {
        string path = Path.Combine(dir, "preferences.json");
        var first = new PreferenceStore(path);
        first.SetInt("text_size", 1);
        first.SetString("text_size", "large");
        first.SetString("bindings", "{\"inspect\":[\"F\",\"pad A\"]}");
        first.Flush();
        var second = new PreferenceStore(path);
        Assert.Equal("large", second.GetString("text_size"));
        Assert.Equal(0, second.GetInt("text_size"));
        Assert.Equal("{\"inspect\":[\"F\",\"pad A\"]}", second.GetString("bindings"));
        Assert.Equal("normal", second.GetString("absent", "normal"));
    }

    [Fact]
    public void Preferences_say_which_key_changed_and_only_on_a_real_change()
    {
        var store = new PreferenceStore();
        var heard = new List<string>();
        store.Changed += heard.Add;
        store.SetInt("Fullscreen", 1);
        store.SetInt("Fullscreen", 1);
        store.SetFloat("BGMVolume", 0.5f);
        store.SetFloat("BGMVolume", 0.5f);
        store.SetInt("Fullscreen", 0);
        Assert.Equal(new[] { "Fullscreen", "BGMVolume", "Fullscreen" }, heard);
    }

    // Some editors put a byte-order mark before the text; it is read as nothing, and the game writes none.
    [Fact]
    public void Preferences_after_a_byte_order_mark_are_read_as_they_are()
    {
        string path = Path.Combine(dir, "preferences.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"BGMVolume\":{\"float\":0.25}}"u8]);
        var store = new PreferenceStore(path);
        Assert.Equal(0.25f, store.GetFloat("BGMVolume"));
        Assert.False(File.Exists(path + ".1.damaged"));
        store.SetInt("Continue", 1);
        store.Flush();
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Continue\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"Continue\":{\"int\":1},\"Continue\":{\"int\":0}}")]
    [InlineData("{\"Continue\":{\"int\":1,\"int\":-1}}")]
    public void A_damaged_preference_file_gives_defaults_and_is_kept_aside(string content)
    {
        string path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, content);
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("Continue"));
        Assert.Equal(content, File.ReadAllText(path + ".1.damaged"));
        store.SetInt("Continue", 0);
        store.Flush();
        Assert.Equal(0, new PreferenceStore(path).GetInt("Continue", 5));
    }

    // One key of the wrong type takes its default; the others read as written, and the file is no damage.
    [Theory]
    [InlineData("{\"float\":1e39}")]
    [InlineData("{\"int\":\"1\"}")]
    [InlineData("{\"int\":1.0}")]
    [InlineData("{\"int\":\"x\"}")]
    [InlineData("{\"int\":true}")]
    [InlineData("7")]
    [InlineData("{}")]
    [InlineData("{\"int\":1,\"float\":0.5}")]
    [InlineData("{\"string\":5}")]
    [InlineData("{\"string\":[\"a\"]}")]
    [InlineData("{\"string\":\"a\",\"int\":1}")]
    public void A_preference_of_the_wrong_type_takes_only_its_own_default(string entry)
    {
        string path = Path.Combine(dir, "preferences.json");
        File.WriteAllText(path, """{"firstTimeGame":{"int":1},"Continue":""" + entry + ""","BGMVolume":{"float":0.25}}""");
        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("Continue"));
        Assert.Equal(1, store.GetInt("firstTimeGame"));
        Assert.Equal(0.25f, store.GetFloat("BGMVolume", 1f));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged"));
    }

    // The program flushes the preferences twice a second while they are unwritten: a disk that keeps failing is
    // told once, and the values reach the file as soon as it can be written again.
    [Fact]
    public void Preferences_that_keep_failing_to_be_written_are_told_once_and_written_once_they_can_be()
    {
        string folder = Path.Combine(dir, "data"), path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(folder, "a file where the folder should be");
        var store = new PreferenceStore(path);
        var told = new List<string>();
        int troubles = 0;
        FileTrouble.Listen((kind, at) => troubles += kind == FileTroubleKind.WriteFailed && at == path ? 1 : 0);
        bool toStderr = Log.ToStderr;
        Log.ToStderr = false;
        Log.Written += told.Add;
        try
        {
            store.SetInt("Continue", 1);
            for (int i = 0; i < 5; i++) store.Flush();
            Assert.Single(told, l => l.StartsWith("could not write preferences"));
            Assert.Equal(1, troubles);
            Assert.True(store.Dirty);

            File.Delete(folder);
            Directory.CreateDirectory(folder);
            store.Flush();
            Assert.False(store.Dirty);
            Assert.Equal(1, new PreferenceStore(path).GetInt("Continue"));

            // A new failure after a good write is a new trouble.
            Directory.Delete(folder, recursive: true);
            File.WriteAllText(folder, "in the way again");
            store.SetInt("Continue", 0);
            store.Flush();
            store.Flush();
            Assert.Equal(2, told.Count(l => l.StartsWith("could not write preferences")));
            Assert.Equal(2, troubles);
        }
        finally
        {
            Log.Written -= told.Add;
            Log.ToStderr = toStderr;
            FileTrouble.Reset();
        }
    }

    [Fact]
    public void Atomic_write_keeps_the_previous_file_as_backup_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(dir, "save.xdata");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
        Assert.Equal(2, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_file_byte_identical()
    {
        string path = Path.Combine(dir, "kept");
        AtomicFile.WriteAllText(path, "old");
        AtomicFile.Hold(path, "it could not be read"); // a file the game must not write over
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(dir));
        AtomicFile.ForgetHolds();
    }

    // A folder at a file's name (or its backup's) is moved aside as a damaged copy is, never emptied, and a folder
    // already at the next copy's number is stepped over.
    [Fact]
    public void A_folder_at_a_files_name_is_moved_aside_whole_and_the_file_written()
    {
        string path = Path.Combine(dir, "save.xdata");
        foreach (var at in new[] { path, path + ".bak", path + ".1.damaged" })
        {
            Directory.CreateDirectory(at);
            File.WriteAllText(Path.Combine(at, "inside"), at);
        }
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
        Assert.Equal(path + ".1.damaged", File.ReadAllText(Path.Combine(path + ".1.damaged", "inside")));
        Assert.Equal(path, File.ReadAllText(Path.Combine(path + ".2.damaged", "inside")));
        Assert.Equal(path + ".bak", File.ReadAllText(Path.Combine(path + ".bak.1.damaged", "inside")));
    }

    // Numbers at the end of the range neither wrap nor overwrite, and a number too large to be the game's is left alone.
    [Theory]
    [InlineData("2147483647", "2147483648")]
    [InlineData("999999999998", "999999999999")]
    [InlineData("99999999999999999999", "1")]
    public void Damaged_copies_count_on_without_wrapping(string highest, string next)
    {
        string path = Path.Combine(dir, "save.xdata");
        File.WriteAllText($"{path}.{highest}.damaged", "before");
        File.WriteAllText(path, "damaged");
        Assert.Equal($"{path}.{next}.damaged", AtomicFile.KeepAside(path));
        Assert.Equal("before", File.ReadAllText($"{path}.{highest}.damaged"));
        Assert.Equal("damaged", File.ReadAllText($"{path}.{next}.damaged"));
    }

    [Theory]
    [InlineData("/tmp/x", null, null, null, "/tmp/x")]
    [InlineData(null, "/srv/bt", null, null, "/srv/bt")]
    [InlineData(null, null, "/home/p", "/home/p/xdg", "/home/p/xdg/BugTown")]
    [InlineData(null, null, "/home/p", null, "/home/p/.local/share/BugTown")]
    [InlineData(null, "", "/home/p", "relative", "/home/p/.local/share/BugTown")]
    public void Data_directory_follows_flag_then_environment_then_convention(string? flag, string? env, string? home, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var vars = new Dictionary<string, string?> { ["BUGTOWN_DATA_DIR"] = env, ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataDirectory.Resolve(flag, k => vars.GetValueOrDefault(k)));
    }

    [Fact]
    public void Damaged_copies_never_replace_each_other_and_only_the_newest_few_stay()
    {
        string path = Path.Combine(dir, "preferences.json");
        for (int i = 1; i <= AtomicFile.DamagedCopiesKept + 2; i++)
        {
            File.WriteAllText(path, $"damaged {i}");
            _ = new PreferenceStore(path);
        }
        var kept = AtomicFile.DamagedCopies(path);
        Assert.Equal(Enumerable.Range(3, AtomicFile.DamagedCopiesKept), kept.Select(k => (int)k.number));
        Assert.All(kept, k => Assert.Equal($"damaged {k.number}", File.ReadAllText(k.path)));
    }

    [Fact]
    public void The_log_never_writes_through_a_link_and_rotates_by_size_while_running()
    {
        if (!OperatingSystem.IsLinux()) return;
        string outside = Path.Combine(dir, "outside.txt"), log = Path.Combine(dir, "data", "bugtown.log");
        File.WriteAllText(outside, "keep me");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        File.CreateSymbolicLink(log, outside);
        File.CreateSymbolicLink(log + ".old", outside);
        bool toStderr = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            Log.OpenFile(log);
            string line = new('x', 1000);
            for (int i = 0; i < 3 * Log.RotateBytes / 1000; i++) Log.Write(line);
        }
        finally
        {
            Log.CloseFile();
            Log.ToStderr = toStderr;
        }
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(new FileInfo(log).LinkTarget);
        Assert.Null(new FileInfo(log + ".old").LinkTarget);
        Assert.InRange(new FileInfo(log).Length, 1, Log.RotateBytes + 1001);
        Assert.InRange(new FileInfo(log + ".old").Length, Log.RotateBytes, Log.RotateBytes + 1001);
    }
}

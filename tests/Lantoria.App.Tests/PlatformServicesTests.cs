using System.Text;
using Lantoria.Platform;

namespace Lantoria.App.Tests;

public class PlatformServicesTests : IDisposable
{
    private readonly TempHome _home = new();

    public void Dispose() => _home.Dispose();

    [Fact]
    public void Settings_absent_keys_read_as_zero_and_empty_and_values_survive_a_reload()
    {
        var store = new JsonSettingsStore(_home.Paths.ConfigDir);
        Assert.Equal(0, store.GetInt("Ido"));
        Assert.Equal("", store.GetString("server"));
        Assert.False(store.HasKey("server"));

        store.SetString("server", "http://10.0.0.2:8080/");
        store.SetInt("Ido", 1);
        store.SetString("名字", "导游");

        var reloaded = new JsonSettingsStore(_home.Paths.ConfigDir);
        Assert.Equal("http://10.0.0.2:8080/", reloaded.GetString("server"));
        Assert.Equal(1, reloaded.GetInt("Ido"));
        Assert.Equal("导游", reloaded.GetString("名字"));
        // A key holds one kind: reading it as the other kind gives the absent value.
        Assert.Equal(0, reloaded.GetInt("server"));
        Assert.Equal("", reloaded.GetString("Ido"));

        reloaded.DeleteKey("Ido");
        Assert.False(new JsonSettingsStore(_home.Paths.ConfigDir).HasKey("Ido"));
    }

    [Fact]
    public void Settings_are_replaced_by_rename_leaving_no_temp_files_and_an_unreadable_file_is_set_aside()
    {
        var store = new JsonSettingsStore(_home.Paths.ConfigDir);
        store.SetString("server", "first");
        using (var oldFile = new FileStream(store.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            store.SetString("server", "second");
            // Rewriting in place would change what the open handle reads; a rename leaves the old file whole.
            Assert.Contains("first", new StreamReader(oldFile).ReadToEnd());
        }
        Assert.Contains("second", File.ReadAllText(store.FilePath));
        Assert.Single(Directory.GetFiles(_home.Paths.ConfigDir));

        File.WriteAllText(store.FilePath, "{\"server\": \"tor");
        var recovered = new JsonSettingsStore(_home.Paths.ConfigDir);
        Assert.Equal("", recovered.GetString("server"));
        Assert.True(File.Exists(store.FilePath + ".unreadable"));
        recovered.SetString("server", "c");
        Assert.Equal("c", new JsonSettingsStore(_home.Paths.ConfigDir).GetString("server"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Credentials_round_trip_encrypted_at_rest_with_user_only_files()
    {
        var dir = Path.Combine(_home.Paths.DataDir, "secrets");
        const string secret = "[\"13800000000\",\"Pa55word-导游\"]";
        new AesGcmCredentialStore(dir).Set("save_User", secret);

        var reopened = new AesGcmCredentialStore(dir);
        Assert.Equal(secret, reopened.Get("save_User"));
        Assert.Equal("", reopened.Get("other"));

        foreach (var file in Directory.GetFiles(dir))
        {
            var bytes = File.ReadAllBytes(file);
            var text = Encoding.UTF8.GetString(bytes);
            Assert.DoesNotContain("Pa55word", text);
            Assert.DoesNotContain("13800000000", text);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
    }

    [Fact]
    public void Credentials_that_do_not_decrypt_read_as_absent()
    {
        var dir = Path.Combine(_home.Paths.DataDir, "secrets");
        new AesGcmCredentialStore(dir).Set("save_User", "[\"a\",\"b\"]");
        // A different key (e.g. the key file was lost) cannot open the old value.
        File.Delete(Path.Combine(dir, AesGcmCredentialStore.KeyFileName));
        Assert.Equal("", new AesGcmCredentialStore(dir).Get("save_User"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Data_folder_refuses_names_that_leave_it(string name)
    {
        var folder = new AppDataFolder(_home.Paths.DataDir);
        Assert.Throws<ArgumentException>(() => folder.PathOf(name));
    }

    [Fact]
    public void Data_folder_resolves_plain_names_inside_it()
    {
        var folder = new AppDataFolder(_home.Paths.DataDir);
        Assert.Equal(Path.Combine(folder.Root, "progress", "12.json"), folder.PathOf("progress/12.json"));
    }

    [Fact]
    public void Log_writes_lines_to_its_file_and_keeps_the_latest_in_memory()
    {
        using (var log = new FileLog(_home.Paths.StateDir, echoToConsole: false, keepRecent: 2))
        {
            log.Debug("一");
            log.Error("二");
            log.Debug("三");
            Assert.Equal(new[] { "二", "三" }, log.Recent().Select(l => l.Text));
            Assert.Equal(LogLevel.Error, log.Recent()[0].Level);
        }
        var lines = File.ReadAllLines(Path.Combine(_home.Paths.StateDir, FileLog.FileName));
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("ERROR 二", lines[1]);
    }
}

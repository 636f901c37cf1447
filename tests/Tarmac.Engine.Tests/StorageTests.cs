
/*
 * Runs storage and per-host state against a HeadlessHost: preferences, whole-file text writes,
 * data file names, resource lookup, shared instances and opened web addresses. PlayerPrefs,
 * Storage, Resources and Application are called statically without naming a host, so a test that
 * needs one creates it first and disposes it before starting another. Two hosts given the same
 * folder in turn play the part of a game restart.
 */
namespace Tarmac.Engine.Tests;

public class StorageTests
{
    [Fact]
    public void PreferencesSurviveARestartAndKeepTheirKinds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarmac-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new HeadlessHost(dir))
            {
                PlayerPrefs.SetInt("bikeUsed", 2);
                PlayerPrefs.SetFloat("MUSICVOLUME", 0.25f);
                PlayerPrefs.SetString("version", "1.0");
                PlayerPrefs.SetInt("gone", 1);
                PlayerPrefs.DeleteKey("gone");
                PlayerPrefs.Save();
            }
            // The second host on the same folder is the restarted game, so these values have to
            // come from what Save wrote.
            using (var host = new HeadlessHost(dir))
            {
                Assert.Equal(2, PlayerPrefs.GetInt("bikeUsed"));
                Assert.Equal(0.25f, PlayerPrefs.GetFloat("MUSICVOLUME"));
                Assert.Equal("1.0", PlayerPrefs.GetString("version"));
                Assert.False(PlayerPrefs.HasKey("gone"));
                // Asking for the wrong kind gives the default, as for a missing key.
                Assert.Equal(7, PlayerPrefs.GetInt("version", 7));
                // Save follows DeleteAll so that the third host can show the removal reached the
                // disk.
                PlayerPrefs.DeleteAll();
                PlayerPrefs.Save();
            }
            using (var host = new HeadlessHost(dir))
            {
                Assert.False(PlayerPrefs.HasKey("bikeUsed"));
            }
        }
        finally
        {
            // The hosts' using blocks sit inside the try, so each host is disposed before its
            // folder is deleted, even when an assertion fails.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The rows break the file at different levels: JSON cut off before its closing braces, text
    /// that is not JSON, valid JSON with an array at the root, and a valid object whose entry names
    /// the kind "double".
    /// </summary>
    [Theory]
    [InlineData("{\"bikeUsed\": {\"int\": 2")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"bikeUsed\": {\"double\": 2}}")]
    public void ACorruptPreferenceFileIsSetAsideAndTheGameStartsEmpty(string content)
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Storage.PersistentDataPath, Preferences.FileName);
        // The text is written after the host exists but before the first PlayerPrefs call, so the
        // test relies on preferences being read at first use.
        File.WriteAllText(path, content);
        Assert.False(PlayerPrefs.HasKey("bikeUsed"));
        Assert.True(host.Log.Contains("unreadable", LogLevel.Warning));
        var aside = Directory.GetFiles(Storage.PersistentDataPath, Preferences.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        PlayerPrefs.SetInt("bikeUsed", 1);
        PlayerPrefs.Save();
        Assert.Contains("bikeUsed", File.ReadAllText(path));
    }

    [Fact]
    public void AnInterruptedWriteLeavesThePreviousFileWhole()
    {
        using var host = new HeadlessHost();
        var path = Storage.PathFor("NewControlSystem.txt");
        Storage.WriteAllTextAtomic(path, "first");
        // A writer killed before its rename leaves only its temporary file behind.
        File.WriteAllText(Path.Combine(Storage.PersistentDataPath, ".NewControlSystem.txt.999.tmp"), "half");
        Assert.Equal("first", File.ReadAllText(path));
        // The leftover temporary file is still in the folder here and must not stop a later write.
        Storage.WriteAllTextAtomic(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
    }

    /// <summary>
    /// Assert.Throws accepts the exact type only, so a subclass such as ArgumentNullException would
    /// fail these rows.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/dir.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void DataFileNamesCannotLeaveTheDataFolder(string name) =>
        Assert.Throws<ArgumentException>(() => Storage.PathFor(name));

    [Fact]
    public void ResourcesAreFoundByNameWithoutExtension()
    {
        using var host = new HeadlessHost();
        var folder = Path.Combine(Storage.PersistentDataPath, "res");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "UI Design.txt"), "layout");
        host.Context.Resources.AddFolder(folder);
        Assert.Equal("layout", Resources.LoadText("UI Design"));
        Assert.Null(Resources.LoadText("Missing"));
        // Joined to the folder and given its extension, this path would reach the existing file,
        // so null shows that names are not treated as paths.
        Assert.Null(Resources.LoadText("../res/UI Design"));
        host.Context.Resources.Override("Store", "override");
        Assert.Equal("override", Resources.LoadText("Store"));
    }

    [Fact]
    public void SharedInstancesDoNotLeakFromOneHostToTheNext()
    {
        object first;
        using (var host = new HeadlessHost())
        {
            first = host.Context.Shared.Get(() => new object());
            // The second factory would make a different object, so getting the first one back
            // proves it was not used.
            Assert.Same(first, host.Context.Shared.Get(() => new object()));
        }
        using (var host = new HeadlessHost())
        {
            Assert.NotSame(first, host.Context.Shared.Get(() => new object()));
        }
    }

    [Fact]
    public void OnlyWebPagesAreOpened()
    {
        using var host = new HeadlessHost();
        Assert.True(Application.OpenUrl("https://example.com/support"));
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
        Assert.False(Application.OpenUrl("javascript:alert(1)"));
        Assert.False(Application.OpenUrl("not a url"));
        // Refused addresses must leave no entry here, besides returning false.
        Assert.Equal(new[] { new Uri("https://example.com/support") }, host.OpenedUrls);
    }
}

/*
 * Checks how the data folder is chosen: an explicit override first, otherwise a folder named after
 * the app in the user's data directory. Resolve also creates the folder it returns, so the tests
 * check the disk as well as the path.
 */
namespace Engine.Tests.Storage;

public class DataFolderTests
{
    [Fact(DisplayName = "The --data-dir override wins and is created")]
    public void OverrideIsCreated()
    {
        using var dir = new TempDir();
        // Neither level exists yet, so Resolve has to create the parent too.
        string wanted = Path.Combine(dir.Path, "nested", "data");
        Assert.Equal(wanted, DataFolder.Resolve(wanted, "Orvel28"));
        Assert.True(Directory.Exists(wanted));
        Assert.Equal(Path.Combine(wanted, "prefs.db"), DataFolder.PrefsPath(wanted));
    }

    [Theory(DisplayName = "On Linux the folder sits under XDG_DATA_HOME, or ~/.local/share when it is unset or relative")]
    [InlineData(true)]
    [InlineData(false)]
    public void LinuxUsesXdgDataHome(bool absolute)
    {
        // On other systems the case passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var dir = new TempDir();
        // The variable belongs to the whole process, so the finally block puts it back even when
        // an assertion fails. Restoring null removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", absolute ? dir.Path : "relative/share");
            // The relative case resolves into the real home folder, so a unique name keeps it
            // clear of existing data.
            string app = "orvel-test-" + Guid.NewGuid().ToString("N");
            string got = DataFolder.Resolve(null, app);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string expected = absolute ? Path.Combine(dir.Path, app) : Path.Combine(home, ".local", "share", app);
            Assert.Equal(expected, got);
            Assert.True(Directory.Exists(got));
            if (!absolute)
            {
                Directory.Delete(got);
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Theory(DisplayName = "An app name that is not a plain folder name is refused")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("")]
    public void AppNameMustBePlain(string app)
    {
        // The override is null so that the app name is really used. ArgumentException and the
        // types derived from it are all accepted.
        Assert.ThrowsAny<ArgumentException>(() => DataFolder.Resolve(null, app));
    }
}

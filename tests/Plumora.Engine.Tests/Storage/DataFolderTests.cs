/*
 * Checks which folder is chosen for saved data and that resolving it also creates it. The order is
 * the explicit option, the program's own variable, XDG_DATA_HOME, then the home folder. Tests
 * steer the choice through real environment variables, which are saved before a test and put back
 * after it.
 */
using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

// These tests change process-wide environment variables, so they run alone.
[CollectionDefinition(nameof(EnvironmentChanges), DisableParallelization = true)]
public sealed class EnvironmentChanges;

[Collection(nameof(EnvironmentChanges))]
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Field initializers run before the test body, so these hold the values from outside the test.
    /// </summary>
    private readonly string? savedData = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? savedHome = Environment.GetEnvironmentVariable("HOME");

    public void Dispose()
    {
        // A saved null removes the variable again, so one that was unset ends up unset.
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, savedData);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
        Environment.SetEnvironmentVariable("HOME", savedHome);
        folder.Dispose();
    }

    [Fact]
    public void OptionThenVariableThenXdgDataHome()
    {
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, folder.File("env"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.File("xdg"));

        Assert.Equal(folder.File("opt"), DataFolder.Resolve(folder.File("opt")));
        Assert.Equal(folder.File("env"), DataFolder.Resolve(null));
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
        // The XDG folder is shared by programs, so "plumora" is added below it; the option and the
        // variable are used as given.
        Assert.Equal(Path.Combine(folder.File("xdg"), "plumora"), DataFolder.Resolve(""));

        Assert.True(Directory.Exists(folder.File("opt")));
        Assert.True(Directory.Exists(folder.File("env")));
        Assert.True(Directory.Exists(Path.Combine(folder.File("xdg"), "plumora")));
    }

    [Fact]
    public void RelativeXdgDataHomeIsIgnored()
    {
        Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
        Environment.SetEnvironmentVariable("HOME", folder.File("home"));

        string expected = Path.Combine(folder.File("home"), ".local", "share", "plumora");
        // The relative path is skipped without an error, and the folder falls back to .local/share
        // under HOME.
        Assert.Equal(expected, DataFolder.Resolve(null));
        Assert.True(Directory.Exists(expected));
    }
}

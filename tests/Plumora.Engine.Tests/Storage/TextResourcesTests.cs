/*
 * Checks how TextResources turns a name into a file under its root, and which names it turns down.
 * The constructor builds a temporary tree with two files inside the root and two outside it, so an
 * escaping name would find real text instead of failing for lack of a file. The log sink separates
 * the two kinds of null: a missing file logs no error, a refused name does.
 */
using Plumora.Engine.Storage;

namespace Plumora.Engine.Tests.Storage;

public sealed class TextResourcesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TextResources resources;
    private readonly LogSink log = new();

    public TextResourcesTests()
    {
        Log.Sink = log;
        string root = folder.File("Resources");
        Directory.CreateDirectory(Path.Combine(root, "Maps"));
        File.WriteAllText(Path.Combine(root, "Maps", "Level1.json"), "{\"level\": 1}");
        File.WriteAllText(Path.Combine(root, "top.json"), "[]");
        // Files just outside the root that an escaping name would reach.
        File.WriteAllText(folder.File("secret.json"), "outside");
        // The sibling's name starts with the root's name, so comparing paths by bare text prefix
        // would let it through.
        Directory.CreateDirectory(folder.File("ResourcesOther"));
        File.WriteAllText(folder.File("ResourcesOther/x.json"), "sibling");
        resources = new TextResources(root);
    }

    public void Dispose()
    {
        // The sink is static, so a fresh one is installed to detach this test's log.
        Log.Sink = new LogSink();
        folder.Dispose();
    }

    [Fact]
    public void LoadsTextByNameWithoutExtension()
    {
        Assert.Equal("{\"level\": 1}", resources.Load("Maps/Level1"));
        Assert.Equal("[]", resources.Load("top"));
        Assert.Equal("{\"level\": 1}", resources.Load("./Maps/Level1"));
        Assert.Null(resources.Load("Maps/Level2"));
        // Maps exists as a folder but there is no Maps.json, so the result is null.
        Assert.Null(resources.Load("Maps"));
        Assert.Equal(0, log.ErrorCount);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Maps/../../secret")]
    [InlineData("..")]
    [InlineData("../ResourcesOther/x")]
    [InlineData("Maps/..")]
    [InlineData("/etc/passwd")]
    [InlineData("//server/share")]
    [InlineData("Maps\\Level1")]
    [InlineData("..\\secret")]
    [InlineData("Maps/Level1\0")]
    [InlineData("")]
    public void RefusesNamesThatCouldLeaveTheFolder(string name)
    {
        Assert.Null(resources.Load(name));
        // Null alone would also fit a missing file; the logged refusal proves the name was
        // rejected.
        Assert.Contains(log.Errors, l => l.Contains("refused"));
    }

    [Fact]
    public void FacadeUsesTheResourcesOfItsThread()
    {
        var before = Resources.Current;
        Resources.Current = resources;
        try
        {
            Assert.Equal("[]", Resources.Load("top"));
        }
        finally
        {
            Resources.Current = before;
        }
        // Checked on the saved instance: the default root is the Resources folder beside the
        // running program.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Resources"), before.RootFolder);
    }
}

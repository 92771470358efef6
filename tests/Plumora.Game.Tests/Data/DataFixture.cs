/*
 * Sets up the static services the data tests run on: log, clock, resources and preferences. xUnit
 * makes a new instance for each test case, so the constructor and Dispose surround every one.
 * Derived tests write their input with WriteResource and then call the loader, which finds it
 * through Resources.Current.
 */
using Plumora.Engine;
using Plumora.Engine.Storage;
using Plumora.Game;

namespace Plumora.Game.Tests.Data;

/// <summary>A fresh game (its GameManager), a temp data folder, a fixed clock and a private log per test.</summary>
public abstract class DataFixture : IDisposable
{
    // Made first: the game state the tests fill belongs to this game.
    protected readonly HeadlessHost Game = new();
    protected readonly string Dir = Directory.CreateTempSubdirectory("plumora-data-").FullName;
    protected readonly LogSink LogSink = new();
    protected readonly ManualClock Time = new(new DateTime(2024, 5, 17, 14, 30, 0));

    protected DataFixture()
    {
        Log.Sink = LogSink;
        Clock.Current = Time;
        Directory.CreateDirectory(ResourceDir);
        Resources.Current = new TextResources(ResourceDir);
        Prefs.Current = new PreferenceStore(StorePath);
    }

    protected string ResourceDir => Path.Combine(Dir, "Resources");
    /// <summary>
    /// The "data" folder is not created here; that is left to the store.
    /// </summary>
    protected string StorePath => Path.Combine(Dir, "data", "prefs.json");

    protected void WriteResource(string name, string text)
    {
        string path = Path.Combine(ResourceDir, name + ".json");
        // The name may contain a folder: "Item/Item" becomes Resources/Item/Item.json, and
        // WriteAllText fails if the parent is missing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The item table that ships with the game.</summary>
    protected static string ShippedItemTable()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "Resources", "Item", "Item.json");
        if (File.Exists(beside)) return File.ReadAllText(beside);
        // With no copy beside the test binaries, climb from their folder towards the root until a
        // parent holds the source tree; Parent is null at the root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string src = Path.Combine(d.FullName, "src", "Plumora.Game", "Resources", "Item", "Item.json");
            if (File.Exists(src)) return File.ReadAllText(src);
        }
        throw new FileNotFoundException("Item.json not found");
    }

    public virtual void Dispose()
    {
        Game.Dispose();
        // The statics get working defaults before the folder goes, so they no longer point into
        // it. A folder that cannot be deleted because of an IOException does not fail the test.
        Prefs.Current = PreferenceStore.InMemory();
        Clock.Current = new SystemClock();
        Resources.Current = new TextResources(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Log.Sink = new LogSink();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

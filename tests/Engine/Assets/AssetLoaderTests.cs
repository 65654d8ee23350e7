/*
 * Loads JSON data and built nodes through AssetLoader, using a temp content folder that the
 * constructor fills. A synchronous load is done on return, while an asynchronous one needs a world
 * step. The content root is process-wide, so it must point at this folder before any load.
 */
using Demolition.Engine.Assets;
using Demolition.Engine.Scene;

namespace Demolition.Engine.Tests.Assets;

public sealed class AssetLoaderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new();

    public AssetLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Data"));
        File.WriteAllText(Path.Combine(_root, "Data", "Tuning.json"), "{\"speed\": 2.5, \"name\": \"x\"}");
        // Cut off after the colon, so the file exists but does not parse.
        File.WriteAllText(Path.Combine(_root, "Data", "Broken.json"), "{\"speed\": ");
        Resources.ContentRoot = _root;
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_root, true);
    }

    public sealed class Tuning
    {
        /// <summary>
        /// The field names match the JSON keys as written, in lower case.
        /// </summary>
        public float speed;
        public string name = "";
    }

    [Fact]
    public void Synchronous_load_gives_the_asset_or_none()
    {
        var loader = AssetLoader.Create(_world);
        // The key has no extension; the loader finds Tuning.json for it.
        var ok = loader.Load<Tuning>("Data/Tuning");
        Assert.True(ok.IsDone);
        Assert.Equal(2.5f, ok.As<Tuning>()!.speed);
        Assert.Null(loader.Load<Tuning>("Data/Missing").Asset);
        Assert.Null(loader.Load<Tuning>("Data/Broken").Asset);
        Assert.Null(loader.Load<Tuning>("../outside").Asset);
    }

    [Fact]
    public void Asynchronous_load_completes_on_a_later_frame_and_releases_with_its_owner()
    {
        var loader = AssetLoader.Create(_world);
        Resources.RegisterBuilder("Test/Template", () => new Node("template"));
        var handle = loader.LoadAsync<Node>("Test/Template");
        int calls = 0;
        // Set after LoadAsync has returned, which works because completion waits for the next
        // step; the callback must then run exactly once.
        handle.Completed = _ => calls++;
        Assert.False(handle.IsDone);
        _world.Step(1 / 60f);
        Assert.True(handle.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal("template", handle.As<Node>()!.Name);

        var owner = _world.CreateNode("owner");
        // Ties the handle to the node's life: destroying the owner and stepping once releases it
        // without a call to Release, and the live count drops from 1 to 0.
        handle.ReleaseWith(owner);
        Assert.Equal(1, loader.LiveCount("Test/Template"));
        _world.Destroy(owner);
        _world.Step(1 / 60f);
        Assert.True(handle.IsReleased);
        Assert.Equal(0, loader.LiveCount("Test/Template"));
    }
}

/*
 * Checks which folder answers for a name when a patch store is stacked over a source folder, and
 * what keys the patch store registers. The constructor writes both folders under a fresh temporary
 * root, each test builds its stores over them, and Dispose deletes the root. xUnit creates a new
 * instance for each test case, so a case starts with its own files and an empty registry.
 */
namespace Host.Tests.resources;

public sealed class ContentStoreTests : IDisposable
{
    /// <summary>
    /// Ends in a slash because folder and file names are appended by plain concatenation.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "stores-" + Guid.NewGuid().ToString("N")) + "/";
    private readonly HashSet<string> m_registry = new();

    public ContentStoreTests()
    {
        Write("patched/data/a.ab", "patched a");
        // Present in both folders with different text, so the text read back shows which layer
        // answered.
        Write("patched/data/b.ab", "unregistered b");
        Write("patched/translate_data/db_en/items.lua", "patched items");
        Write("source/data/a.ab", "source a");
        Write("source/data/b.ab", "source b");
    }

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private void Write(string name, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_root + name)!);
        File.WriteAllText(m_root + name, text);
    }

    private PatchedStore Patched() => new(() => m_root + "patched/", () => m_registry);

    [Theory]
    // name, registered, expected text, expected layer folder
    [InlineData("data/a.ab", true, "patched a", "patched/")]
    [InlineData("data/a.ab", false, "source a", "source/")]
    // A file lying in the patch folder that the patcher never verified is not served.
    [InlineData("data/b.ab", false, "source b", "source/")]
    // Nobody holds it: the bottom layer answers where it was expected, and nothing is read.
    [InlineData("data/c.ab", false, null, "source/")]
    public void PatchedOverSourceServesTheTopLayerThatHoldsAName(string name, bool registered, string? text, string folder)
    {
        var patched = Patched();
        if (registered) patched.Register(name);
        var stack = new StackedStore(patched, new FolderStore(() => "file://" + m_root + "source/"));
        Assert.Equal(m_root + folder + name, stack.PathOf(name));
        var bytes = stack.Read(name);
        Assert.Equal(text, bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void RegistryKeysAreFullPathsExceptTranslationFiles()
    {
        var patched = Patched();
        patched.Register("data/a.ab");
        // This key loses both the root and the leading translate_data/, yet Has and Read still
        // take the full name.
        patched.Register("translate_data/db_en/items.lua");
        // The loader and the scripts read these key shapes from the registry.
        Assert.Equal(new HashSet<string> { m_root + "patched/data/a.ab", "db_en/items.lua" }, m_registry);
        Assert.True(patched.Has("translate_data/db_en/items.lua"));
        Assert.Equal("patched items", System.Text.Encoding.UTF8.GetString(patched.Read("translate_data/db_en/items.lua")!));
    }

    [Fact]
    public void FolderStoreFollowsAMovingRoot()
    {
        string root = m_root + "source/";
        var store = new FolderStore(() => root);
        Assert.True(store.Has("data/a.ab"));
        // The lambda captures the variable, not its value, so the existing store sees the new root
        // on its next call.
        root = m_root + "patched/translate_data/";
        Assert.False(store.Has("data/a.ab"));
        Assert.True(store.Has("db_en/items.lua"));
    }
}

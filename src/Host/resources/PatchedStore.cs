namespace Host.Resources;

/// <summary>
/// The files the patcher verified in the patch folder: the store holds a name only once the patcher has
/// registered it, whatever else lies in the folder. The registry (<see cref="BundleLoadResources.m_PatchedAssetBundles"/>)
/// keys a file by its full path, except files of the "translate_data/" area, which it keys by the part of
/// their name after "translate_data/"; <see cref="KeyOf"/> is the one place that rule lives.
/// </summary>
internal sealed class PatchedStore : ContentStore
{
    private readonly FolderStore m_folder;
    private readonly Func<HashSet<string>> m_registry;

    /// <summary>A store over the patch folder <paramref name="root"/> gives, with the registry <paramref name="registry"/> gives.</summary>
    public PatchedStore(Func<string?> root, Func<HashSet<string>> registry)
    {
        m_folder = new FolderStore(root);
        m_registry = registry;
    }

    /// <summary>The patch folder, ending in "/".</summary>
    public string Root => m_folder.Root;

    public override bool Has(string name) => m_registry().Contains(KeyOf(name));

    public override string PathOf(string name) => m_folder.PathOf(name);

    /// <summary>Enters a verified file in the registry.</summary>
    public void Register(string name) => m_registry().Add(KeyOf(name));

    /// <summary>The registry key of a content name under this store's folder.</summary>
    public string KeyOf(string name) => AssetBundlePatch.GetTranslateDataDirName(ref name) ? name : PathOf(name);
}

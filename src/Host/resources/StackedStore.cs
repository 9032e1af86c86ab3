namespace Host.Resources;

/// <summary>
/// Layers of stores, the upper ones over the lower (patched over packaged): a name comes from the first
/// layer that holds it. A name no layer holds resolves to the bottom layer, so a failed read reports where
/// the content was expected.
/// </summary>
internal sealed class StackedStore : ContentStore
{
    private readonly ContentStore[] m_layers;

    /// <summary>The layers, top first; at least one.</summary>
    public StackedStore(params ContentStore[] layers)
    {
        if (layers.Length == 0) throw new ArgumentException("a stack needs at least one store", nameof(layers));
        m_layers = layers;
    }

    public override bool Has(string name) => Array.Exists(m_layers, l => l.Has(name));

    public override string PathOf(string name) => Serving(name).PathOf(name);

    public override byte[]? Read(string name) => Serving(name).Read(name);

    /// <summary>The layer that serves <paramref name="name"/>: the first that holds it, else the bottom one.</summary>
    public ContentStore Serving(string name)
    {
        // The bottom layer serves whatever the others lack, so it is never asked (a folder would look at the disk).
        for (int i = 0; i < m_layers.Length - 1; i++)
            if (m_layers[i].Has(name)) return m_layers[i];
        return m_layers[^1];
    }
}

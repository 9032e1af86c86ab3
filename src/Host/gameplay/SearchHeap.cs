namespace Host.Gameplay;

/// <summary>
/// A binary min-heap of items keyed by (cost, tie-break number), for graph searches; it keeps its arrays
/// between searches so a search allocates nothing once they are large enough.
/// </summary>
internal sealed class SearchHeap
{
    private double[] m_keys = new double[64];
    private int[] m_ties = new int[64];
    private int[] m_items = new int[64];
    private int m_count;

    public int Count => m_count;

    /// <summary>The smallest cost waiting; only when <see cref="Count"/> is not 0.</summary>
    public double PeekKey => m_keys[0];

    public void Clear() => m_count = 0;

    public void Push(double key, int tie, int item)
    {
        if (m_count == m_keys.Length) Grow();
        int i = m_count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Less(key, tie, m_keys[parent], m_ties[parent])) break;
            Move(parent, i);
            i = parent;
        }
        Set(i, key, tie, item);
    }

    /// <summary>Adds an item without ordering; call <see cref="Restore"/> before the next push or pop.</summary>
    public void Add(double key, int tie, int item)
    {
        if (m_count == m_keys.Length) Grow();
        Set(m_count++, key, tie, item);
    }

    /// <summary>Orders the heap after <see cref="Add"/> calls, in linear time.</summary>
    public void Restore()
    {
        for (int i = m_count / 2 - 1; i >= 0; i--) SiftDown(i, m_keys[i], m_ties[i], m_items[i], m_count);
    }

    public void Pop(out double key, out int item)
    {
        key = m_keys[0];
        item = m_items[0];
        int last = --m_count;
        if (last == 0) return;
        SiftDown(0, m_keys[last], m_ties[last], m_items[last], last);
    }

    private void SiftDown(int i, double k, int t, int it, int count)
    {
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Less(m_keys[child + 1], m_ties[child + 1], m_keys[child], m_ties[child])) child++;
            if (!Less(m_keys[child], m_ties[child], k, t)) break;
            Move(child, i);
            i = child;
        }
        Set(i, k, t, it);
    }

    private void Grow()
    {
        Array.Resize(ref m_keys, m_count * 2);
        Array.Resize(ref m_ties, m_count * 2);
        Array.Resize(ref m_items, m_count * 2);
    }

    private static bool Less(double k1, int t1, double k2, int t2) => k1 < k2 || (k1 == k2 && t1 < t2);

    private void Move(int from, int to)
    {
        m_keys[to] = m_keys[from];
        m_ties[to] = m_ties[from];
        m_items[to] = m_items[from];
    }

    private void Set(int i, double key, int tie, int item)
    {
        m_keys[i] = key;
        m_ties[i] = tie;
        m_items[i] = item;
    }
}

using System.Numerics;
using Engine;

namespace Host.Gameplay;

/// <summary>
/// Answers <see cref="NavPath2D.FindPath"/> with one graph search towards the end point instead of one per
/// waypoint visible from the start, and still gives the very route (same points, same tie-breaking) that the
/// search-per-start-waypoint rule gives with its single-precision costs.
/// <para>
/// The rule scores every pair (s, e) of a waypoint s visible from the start and a waypoint e visible from the
/// end as costE + (costS + graph cost s→e) in single precision, and keeps the first pair (starts in list order,
/// then ends in list order) with the smallest score. A search backwards from all end-visible waypoints at
/// once (in double precision) gives every start waypoint's best score up to the rounding of a float sum of at
/// most n + 2 terms; only the start waypoints whose score lies within that rounding of the best one can
/// hold the first smallest pair. For those (usually one) the exact single-precision search of the rule runs,
/// in list order, and settles the pair and its route exactly as the rule does.
/// </para>
/// <para>
/// Visibility is tested lazily: an end-side waypoint when the backward search reaches its cost, a start-side
/// waypoint when its score could still matter. Scratch arrays are kept between queries; the result list is the
/// only allocation a query makes. Links to a missing node and links whose cost is negative or not a number are
/// ignored (logged once): a negative cost could keep the search improving forever.
/// </para>
/// </summary>
internal sealed class NavPathPlanner
{
    private const sbyte Unknown = 0, Visible = 1, Blocked = 2;

    private readonly NavPath2D m_nav;
    private readonly SearchHeap m_heap = new();
    private int m_n;
    private Vector2 m_start, m_end;
    private float[] m_costS = [], m_costE = [];
    private sbyte[] m_visS = [], m_visE = [];
    private double[] m_back = [];
    private bool[] m_settled = [], m_inList = [];
    private int[] m_candidates = [], m_route = [];
    private double[] m_candidateScore = [];
    private int[] m_revStart = [], m_revFrom = [], m_fill = [];
    private double[] m_revCost = [];
    private float[] m_side = [];
    private bool m_loggedBadLink;

    internal NavPathPlanner(NavPath2D nav) => m_nav = nav;

    internal List<Vector2> FindPath(Vector2 start, Vector2 end)
    {
        var result = new List<Vector2>();
        if (!IsFinite(start) || !IsFinite(end) || !IsBlocked(start, end))
        {
            result.Add(end);
            return result;
        }
        Prepare(start, end);
        int routeLength = FindRoute();
        var nodes = m_nav.nodes;
        for (int i = 0; i < routeLength; i++) result.Add(nodes[m_route[i]].Point);
        result.Add(end);
        return result;
    }

    /// <summary>The exact single-precision search from node <paramref name="start"/> over the node fields.</summary>
    internal void BuildDistance(int start)
    {
        EnsureCapacity(m_nav.nodes.Count);
        RunForwardSearch(start);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Prepare(Vector2 start, Vector2 end)
    {
        m_start = start;
        m_end = end;
        var nodes = m_nav.nodes;
        m_n = nodes.Count;
        EnsureCapacity(m_n);
        for (int i = 0; i < m_n; i++)
        {
            var p = nodes[i]?.Point ?? default;
            m_costS[i] = Vector2.Distance(start, p);
            m_costE[i] = Vector2.Distance(end, p);
            m_visS[i] = Unknown;
            m_visE[i] = Unknown;
        }
        BuildReverseLinks();
    }

    /// <summary>Finds the route; its node indices are left in <see cref="m_route"/>. Returns its length (0: none).</summary>
    private int FindRoute()
    {
        int count = CollectCandidates();
        if (count == 0) return 0;
        int length = ScoreStarts(m_candidates.AsSpan(0, count), out bool found);
        if (found) return length;
        // Only when scores reach the float range's end do the two precisions disagree on what is reachable;
        // then every visible start waypoint is scored exactly.
        count = 0;
        for (int i = 0; i < m_n; i++)
            if (IsVisibleFromStart(i)) m_candidates[count++] = i;
        return ScoreStarts(m_candidates.AsSpan(0, count), out _);
    }

    /// <summary>
    /// The backward search from every end-visible waypoint; collects, in list order, the start-visible
    /// waypoints whose best score may be the smallest. Returns their count.
    /// </summary>
    private int CollectCandidates()
    {
        int n = m_n;
        // A float sum of k non-negative terms is within (k - 1) units of rounding (2^-24 each) of the real sum;
        // twice that bound and some keeps the double-precision side on the safe side.
        double tol = (n + 8) * Math.ScaleB(1.0, -22);
        const double tiny = 1e-30;
        var back = m_back;
        for (int i = 0; i < n; i++)
        {
            back[i] = double.PositiveInfinity;
            m_settled[i] = false;
        }
        var heap = m_heap;
        heap.Clear();
        // Sources enter as "maybe" entries keyed by their distance to the end; visibility is tested when
        // one comes up, so waypoints farther from the end than the best score are never tested.
        for (int i = 0; i < n; i++) heap.Push(m_costE[i], 0, -(i + 1));

        double bestUpper = double.PositiveInfinity;
        int count = 0;
        while (heap.Count > 0)
        {
            double key = heap.PeekKey;
            if (key * (1 - tol) - tiny > bestUpper) break;
            heap.Pop(out _, out int item);
            if (item < 0)
            {
                int e = -item - 1;
                if (key < back[e] && IsVisibleFromEnd(e))
                {
                    back[e] = key;
                    heap.Push(key, 0, e);
                }
                continue;
            }
            int v = item;
            if (m_settled[v] || key > back[v]) continue;
            m_settled[v] = true;
            double score = m_costS[v] + back[v];
            if (score * (1 - tol) - tiny <= bestUpper && IsVisibleFromStart(v))
            {
                m_candidates[count] = v;
                m_candidateScore[count] = score;
                count++;
                bestUpper = Math.Min(bestUpper, score * (1 + tol) + tiny);
            }
            for (int r = m_revStart[v]; r < m_revStart[v + 1]; r++)
            {
                int u = m_revFrom[r];
                double nd = back[v] + m_revCost[r];
                if (nd < back[u])
                {
                    back[u] = nd;
                    heap.Push(nd, 0, u);
                }
            }
        }
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (m_candidateScore[i] * (1 - tol) - tiny <= bestUpper) m_candidates[kept++] = m_candidates[i];
        Array.Sort(m_candidates, 0, kept);
        return kept;
    }

    /// <summary>
    /// Scores the pairs of the given start waypoints (in list order) with every end waypoint exactly as the
    /// route rule does, leaving the winner's route in <see cref="m_route"/>.
    /// </summary>
    private int ScoreStarts(ReadOnlySpan<int> starts, out bool found)
    {
        var nodes = m_nav.nodes;
        float best = float.MaxValue;
        int length = 0;
        found = false;
        foreach (int s in starts)
        {
            ResetSearchState();
            RunForwardSearch(s);
            float costS = m_costS[s];
            for (int e = 0; e < m_n; e++)
            {
                var node = nodes[e];
                if (node == null) continue;
                float d = node.distance;
                float costE = m_costE[e];
                // A score is never below its costE, so an end waypoint at least as far as the best score
                // cannot win and needs no visibility test.
                if (d == float.MaxValue || !(costE < best) || !IsVisibleFromEnd(e)) continue;
                float total = costE + (costS + d);
                if (total < best)
                {
                    best = total;
                    length = CopyRoute(node);
                    found = true;
                }
            }
        }
        return length;
    }

    private int CopyRoute(NavPathNode last)
    {
        int length = 0;
        var nodes = m_nav.nodes;
        for (var n = last; n != null && length < m_n; n = n.previous)
        {
            // Index should be the node's place in the list; look the node up when authored data says otherwise.
            int index = (uint)n.Index < (uint)m_n && ReferenceEquals(nodes[n.Index], n) ? n.Index : nodes.IndexOf(n);
            if (index < 0) break;
            m_route[length++] = index;
        }
        Array.Reverse(m_route, 0, length);
        return length;
    }

    private void ResetSearchState()
    {
        foreach (var node in m_nav.nodes)
        {
            if (node == null) continue;
            node.previous = null;
            node.distance = float.MaxValue;
        }
    }

    /// <summary>
    /// The shortest-path search of the route rule, on the node fields: entries keyed by (cost, insertion number),
    /// an improved node re-entered only when it is not waiting already (a waiting one keeps its old key).
    /// </summary>
    private void RunForwardSearch(int start)
    {
        var nodes = m_nav.nodes;
        int n = nodes.Count;
        var heap = m_heap;
        heap.Clear();
        Array.Clear(m_inList, 0, n);
        var first = nodes[start];
        if (first == null) return;
        first.distance = 0;
        int counter = 0;
        heap.Push(0, counter++, start);
        m_inList[start] = true;
        while (heap.Count > 0)
        {
            heap.Pop(out _, out int i);
            m_inList[i] = false;
            var node = nodes[i];
            var links = node.Link;
            var costs = node.Distance;
            if (links == null || costs == null) continue;
            int linkCount = links.Count;
            for (int k = 0; k < linkCount; k++)
            {
                int j = links[k];
                if (!IsUsableLink(nodes, j, costs, k)) continue;
                var next = nodes[j];
                float candidate = node.distance + costs[k];
                if (next.distance > candidate)
                {
                    next.distance = candidate;
                    next.previous = node;
                    if (!m_inList[j])
                    {
                        heap.Push(candidate, counter++, j);
                        m_inList[j] = true;
                    }
                }
            }
        }
    }

    private bool IsUsableLink(List<NavPathNode> nodes, int target, List<float> costs, int k)
    {
        if ((uint)target < (uint)nodes.Count && nodes[target] != null && k < costs.Count && costs[k] >= 0) return true;
        if (!m_loggedBadLink)
        {
            m_loggedBadLink = true;
            EngineLog.Error($"NavPath2D on {m_nav.Name}: a link to a missing node or with a negative or missing cost is ignored");
        }
        return false;
    }

    /// <summary>The links turned around (who links to each node), in compressed rows.</summary>
    private void BuildReverseLinks()
    {
        var nodes = m_nav.nodes;
        int n = m_n;
        Array.Clear(m_revStart, 0, n + 1);
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            if (node?.Link == null || node.Distance == null) continue;
            for (int k = 0; k < node.Link.Count; k++)
            {
                if (!IsUsableLink(nodes, node.Link[k], node.Distance, k)) continue;
                m_revStart[node.Link[k] + 1]++;
                total++;
            }
        }
        for (int i = 0; i < n; i++) m_revStart[i + 1] += m_revStart[i];
        if (m_revFrom.Length < total)
        {
            m_revFrom = new int[total];
            m_revCost = new double[total];
        }
        var fill = m_fill;
        Array.Copy(m_revStart, fill, n);
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            if (node?.Link == null || node.Distance == null) continue;
            for (int k = 0; k < node.Link.Count; k++)
            {
                int j = node.Link[k];
                if (!IsUsableLink(nodes, j, node.Distance, k)) continue;
                int slot = fill[j]++;
                m_revFrom[slot] = i;
                m_revCost[slot] = node.Distance[k];
            }
        }
    }

    private bool IsVisibleFromStart(int i)
    {
        if (m_visS[i] == Unknown) m_visS[i] = IsBlocked(m_start, PointOf(i)) ? Blocked : Visible;
        return m_visS[i] == Visible;
    }

    private bool IsVisibleFromEnd(int i)
    {
        if (m_visE[i] == Unknown) m_visE[i] = IsBlocked(m_end, PointOf(i)) ? Blocked : Visible;
        return m_visE[i] == Visible;
    }

    private Vector2 PointOf(int i) => m_nav.nodes[i]?.Point ?? default;

    /// <summary>
    /// True when segment a–b crosses any obstacle edge, by the same arithmetic as
    /// <see cref="NavPath2D.IsIntersecting"/>; the side of each vertex against a–b is worked out once per
    /// vertex instead of twice per edge, and the second test runs only for edges whose ends lie on
    /// opposite sides.
    /// </summary>
    private bool IsBlocked(Vector2 a, Vector2 b)
    {
        float dy = b.Y - a.Y, dx = b.X - a.X;
        foreach (var poly in m_nav.polygons)
        {
            var pts = poly?.Polygon;
            if (pts == null) continue;
            int count = pts.Count;
            if (count == 0) continue;
            if (m_side.Length < count) m_side = new float[Math.Max(count, m_side.Length * 2)];
            var side = m_side;
            for (int k = 0; k < count; k++)
            {
                var v = pts[k];
                side[k] = dy * (v.X - a.X) - dx * (v.Y - a.Y);
            }
            for (int k = 0; k < count; k++)
            {
                int k2 = k + 1 == count ? 0 : k + 1;
                float s1 = side[k], s2 = side[k2];
                if (!((s1 > 0 && s2 < 0) || (s1 < 0 && s2 > 0))) continue;
                var b1 = pts[k];
                var b2 = pts[k2];
                float t1 = (a.X - b1.X) * (b2.Y - b1.Y) - (a.Y - b1.Y) * (b2.X - b1.X);
                float t2 = (b.X - b1.X) * (b2.Y - b1.Y) - (b.Y - b1.Y) * (b2.X - b1.X);
                if ((t1 > 0 && t2 < 0) || (t1 < 0 && t2 > 0)) return true;
            }
        }
        return false;
    }

    private void EnsureCapacity(int n)
    {
        if (m_costS.Length >= n && m_revStart.Length >= n + 1) return;
        int size = Math.Max(n, 16);
        m_costS = new float[size];
        m_costE = new float[size];
        m_visS = new sbyte[size];
        m_visE = new sbyte[size];
        m_back = new double[size];
        m_settled = new bool[size];
        m_inList = new bool[size];
        m_candidates = new int[size];
        m_candidateScore = new double[size];
        m_route = new int[size];
        m_revStart = new int[size + 1];
        m_fill = new int[size];
    }
}

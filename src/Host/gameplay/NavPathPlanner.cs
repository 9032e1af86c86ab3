using System.Numerics;
using System.Runtime.InteropServices;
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
    private int[] m_revStart = [], m_revFrom = [], m_fwdStart = [], m_fwdTo = [], m_prev = [], m_fill = [];
    private float[] m_fwdCost = [], m_dist = [];
    private double[] m_revCost = [], m_lower = [];
    private float[] m_side = [];
    private Box[] m_boxes = [];
    private int m_boxCount;
    private double m_bestUpper;
    private bool m_loggedBadLink;

    internal NavPathPlanner(NavPath2D nav) => m_nav = nav;

    internal List<Vector2> FindPath(Vector2 start, Vector2 end)
    {
        var result = new List<Vector2>();
        if (IsFinite(start) && IsFinite(end)) PrepareObstacles();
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
        m_n = m_nav.nodes.Count;
        EnsureCapacity(m_n);
        BuildLinkRows();
        var nodes = m_nav.nodes;
        for (int i = 0; i < m_n; i++)
        {
            m_dist[i] = nodes[i]?.distance ?? float.MaxValue;
            m_prev[i] = nodes[i]?.previous is { } p ? IndexOf(p) : -1;
        }
        RunForwardSearch(start, double.PositiveInfinity);
        WriteBack();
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
        bool metric = BuildLinkRows();
        // When no link is cheaper than the straight line between its nodes, the straight line from the start
        // bounds the start side of every route through a node (a hair less, for the rounding of the
        // single-precision costs), which steers the backward search towards the start.
        for (int i = 0; i < m_n; i++)
            m_lower[i] = metric && IsFinite(PointOf(i)) ? Distance(start, PointOf(i)) * (1 - 1e-6) : 0;
    }

    private static double Distance(Vector2 a, Vector2 b)
    {
        double dx = (double)a.X - b.X, dy = (double)a.Y - b.Y;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Finds the route; its node indices are left in <see cref="m_route"/>. Returns its length (0: none).</summary>
    private int FindRoute()
    {
        int count = CollectCandidates();
        if (count == 0) return 0;
        int length = ScoreStarts(m_candidates.AsSpan(0, count), m_bestUpper, out bool found);
        if (found) return length;
        // Only when scores reach the float range's end do the two precisions disagree on what is reachable;
        // then every visible start waypoint is scored exactly.
        count = 0;
        for (int i = 0; i < m_n; i++)
            if (IsVisibleFromStart(i)) m_candidates[count++] = i;
        return ScoreStarts(m_candidates.AsSpan(0, count), double.PositiveInfinity, out _);
    }

    /// <summary>
    /// The backward search from every end-visible waypoint, ordered by cost to the end plus the start-side
    /// bound; collects, in list order, the start-visible waypoints whose best score may be the smallest.
    /// Returns their count.
    /// </summary>
    private int CollectCandidates()
    {
        int n = m_n;
        // A float sum of k non-negative terms is within (k - 1) units of rounding (2^-24 each) of the real sum;
        // twice that bound and some keeps the double-precision side on the safe side.
        double tol = (n + 8) * Math.ScaleB(1.0, -22);
        const double tiny = 1e-30;
        var back = m_back;
        var lower = m_lower;
        for (int i = 0; i < n; i++)
        {
            back[i] = double.PositiveInfinity;
            m_settled[i] = false;
        }
        var heap = m_heap;
        heap.Clear();
        // Sources enter as "maybe" entries; visibility is tested when one comes up, so waypoints whose every
        // route costs more than the best score are never tested.
        for (int i = 0; i < n; i++)
            if (float.IsFinite(m_costE[i])) heap.Add(m_costE[i] + lower[i], 0, -(i + 1));
        heap.Restore();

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
                if (m_costE[e] < back[e] && IsVisibleFromEnd(e))
                {
                    back[e] = m_costE[e];
                    heap.Push(back[e] + lower[e], 0, e);
                }
                continue;
            }
            int v = item;
            if (m_settled[v] || key > back[v] + lower[v]) continue;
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
                    heap.Push(nd + lower[u], 0, u);
                }
            }
        }
        m_bestUpper = bestUpper;
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (m_candidateScore[i] * (1 - tol) - tiny <= bestUpper) m_candidates[kept++] = m_candidates[i];
        Array.Sort(m_candidates, 0, kept);
        return kept;
    }

    /// <summary>
    /// Scores the pairs of the given start waypoints (in list order) with every end waypoint exactly as the
    /// route rule does, leaving the winner's route in <see cref="m_route"/>. <paramref name="upper"/> bounds
    /// the winner's score from above; pairs certainly above it are skipped.
    /// </summary>
    private int ScoreStarts(ReadOnlySpan<int> starts, double upper, out bool found)
    {
        float best = float.MaxValue;
        int length = 0, winner = -1, searched = -1;
        found = false;
        var dist = m_dist;
        foreach (int s in starts)
        {
            float costS = m_costS[s];
            // Graph costs from s at or above this cannot be part of the winner (see RunForwardSearch).
            double bound = (upper * (1 + 1e-6) + 1e-30) - costS;
            if (!(bound > 0)) continue;
            Array.Fill(dist, float.MaxValue, 0, m_n);
            Array.Fill(m_prev, -1, 0, m_n);
            RunForwardSearch(s, bound);
            searched = s;
            for (int e = 0; e < m_n; e++)
            {
                float d = dist[e];
                float costE = m_costE[e];
                // A score is never below its costE, so an end waypoint at least as far as the best score
                // cannot win; nor can one whose score is above the backward search's bound of the winner's.
                // Neither needs a visibility test.
                if (d == float.MaxValue || !(d < bound) || !(costE < best)) continue;
                if (((double)costE + costS + d) * (1 - 1e-6) > upper || !IsVisibleFromEnd(e)) continue;
                float total = costE + (costS + d);
                if (total < best)
                {
                    best = total;
                    length = CopyRoute(e);
                    winner = s;
                    found = true;
                }
            }
        }
        // The nodes are left holding the search from the winning start waypoint (as far as it went).
        if (winner >= 0 && winner != searched)
        {
            Array.Fill(dist, float.MaxValue, 0, m_n);
            Array.Fill(m_prev, -1, 0, m_n);
            RunForwardSearch(winner, (upper * (1 + 1e-6) + 1e-30) - m_costS[winner]);
        }
        if (searched >= 0) WriteBack();
        return length;
    }

    private int CopyRoute(int last)
    {
        int length = 0;
        for (int i = last; i >= 0 && length < m_n; i = m_prev[i]) m_route[length++] = i;
        Array.Reverse(m_route, 0, length);
        return length;
    }

    private int IndexOf(NavPathNode node)
    {
        var nodes = m_nav.nodes;
        // Index should be the node's place in the list; look the node up when authored data says otherwise.
        return (uint)node.Index < (uint)nodes.Count && ReferenceEquals(nodes[node.Index], node) ? node.Index : nodes.IndexOf(node);
    }

    /// <summary>Copies the search state into the node fields scripts read.</summary>
    private void WriteBack()
    {
        var nodes = m_nav.nodes;
        for (int i = 0; i < m_n; i++)
        {
            var node = nodes[i];
            if (node == null) continue;
            node.distance = m_dist[i];
            node.previous = m_prev[i] >= 0 ? nodes[m_prev[i]] : null;
        }
    }

    /// <summary>
    /// The shortest-path search of the route rule, on <see cref="m_dist"/> and <see cref="m_prev"/>: entries keyed
    /// by (cost, insertion number), an improved node re-entered only when it is not waiting already (a waiting
    /// one keeps its old key), links followed in their stored order.
    /// <para>
    /// The search stops early once no waiting node costs less than <paramref name="bound"/>: from then on every
    /// cost it could still set is at least the bound (costs never fall along a link), so nodes below the bound
    /// already hold their final cost and predecessor, exactly as if the search had run to its end, and nodes at
    /// or above it are of no interest to the caller.
    /// </para>
    /// </summary>
    private void RunForwardSearch(int start, double bound)
    {
        var heap = m_heap;
        heap.Clear();
        var inList = m_inList;
        Array.Clear(inList, 0, m_n);
        if (m_nav.nodes[start] == null) return;
        var dist = m_dist;
        var prev = m_prev;
        var to = m_fwdTo;
        var cost = m_fwdCost;
        dist[start] = 0;
        int counter = 0;
        heap.Push(0, counter++, start);
        inList[start] = true;
        int below = 0 < bound ? 1 : 0; // waiting nodes that cost less than the bound
        while (heap.Count > 0 && below > 0)
        {
            heap.Pop(out _, out int i);
            inList[i] = false;
            float di = dist[i];
            if (di < bound) below--;
            for (int r = m_fwdStart[i], end = m_fwdStart[i + 1]; r < end; r++)
            {
                int j = to[r];
                float candidate = di + cost[r];
                if (dist[j] > candidate)
                {
                    bool wasBelow = inList[j] && dist[j] < bound;
                    dist[j] = candidate;
                    prev[j] = i;
                    if (!wasBelow && candidate < bound) below++;
                    if (!inList[j])
                    {
                        heap.Push(candidate, counter++, j);
                        inList[j] = true;
                    }
                }
            }
        }
    }

    private bool IsUsableLink(List<NavPathNode> nodes, int target, ReadOnlySpan<float> costs, int k)
    {
        if ((uint)target < (uint)nodes.Count && nodes[target] != null && k < costs.Length && costs[k] >= 0) return true;
        if (!m_loggedBadLink)
        {
            m_loggedBadLink = true;
            EngineLog.Error($"NavPath2D on {m_nav.Name}: a link to a missing node or with a negative or missing cost is ignored");
        }
        return false;
    }

    /// <summary>
    /// The usable links in compressed rows, in stored order and turned around (who links to each node). True
    /// when no link costs less than the straight line between its nodes.
    /// </summary>
    private bool BuildLinkRows()
    {
        var nodes = m_nav.nodes;
        int n = m_n;
        bool metric = true;
        Array.Clear(m_revStart, 0, n + 1);
        int total = 0;
        m_fwdStart[0] = 0;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            if (node?.Link != null && node.Distance != null)
            {
                var links = CollectionsMarshal.AsSpan(node.Link);
                var costs = CollectionsMarshal.AsSpan(node.Distance);
                if (m_fwdTo.Length < total + links.Length)
                {
                    int size = Math.Max(total + links.Length, 2 * m_fwdTo.Length);
                    Array.Resize(ref m_fwdTo, size);
                    Array.Resize(ref m_fwdCost, size);
                }
                for (int k = 0; k < links.Length; k++)
                {
                    int j = links[k];
                    if (!IsUsableLink(nodes, j, costs, k)) continue;
                    m_fwdTo[total] = j;
                    m_fwdCost[total] = costs[k];
                    total++;
                    m_revStart[j + 1]++;
                    double dx = (double)node.Point.X - nodes[j].Point.X, dy = (double)node.Point.Y - nodes[j].Point.Y;
                    double c = costs[k];
                    if (!(c * c >= (dx * dx + dy * dy) * (1 - 2e-6))) metric = false;
                }
            }
            m_fwdStart[i + 1] = total;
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
            for (int r = m_fwdStart[i]; r < m_fwdStart[i + 1]; r++)
            {
                int slot = fill[m_fwdTo[r]]++;
                m_revFrom[slot] = i;
                m_revCost[slot] = m_fwdCost[r];
            }
        return metric;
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

    /// <summary>Each obstacle's bounding box (centre and half extents), worked out once per query.</summary>
    private void PrepareObstacles()
    {
        var polygons = m_nav.polygons;
        if (m_boxes.Length < polygons.Count) m_boxes = new Box[Math.Max(polygons.Count, 2 * m_boxes.Length)];
        for (int p = 0; p < polygons.Count; p++)
        {
            var pts = polygons[p]?.Polygon;
            if (pts == null || pts.Count == 0)
            {
                m_boxes[p] = new Box(0, 0, -1, -1);
                continue;
            }
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            foreach (var v in CollectionsMarshal.AsSpan(pts))
            {
                x0 = MathF.Min(x0, v.X); x1 = MathF.Max(x1, v.X);
                y0 = MathF.Min(y0, v.Y); y1 = MathF.Max(y1, v.Y);
            }
            // A box with a non-finite corner never certifies anything (its test below is false), so such a
            // polygon always gets the full test.
            m_boxes[p] = new Box(((double)x0 + x1) / 2, ((double)y0 + y1) / 2, ((double)x1 - x0) / 2, ((double)y1 - y0) / 2);
        }
        m_boxCount = polygons.Count;
    }

    /// <summary>
    /// True when segment a–b crosses any obstacle edge, by the same single-precision arithmetic as
    /// <see cref="NavPath2D.IsIntersecting"/>, with two shortcuts that cannot change the answer:
    /// <list type="bullet">
    /// <item>An obstacle whose bounding box lies on one side of the line through a and b, farther than that
    /// arithmetic's rounding can reach, has every vertex on that side also in single precision, so no edge
    /// passes the first half of the test.</item>
    /// <item>For the others, the side of each vertex is worked out once per vertex instead of twice per edge,
    /// and the second half runs only for edges whose ends lie on opposite sides.</item>
    /// </list>
    /// </summary>
    private bool IsBlocked(Vector2 a, Vector2 b)
    {
        float dy = b.Y - a.Y, dx = b.X - a.X;
        double ddx = (double)b.X - a.X, ddy = (double)b.Y - a.Y;
        double adx = Math.Abs(ddx), ady = Math.Abs(ddy);
        var polygons = m_nav.polygons;
        var boxes = m_boxes;
        for (int p = 0; p < m_boxCount; p++)
        {
            ref readonly var box = ref boxes[p];
            if (box.Hx < 0) continue;
            double ox = box.Cx - a.X, oy = box.Cy - a.Y;
            double side = ddy * ox - ddx * oy;
            double spread = ady * box.Hx + adx * box.Hy;
            double rounding = SideRounding * (ady * (Math.Abs(ox) + box.Hx) + adx * (Math.Abs(oy) + box.Hy));
            if (Math.Abs(side) > spread + rounding) continue;
            if (PolygonBlocks(CollectionsMarshal.AsSpan(polygons[p]!.Polygon), a, b, dx, dy)) return true;
        }
        return false;
    }

    /// <summary>
    /// Bound of the rounding error of one vertex side value in single precision, relative to its two
    /// products' size (three roundings of 2^-24 each and the differences' own), with room to spare.
    /// </summary>
    private const double SideRounding = 8.0 / (1 << 24);

    private bool PolygonBlocks(ReadOnlySpan<Vector2> pts, Vector2 a, Vector2 b, float dx, float dy)
    {
        int count = pts.Length;
        if (m_side.Length < count) m_side = new float[Math.Max(count, m_side.Length * 2)];
        var side = m_side.AsSpan(0, count);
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
        return false;
    }

    private readonly record struct Box(double Cx, double Cy, double Hx, double Hy);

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
        m_fwdStart = new int[size + 1];
        m_prev = new int[size];
        m_dist = new float[size];
        m_lower = new double[size];
        m_fill = new int[size];
    }
}

using System.Numerics;

namespace Engine.Scene3D.Navigation;

public sealed partial class NavMesh
{
    /// <summary>Reused buffers so that path queries allocate nothing once warmed up (main thread only).</summary>
    private sealed class QueryScratch
    {
        /// <summary>
        /// G, Parent and Entry count for triangle t only while Stamp[t] equals Generation;
        /// otherwise they are left over from an earlier query. That spares clearing the arrays each
        /// time.
        /// </summary>
        public readonly float[] G;
        public readonly int[] Parent;
        public readonly int[] ParentEdge;
        public readonly Vector3[] Entry;
        public readonly int[] Stamp;
        public readonly int[] Closed;
        public int Generation;
        public (float F, int Tri)[] Heap;
        public int HeapCount;
        public readonly List<int> Corridor = [];
        public Vector3[] Left = new Vector3[64];
        public Vector3[] Right = new Vector3[64];

        public QueryScratch(int n)
        {
            G = new float[n]; Parent = new int[n]; ParentEdge = new int[n]; Entry = new Vector3[n];
            Stamp = new int[n]; Closed = new int[n]; Heap = new (float, int)[Math.Max(16, n * 2)];
        }

        /// <summary>
        /// Binary min-heap on F. A cheaper route pushes its triangle again instead of updating the
        /// old entry, so CalculatePath skips triangles already closed when they come out.
        /// </summary>
        public void Push(float f, int t)
        {
            if (HeapCount == Heap.Length) Array.Resize(ref Heap, Heap.Length * 2);
            int i = HeapCount++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (Heap[p].F <= f) break;
                Heap[i] = Heap[p];
                i = p;
            }
            Heap[i] = (f, t);
        }

        /// <summary>
        /// The caller must check HeapCount &gt; 0 first. The last entry refills the gap at the
        /// root: with F values 1, 3, 2 the 1 is returned and 2, being less than 3, becomes the
        /// root.
        /// </summary>
        public (float F, int Tri) Pop()
        {
            var top = Heap[0];
            var last = Heap[--HeapCount];
            int i = 0;
            while (true)
            {
                int l = i * 2 + 1;
                if (l >= HeapCount) break;
                int r = l + 1;
                int m = r < HeapCount && Heap[r].F < Heap[l].F ? r : l;
                if (Heap[m].F >= last.F) break;
                Heap[i] = Heap[m];
                i = m;
            }
            if (HeapCount > 0) Heap[i] = last;
            return top;
        }
    }

    private readonly QueryScratch _scratch;

    /// <summary>
    /// Plans a path from start to end over the usable triangles and writes its corners (start and end
    /// included) into corners. When the end cannot be reached the path ends at the reachable point
    /// nearest to it (Partial); when the start is off the mesh there is no path (Invalid).
    /// </summary>
    public NavPathStatus CalculatePath(Vector3 start, Vector3 end, int areaMask, List<Vector3> corners)
    {
        corners.Clear();
        if (!SamplePosition(start, 1f, areaMask, out var s, out int startTri)) return NavPathStatus.Invalid;
        // On failure endTri is -1, which matches no triangle, so the search runs through
        // everything reachable from the start and settles for the nearest triangle.
        bool endOnMesh = SamplePosition(end, 1f, areaMask, out var e, out int endTri);
        if (!endOnMesh) e = end;

        var sc = _scratch;
        // New arrays hold zeros, so numbering starts at 1 to keep triangles from looking visited.
        // The stamps are wiped before the counter can overflow.
        sc.Generation++;
        if (sc.Generation == int.MaxValue) { Array.Clear(sc.Stamp); Array.Clear(sc.Closed); sc.Generation = 1; }
        int gen = sc.Generation;
        sc.HeapCount = 0;
        sc.G[startTri] = 0; sc.Parent[startTri] = -1; sc.ParentEdge[startTri] = -1; sc.Entry[startTri] = s; sc.Stamp[startTri] = gen;
        sc.Push(Vector3.Distance(s, e), startTri);
        int reached = -1, nearest = startTri;
        float nearestH = DistanceToTriangle(e, startTri);
        while (sc.HeapCount > 0)
        {
            var (f, t) = sc.Pop();
            if (sc.Closed[t] == gen) continue;
            sc.Closed[t] = gen;
            if (t == endTri) { reached = t; break; }
            float h = DistanceToTriangle(e, t);
            if (h < nearestH) { nearestH = h; nearest = t; }
            for (int k = 0; k < 3; k++)
            {
                int nb = Neighbours[t * 3 + k];
                if (nb < 0 || !IsUsable(nb, areaMask) || sc.Closed[nb] == gen) continue;
                // Routes are costed through edge midpoints, an estimate used to choose the
                // corridor; StringPull works out the real corners.
                var entry = (Vertex(t, k) + Vertex(t, (k + 1) % 3)) * 0.5f;
                float g = sc.G[t] + Vector3.Distance(sc.Entry[t], entry);
                // An old stamp means G[nb] is stale and must not be compared.
                if (sc.Stamp[nb] == gen && g >= sc.G[nb]) continue;
                sc.Stamp[nb] = gen; sc.G[nb] = g; sc.Parent[nb] = t; sc.ParentEdge[nb] = k; sc.Entry[nb] = entry;
                sc.Push(g + Vector3.Distance(entry, e), nb);
            }
        }

        var status = NavPathStatus.Complete;
        int last = reached;
        if (last < 0)
        {
            last = nearest;
            e = ClosestPointOnTriangle(e, Vertex(last, 0), Vertex(last, 1), Vertex(last, 2));
            status = NavPathStatus.Partial;
        }
        else if (!endOnMesh) status = NavPathStatus.Partial;

        // Corridor from start to the last triangle, then pull the string through its portals.
        var corridor = sc.Corridor;
        corridor.Clear();
        for (int t = last; t >= 0; t = sc.Parent[t]) corridor.Add(t);
        corridor.Reverse();
        StringPull(s, e, corridor, corners);
        Shortcut(corners, areaMask);
        return status;
    }

    private float DistanceToTriangle(Vector3 p, int t) =>
        Vector3.Distance(p, ClosestPointOnTriangle(p, Vertex(t, 0), Vertex(t, 1), Vertex(t, 2)));

    /// <summary>
    /// Funnel algorithm: from the apex it keeps the tightest left and right limits so far; when one
    /// side crosses the other, the crossed limit becomes a corner and the new apex. Start and end
    /// are portals of zero width, so the last one forces any bend still needed.
    /// </summary>
    private void StringPull(Vector3 start, Vector3 end, List<int> corridor, List<Vector3> corners)
    {
        var sc = _scratch;
        int np = corridor.Count + 1;
        // Start, end and one portal between neighbouring triangles: a corridor of 3 needs 4 slots.
        if (sc.Left.Length < np) { sc.Left = new Vector3[np * 2]; sc.Right = new Vector3[np * 2]; }
        var left = sc.Left; var right = sc.Right;
        left[0] = right[0] = start;
        int count = 1;
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            int t = corridor[i], next = corridor[i + 1];
            int k = 0;
            while (k < 3 && Neighbours[t * 3 + k] != next) k++;
            if (k == 3) continue;
            var a = Vertex(t, k); var b = Vertex(t, (k + 1) % 3);
            var c = Centroid(t);
            var mid = (a + b) * 0.5f;
            // Seen from the centroid through the edge, the positive side of Cross2 is right. With
            // c (0,0), mid (0,2) and a (1,2) as X, Z the result is 2, so a goes right.
            if (Cross2(c, mid, a) > 0) { right[count] = a; left[count] = b; }
            else { right[count] = b; left[count] = a; }
            count++;
        }
        left[count] = right[count] = end;
        count++;

        corners.Add(start);
        Vector3 apex = start, pl = left[0], pr = right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var l = left[i]; var r = right[i];
            if (Cross2(apex, pr, r) <= 0)
            {
                // A limit still at the apex takes the first point offered; otherwise r must stay
                // right of pl. With apex (0,0), pl (1,4), pr (3,4) and r (0,8) as X, Z, the two
                // crosses are -24 and -8, so pl becomes a corner.
                if (Near(apex, pr) || Cross2(apex, pl, r) > 0) { pr = r; rightIndex = i; }
                else
                {
                    AddCorner(corners, pl);
                    apex = pl; apexIndex = leftIndex;
                    pl = pr = apex; leftIndex = rightIndex = apexIndex;
                    // Resumes at the portal after the new apex, since later limits were measured
                    // from the old one.
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(apex, pl, l) >= 0)
            {
                if (Near(apex, pl) || Cross2(apex, pr, l) < 0) { pl = l; leftIndex = i; }
                else
                {
                    AddCorner(corners, pr);
                    apex = pr; apexIndex = rightIndex;
                    pl = pr = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
        // AddCorner drops an end that coincides with the start on the ground plane; the path still
        // needs two corners.
        if (corners.Count == 1) corners.Add(end);
    }

    /// <summary>
    /// The corridor A* finds over triangles is one of many equally short ones; where a straighter
    /// line is walkable the string-pulled path still bends. Drop every corner that a clear ray skips.
    /// </summary>
    private void Shortcut(List<Vector3> corners, int areaMask)
    {
        if (corners.Count < 3) return;
        int write = 1;
        int from = 0;
        // Compacts in place; from is the last kept corner, and write never passes i, so corners
        // ahead are intact. For A, B, C, D: B goes if A to C is clear, and C then stays only if A
        // to D is blocked.
        for (int i = 1; i < corners.Count; i++)
        {
            bool last = i == corners.Count - 1;
            if (!last && !Raycast(corners[from], corners[i + 1], areaMask, out _)) continue;
            corners[write++] = corners[i];
            from = write - 1;
        }
        corners.RemoveRange(write, corners.Count - write);
    }

    private static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Near(corners[^1], p)) return;
        corners.Add(p);
    }

    /// <summary>
    /// Walks the mesh along the ground-plane segment from source toward target. True, with the point
    /// where the walk stopped, when it meets the mesh's edge (or a covered or masked triangle) first;
    /// false when target is reached. A source off the mesh stops at once.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        int cur = FindTriangle(source, 4f, areaMask);
        if (cur < 0) { hit.Position = source; hit.Hit = true; hit.Triangle = -1; return true; }
        float sx = source.X, sz = source.Z, dx = target.X - sx, dz = target.Z - sz;
        // Within rounding of the coordinates (a few of their last bits) a point lies on an edge.
        float onEdge = 1e-5f + 5e-7f * (MathF.Abs(sx) + MathF.Abs(sz) + MathF.Abs(target.X) + MathF.Abs(target.Z));
        int guard = TriangleCount + 8;
        float tEnter = 0;
        while (guard-- > 0)
        {
            float tLeave = 1f;
            int exitEdge = -1;
            for (int k = 0; k < 3; k++)
            {
                var a = Vertex(cur, k); var b = Vertex(cur, (k + 1) % 3);
                // Inside is where Cross2(a, b, p) >= 0; find where the segment crosses to the outside.
                float ex = b.X - a.X, ez = b.Z - a.Z;
                float side0 = ez * (sx - a.X) - ex * (sz - a.Z);
                float rate = ez * dx - ex * dz;
                // A way that ends on the edge's line (along it, from a point on it) only grazes it: not a crossing.
                if (rate < -1e-12f && side0 + rate < -onEdge * MathF.Sqrt(ex * ex + ez * ez))
                {
                    float t = -side0 / rate;
                    if (t < tLeave) { tLeave = t; exitEdge = k; }
                }
            }
            if (exitEdge < 0 || tLeave >= 1f)
            {
                hit.Position = new Vector3(target.X, HeightOn(cur, target.X, target.Z), target.Z);
                hit.Distance = new Vector2(dx, dz).Length();
                hit.Triangle = cur;
                return false;
            }
            if (tLeave < tEnter) tLeave = tEnter;
            int nb = Neighbours[cur * 3 + exitEdge];
            if (nb < 0 || !IsUsable(nb, areaMask))
            {
                float px = sx + dx * tLeave, pz = sz + dz * tLeave;
                var a = Vertex(cur, exitEdge); var b = Vertex(cur, (exitEdge + 1) % 3);
                var n = Vector3.Normalize(new Vector3(b.Z - a.Z, 0, -(b.X - a.X)));
                var c = Vertex(cur, (exitEdge + 2) % 3);
                if (Vector3.Dot(n, c - a) > 0) n = -n;
                hit.Position = new Vector3(px, HeightOn(cur, px, pz), pz);
                hit.Normal = n;
                hit.Distance = new Vector2(dx, dz).Length() * tLeave;
                hit.Hit = true;
                hit.Triangle = cur;
                return true;
            }
            tEnter = tLeave;
            cur = nb;
        }
        hit.Position = source; hit.Hit = true;
        return true;
    }
}

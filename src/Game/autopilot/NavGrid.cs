using System.Numerics;
using RouteRunner.Engine.Files;

namespace RouteRunner.Game.Autopilot;

/// <summary>
/// A height map of where a vehicle can drive, sampled from the world once per level: each cell holds
/// the top surface's height, and a cell is blocked where there is no surface, where the surface is
/// ground that fails the level, or next to such cells (the vehicle's half width).
/// </summary>
public sealed class NavGrid
{
    public readonly float cellSize;
    public readonly Vector2 origin;
    public readonly int width, depth;
    public readonly float[] height;
    public bool[] blocked;
    /// <summary>Blocked cells before the clearance margin was added: the fallback for tight places (bridges, gates).</summary>
    public bool[] blockedTight;
    private bool[] inflatedCells;
    /// <summary>Extra cost near blocked cells, so routes keep off walls and edges.</summary>
    public readonly float[] penalty;
    /// <summary>Extra cost of the surface itself (a field beside a road), so routes keep to the roads.</summary>
    public readonly float[] surfaceCost;
    /// <summary>Largest height change between neighbouring cells that a vehicle drives over.</summary>
    public float maxStep = 0.3f;

    public readonly struct Sample
    {
        public readonly bool hit, fails;
        public readonly float y, cost;
        public Sample(bool hit, float y, bool fails, float cost = 0) { this.hit = hit; this.y = y; this.fails = fails; this.cost = cost; }
    }

    public NavGrid(Vector2 min, Vector2 max, float cellSize)
    {
        this.cellSize = cellSize;
        origin = min;
        width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize));
        depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cellSize));
        height = new float[width * depth];
        blocked = new bool[width * depth];
        penalty = new float[width * depth];
        surfaceCost = new float[width * depth];
    }

    /// <summary>Samples every cell centre, then blocks cliffs and keeps <paramref name="clearance"/> metres from obstacles.</summary>
    public void Build(Func<float, float, Sample> sampler, float clearance, Func<NavGrid, bool[]> obstacles = null)
    {
        SampleRows(sampler, 0, depth);
        Finish(clearance, obstacles);
    }

    /// <summary>Samples rows z0 to z1 (exclusive): the slow part, which a caller may spread over frames.</summary>
    public void SampleRows(Func<float, float, Sample> sampler, int z0, int z1)
    {
        for (int z = Math.Max(0, z0); z < Math.Min(depth, z1); z++)
            for (int x = 0; x < width; x++)
            {
                var c = CellCentre(x, z);
                var s = sampler(c.X, c.Y);
                int i = z * width + x;
                height[i] = s.hit ? s.y : float.NegativeInfinity;
                blocked[i] = !s.hit || s.fails;
                surfaceCost[i] = s.cost;
            }
    }

    /// <summary>After every row is sampled: blocks cliffs and keeps <paramref name="clearance"/> metres from obstacles.</summary>
    public void Finish(float clearance, Func<NavGrid, bool[]> obstacles = null)
    {
        // Thin things between sample points (poles, posts, rails) come from their shapes' footprints.
        if (obstacles != null)
        {
            var extra = obstacles(this);
            for (int i = 0; i < blocked.Length; i++) blocked[i] |= extra[i];
        }
        // A cell whose every neighbour is a big step away is a roof or a pillar top: not drivable.
        var raw = (bool[])blocked.Clone();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                if (raw[i]) continue;
                int steps = 0, neighbours = 0;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                        neighbours++;
                        int j = nz * width + nx;
                        if (raw[j] || MathF.Abs(height[j] - height[i]) > maxStep) steps++;
                    }
                if (neighbours > 0 && steps == neighbours) blocked[i] = true;
            }
        // Keep the vehicle's half width away from walls, drops and forbidden ground.
        int r = Math.Max(0, (int)MathF.Ceiling(clearance / cellSize));
        var edge = new bool[blocked.Length];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x;
                if (blocked[i]) { edge[i] = true; continue; }
                for (int d = 0; d < 4 && !edge[i]; d++)
                {
                    int nx = x + (d == 0 ? 1 : d == 1 ? -1 : 0), nz = z + (d == 2 ? 1 : d == 3 ? -1 : 0);
                    if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                    int j = nz * width + nx;
                    if (blocked[j] || MathF.Abs(height[j] - height[i]) > maxStep) edge[i] = true;
                }
            }
        var inflated = (bool[])blocked.Clone();
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                if (!edge[z * width + x]) continue;
                for (int dz = -r - 2; dz <= r + 2; dz++)
                    for (int dx = -r - 2; dx <= r + 2; dx++)
                    {
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                        float dist = MathF.Sqrt(dx * dx + dz * dz);
                        int j = nz * width + nx;
                        if (dist <= r) inflated[j] = true;
                        else penalty[j] = MathF.Max(penalty[j], (r + 2.5f - dist) * 2f);
                    }
            }
        blockedTight = (bool[])blocked.Clone();
        Array.Copy(inflated, blocked, blocked.Length);
        inflatedCells = blocked;
    }

    public Vector2 CellCentre(int x, int z) => new(origin.X + (x + 0.5f) * cellSize, origin.Y + (z + 0.5f) * cellSize);

    public bool TryCell(Vector2 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - origin.X) / cellSize);
        z = (int)MathF.Floor((p.Y - origin.Y) / cellSize);
        return x >= 0 && z >= 0 && x < width && z < depth;
    }

    public bool IsFree(int x, int z) => x >= 0 && z >= 0 && x < width && z < depth && !blocked[z * width + x];

    private bool CanStep(int x0, int z0, int x1, int z1) =>
        IsFree(x1, z1) && MathF.Abs(height[z1 * width + x1] - height[z0 * width + x0]) <= maxStep;

    /// <summary>Nearest free cell to a point, searching outwards a few cells (targets may sit on an edge).</summary>
    public bool NearestFree(Vector2 p, int radius, out int fx, out int fz)
    {
        fx = fz = -1;
        if (!TryCell(p, out int cx, out int cz))
        {
            cx = Math.Clamp(cx, 0, width - 1);
            cz = Math.Clamp(cz, 0, depth - 1);
        }
        float best = float.MaxValue;
        for (int dz = -radius; dz <= radius; dz++)
            for (int dx = -radius; dx <= radius; dx++)
            {
                if (!IsFree(cx + dx, cz + dz)) continue;
                float d = dx * dx + dz * dz;
                if (d < best) { best = d; fx = cx + dx; fz = cz + dz; }
            }
        return fx >= 0;
    }

    /// <summary>A* over the grid (8 neighbours), then string-pulled to straight runs. Empty when unreachable.</summary>
    public List<Vector2> FindPath(Vector2 from, Vector2 to)
    {
        var path = new List<Vector2>();
        FindPath(from, to, path);
        return path;
    }

    /// <summary>The same into a list the caller keeps, so a replan allocates nothing once it has grown.</summary>
    public void FindPath(Vector2 from, Vector2 to, List<Vector2> into)
    {
        Search(from, to, into);
        if (into.Count > 0 || blockedTight == null) return;
        // No way with the full margin: try again keeping only off what is really solid or forbidden.
        blocked = blockedTight;
        try { Search(from, to, into); }
        finally { blocked = inflatedCells; }
    }

    private float[] searchCost;
    private int[] searchParent;
    private bool[] searchClosed;
    private readonly PriorityQueue<int, float> searchOpen = new();
    private readonly List<int> searchCells = new();

    private List<Vector2> Search(Vector2 from, Vector2 to, List<Vector2> result)
    {
        result.Clear();
        if (!NearestFree(from, 6, out int sx, out int sz) || !NearestFree(to, 8, out int tx, out int tz)) return result;
        int n = width * depth, start = sz * width + sx, goal = tz * width + tx;
        // Scratch kept between searches: a replan allocates nothing but its result.
        if (searchCost == null || searchCost.Length != n)
        {
            searchCost = new float[n]; searchParent = new int[n]; searchClosed = new bool[n];
            // Room for the longest search up front: a longer route than any before allocates nothing.
            searchCells.EnsureCapacity(n);
            searchOpen.EnsureCapacity(n);
        }
        var g = searchCost;
        var parent = searchParent;
        var closed = searchClosed;
        Array.Fill(g, float.MaxValue);
        Array.Fill(parent, -1);
        Array.Clear(closed);
        var open = searchOpen;
        open.Clear();
        g[start] = 0;
        open.Enqueue(start, 0);
        while (open.TryDequeue(out int cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goal) break;
            int cx = cur % width, cz = cur / width;
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!CanStep(cx, cz, nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!CanStep(cx, cz, cx + dx, cz) || !CanStep(cx, cz, cx, cz + dz))) continue;
                    int j = nz * width + nx;
                    float cost = g[cur] + (dx != 0 && dz != 0 ? 1.4142f : 1f) * (1f + penalty[j] + surfaceCost[j]);
                    if (cost >= g[j]) continue;
                    g[j] = cost;
                    parent[j] = cur;
                    float hx = tx - nx, hz = tz - nz;
                    open.Enqueue(j, cost + MathF.Sqrt(hx * hx + hz * hz));
                }
        }
        if (parent[goal] < 0 && goal != start) return result;
        var cells = searchCells;
        cells.Clear();
        for (int c = goal; c >= 0; c = parent[c]) { cells.Add(c); if (c == start) break; }
        cells.Reverse();
        // Keep a cell only where the straight line from the last kept one stops being clear.
        int anchor = 0;
        result.Add(CellCentre(cells[0] % width, cells[0] / width));
        for (int k = 2; k < cells.Count; k++)
        {
            if (!ClearLine(cells[anchor], cells[k]))
            {
                anchor = k - 1;
                result.Add(CellCentre(cells[anchor] % width, cells[anchor] / width));
            }
        }
        result.Add(CellCentre(cells[^1] % width, cells[^1] / width));
        return result;
    }

    private bool ClearLine(int a, int b)
    {
        int x0 = a % width, z0 = a / width, x1 = b % width, z1 = b / width;
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(z1 - z0)) * 2;
        int px = x0, pz = z0;
        // A straight run between two road cells keeps to the road: it does not cut across the field.
        float costlier = MathF.Max(surfaceCost[a], surfaceCost[b]);
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps;
            int x = (int)MathF.Round(x0 + (x1 - x0) * t), z = (int)MathF.Round(z0 + (z1 - z0) * t);
            if (x == px && z == pz) continue;
            if (!CanStep(px, pz, x, z) || penalty[z * width + x] > 1.5f || surfaceCost[z * width + x] > costlier) return false;
            px = x; pz = z;
        }
        return true;
    }

    /// <summary>Cells a vehicle at <paramref name="from"/> can drive to, keeping only off what is solid or forbidden.</summary>
    public bool[] Reachable(Vector2 from)
    {
        var seen = new bool[width * depth];
        var tight = blockedTight ?? blocked;
        if (!TryCell(from, out int sx, out int sz)) return seen;
        var queue = new Queue<int>();
        int start = sz * width + sx;
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.TryDequeue(out int cur))
        {
            int cx = cur % width, cz = cur / width;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + (d == 0 ? 1 : d == 1 ? -1 : 0), nz = cz + (d == 2 ? 1 : d == 3 ? -1 : 0);
                if (nx < 0 || nz < 0 || nx >= width || nz >= depth) continue;
                int j = nz * width + nx;
                if (seen[j] || tight[j] || MathF.Abs(height[j] - height[cur]) > maxStep) continue;
                seen[j] = true;
                queue.Enqueue(j);
            }
        }
        return seen;
    }

    /// <summary>Writes the grid as a picture (PPM): blocked black, free shaded by height, marks in red.</summary>
    public void WritePicture(string file, IEnumerable<Vector2> marks = null)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var h in height) if (!float.IsInfinity(h)) { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        var px = new byte[width * depth * 3];
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
            {
                int i = z * width + x, o = ((depth - 1 - z) * width + x) * 3;
                if (blocked[i]) continue;
                byte v = (byte)(60 + 190 * (hi > lo ? (height[i] - lo) / (hi - lo) : 0.5f));
                px[o] = px[o + 1] = px[o + 2] = v;
                if (penalty[i] > 0) px[o + 2] = 255;
            }
        if (marks != null)
            foreach (var m in marks)
                if (TryCell(m, out int x, out int z)) { int o = ((depth - 1 - z) * width + x) * 3; px[o] = 255; px[o + 1] = px[o + 2] = 0; }
        var header = System.Text.Encoding.ASCII.GetBytes($"P6 {width} {depth} 255\n");
        SafeFile.Write(file, [.. header, .. px], FileKind.Screenshot);
    }

    public float HeightAt(Vector2 p) => TryCell(p, out int x, out int z) ? height[z * width + x] : 0;
}

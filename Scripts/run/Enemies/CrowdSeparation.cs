namespace korvane.RNX;

/// <summary>
/// Keeps a running crowd from crushing itself: each enemy that steps adds its place to a grid of
/// the crowd, and reads from the grid of the step before how far it stands inside its neighbours'
/// room, which its steering turns into a push away from them. The crowd spreads a little instead of
/// packing into deep, costly contacts; the bodies still touch and push one another and the hero.
/// Nothing is built per step once the grid has held the largest crowd.
/// </summary>
public static class CrowdSeparation
{
    /// <summary>
    /// Side of a grid cell. A place reads the cells within its own radius, the largest radius in the
    /// grid and the gap, so small cells keep a packed crowd's far neighbours out of the count.
    /// </summary>
    public const float CELL = 1f;
    /// <summary>Room kept between two enemies beyond their radii.</summary>
    public const float GAP = 0.15f;
    /// <summary>How fast a neighbour ahead holds an enemy back as it comes inside the enemy's room.</summary>
    public const float BLOCKED_GAIN = 8f;

    // Only the flat place is kept: the height never counts.
    private struct Entry
    {
        public float X, Z;
        public float Radius;
        public int Id;
    }

    // Cells are kept in buckets by their coordinates modulo BUCKETS: the cells round a place never
    // share a bucket, and a far cell that does holds only places too far away to count.
    private const int BUCKETS = 64;

    // Where a bucket's places lie among the sealed ones, and how many there are.
    private struct Run
    {
        public int Start;
        public int Count;
    }

    /// <summary>
    /// The places of one step. They are entered in stepping order and, once the step is over, sealed:
    /// laid out bucket by bucket, the latest entered first, so that a look-up reads each bucket's
    /// places one after another instead of following a chain from one to the next.
    /// </summary>
    private sealed class Grid
    {
        public Entry[] Entries = new Entry[256];
        private int[] m_Buckets = new int[256];
        public Entry[] Sealed = new Entry[256];
        public int Count;
        public float LargestRadius;
        public readonly Run[] Runs = new Run[BUCKETS * BUCKETS];
        private readonly List<int> m_Used = new(256);

        public void Clear()
        {
            Count = 0;
            LargestRadius = 0f;
            for (int i = 0; i < m_Used.Count; i++) Runs[m_Used[i]] = default;
            m_Used.Clear();
        }

        public void Add(Vector3 p, float radius, int id)
        {
            if (Count == Entries.Length)
            {
                Array.Resize(ref Entries, Count * 2);
                Array.Resize(ref m_Buckets, Count * 2);
            }
            int bucket = Bucket(Cell(p.x), Cell(p.z));
            ref var e = ref Entries[Count];
            e.X = p.x;
            e.Z = p.z;
            e.Radius = radius;
            e.Id = id;
            if (radius > LargestRadius) LargestRadius = radius;
            m_Buckets[Count++] = bucket;
            if (Runs[bucket].Count++ == 0) m_Used.Add(bucket);
        }

        /// <summary>
        /// Lays the places out bucket by bucket in the buckets' own order, each bucket's latest first:
        /// the buckets of a row of cells then follow one another, and a look-up reads a row's places
        /// in one run.
        /// </summary>
        public void Seal()
        {
            if (Sealed.Length < Entries.Length) Sealed = new Entry[Entries.Length];
            var runs = Runs;
            int start = 0;
            for (int b = 0; b < runs.Length; b++)
            {
                ref var run = ref runs[b];
                run.Start = start;
                start += run.Count;
                // Counted up again as the places are laid in.
                run.Count = 0;
            }
            var buckets = m_Buckets;
            var entries = Entries;
            var laid = Sealed;
            for (int i = Count - 1; i >= 0; i--)
            {
                ref var run = ref runs[buckets[i]];
                laid[run.Start + run.Count++] = entries[i];
            }
        }

        /// <summary>Where the sealed places of a bucket end.</summary>
        public int EndOf(int bucket)
        {
            ref var run = ref Runs[bucket];
            return run.Start + run.Count;
        }
    }

    private static Grid s_Current = new();
    private static Grid s_Next = new();
    private static float s_Step = float.NaN;

    static CrowdSeparation() => EngineRuntime.Resetting += () =>
    {
        s_Current.Clear();
        s_Next.Clear();
        s_Step = float.NaN;
    };

    private static int Cell(float v) => (int)MathF.Floor(v / CELL);

    private static int Bucket(int x, int z) => (x & (BUCKETS - 1)) * BUCKETS + (z & (BUCKETS - 1));

    /// <summary>
    /// Enters an enemy's place for the next step and returns its push away from the neighbours it
    /// stood too near at the last one: a flat direction whose length grows from 0 at the edge of
    /// their room to 1 where they would overlap entirely.
    /// </summary>
    public static Vector3 Push(int id, Vector3 position, float radius) => Push(id, position, radius, Vector3.Zero, out _);

    /// <summary>
    /// The push of an enemy running along <paramref name="heading"/> (flat, unit length), and in
    /// <paramref name="held"/> the part of that heading the neighbours ahead stand in the way of: an
    /// enemy runs along the heading less what is held, so it slides round those ahead and waits
    /// behind one right in front. Neighbours behind push it aside but not on: were they to push it
    /// on, each row of a crowd closing on its target would press the next one harder, and the middle
    /// of a large crowd would end up packed into deep contacts whatever the gap.
    /// </summary>
    public static Vector3 Push(int id, Vector3 position, float radius, Vector3 heading, out Vector3 held)
    {
        Push(id, position, radius, heading.x, heading.z, out float pushX, out float pushZ, out float heldX, out float heldZ);
        held = new Vector3(heldX, 0f, heldZ);
        return new Vector3(pushX, 0f, pushZ);
    }

    /// <summary>
    /// The push and the held part of <see cref="Push(int, Vector3, float, Vector3, out Vector3)"/> as
    /// their flat parts: the steering of a crowd asks it every step, and its sums are kept in
    /// registers rather than written to memory at each neighbour.
    /// </summary>
    public static void Push(int id, Vector3 position, float radius, float headingX, float headingZ,
        out float pushX, out float pushZ, out float heldX, out float heldZ)
    {
        float step = Time.FixedTime;
        if (step != s_Step)
        {
            // A new step: the places gathered during the last one are read from now on.
            (s_Current, s_Next) = (s_Next, s_Current);
            s_Current.Seal();
            s_Next.Clear();
            s_Step = step;
        }
        s_Next.Add(position, radius, id);

        float px0 = 0f, pz0 = 0f, hx = 0f, hz = 0f;
        var grid = s_Current;
        if (grid.Count == 0)
        {
            pushX = pushZ = heldX = heldZ = 0f;
            return;
        }
        float x = position.x, zPos = position.z;
        float reach = radius + grid.LargestRadius + GAP;
        int x0 = Cell(x - reach), x1 = Cell(x + reach);
        int z0 = Cell(zPos - reach), z1 = Cell(zPos + reach);
        // A reach wider than the buckets visits each bucket once: every place in it is measured.
        x1 = Math.Min(x1, x0 + BUCKETS - 1);
        z1 = Math.Min(z1, z0 + BUCKETS - 1);
        var runs = grid.Runs;
        var entries = grid.Sealed;
        int columns = z1 - z0;
        int column0 = z0 & (BUCKETS - 1);
        // A row's cells past the buckets' last column go on from their first.
        bool wraps = column0 + columns >= BUCKETS;
        for (int cx = x0; cx <= x1; cx++)
        {
            // The row's cells, in order, lie in one run of places (two where it wraps).
            int row = (cx & (BUCKETS - 1)) * BUCKETS;
            int i = runs[row + column0].Start;
            int end = grid.EndOf(wraps ? row + BUCKETS - 1 : row + column0 + columns);
            bool second = wraps;
            while (true)
            {
                for (; i < end; i++)
                {
                    ref var other = ref entries[i];
                    if (other.Id == id) continue;
                    float dx = x - other.X, dz = zPos - other.Z;
                    float room = radius + other.Radius + GAP;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= room * room) continue;
                    float d = MathF.Sqrt(d2);
                    // Two on one spot part along a direction of their own.
                    if (d < 1e-4f) { dx = id > other.Id ? 1f : -1f; dz = 0f; d = 1f; }
                    float depth = (room - d) / room;
                    float nx = dx / d, nz = dz / d;
                    float along = nx * headingX + nz * headingZ;
                    float px = nx * depth, pz = nz * depth;
                    if (along > 0f)
                    {
                        // A neighbour behind: only its sideways part counts.
                        px -= along * depth * headingX;
                        pz -= along * depth * headingZ;
                    }
                    else
                    {
                        // A neighbour ahead holds back the part of the heading that runs into it,
                        // fully once it stands an eighth of the way inside the room.
                        float hold = MathF.Min(1f, depth * BLOCKED_GAIN) * along;
                        hx += hold * nx;
                        hz += hold * nz;
                    }
                    px0 += px;
                    pz0 += pz;
                }
                if (!second) break;
                second = false;
                i = runs[row].Start;
                end = grid.EndOf(row + column0 + columns - BUCKETS);
            }
        }
        // Never held back further than the whole heading.
        float ahead = hx * headingX + hz * headingZ;
        if (ahead > 1f)
        {
            hx -= headingX * (ahead - 1f);
            hz -= headingZ * (ahead - 1f);
        }
        heldX = hx;
        heldZ = hz;
        float length = MathF.Sqrt(px0 * px0 + pz0 * pz0);
        if (length > 1f)
        {
            px0 /= length;
            pz0 /= length;
        }
        pushX = px0;
        pushZ = pz0;
    }
}

namespace Engine;

/// <summary>
/// A fixed set of background threads that help the calling thread run one row job at a time. The
/// job is cut into bands that any awake thread claims, so a thread the system keeps waiting does
/// not hold the job up. Kept alive between dispatches: a dispatch costs a wake-up and allocates
/// nothing (a fluid step runs 84 of them).
/// </summary>
/// <remarks>
/// The claim state packs the job's generation, its band count and the next band into one 64-bit
/// value, so a band can only be claimed while its job is current: the caller publishes a new job
/// only after every claimed band of the last one has finished.
/// </remarks>
internal sealed class BandPool : IDisposable
{
    public const int MAX_BANDS = 255;

    private readonly Thread[] m_Threads;
    private readonly ManualResetEventSlim m_Wake = new(false, 200);
    private IRowJob? m_Job;
    private int m_Rows;
    private int m_Pending;
    private long m_State;
    private long m_Generation;
    private volatile bool m_Exit;
    private Exception? m_Error;

    public BandPool(int workers)
    {
        Workers = workers;
        m_Threads = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            m_Threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "Compute band " + i };
            m_Threads[i].Start();
        }
    }

    /// <summary>Background threads; the caller makes one more.</summary>
    public int Workers { get; }

    /// <summary>Runs the job in <paramref name="bands"/> bands (at most <see cref="MAX_BANDS"/>); returns when all are done.</summary>
    public void Run(IRowJob job, int rows, int bands)
    {
        bands = Math.Clamp(bands, 1, MAX_BANDS);
        m_Job = job;
        m_Rows = rows;
        m_Error = null;
        Volatile.Write(ref m_Pending, bands);
        m_Generation = (m_Generation + 1) & 0xFFFFFF;
        Interlocked.Exchange(ref m_State, (m_Generation << 40) | ((long)bands << 32));
        m_Wake.Set();
        try
        {
            Claim();
            var spin = new SpinWait();
            while (Volatile.Read(ref m_Pending) > 0) spin.SpinOnce(-1);
        }
        finally
        {
            m_Wake.Reset();
        }
        var error = m_Error;
        m_Job = null;
        if (error != null) throw new AggregateException("A compute band failed.", error);
    }

    /// <summary>Claims and runs bands of the current job until none is left.</summary>
    private void Claim()
    {
        while (true)
        {
            long state = Volatile.Read(ref m_State);
            int bands = (int)((state >> 32) & 0xFF), band = (int)(state & 0xFFFFFFFF);
            if (band >= bands) return;
            if (Interlocked.CompareExchange(ref m_State, state + 1, state) != state) continue;
            // The claim succeeded while this job was current, so its fields are this job's.
            int rows = m_Rows;
            try
            {
                m_Job!.Execute((int)((long)rows * band / bands), (int)((long)rows * (band + 1) / bands));
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref m_Error, e, null);
            }
            finally
            {
                Interlocked.Decrement(ref m_Pending);
            }
        }
    }

    private void WorkerLoop()
    {
        long seen = -1;
        var spin = new SpinWait();
        while (true)
        {
            m_Wake.Wait();
            if (m_Exit) return;
            long generation = Volatile.Read(ref m_State) >> 40;
            if (generation == seen)
            {
                // Nothing left here; the caller is about to reset the signal.
                spin.SpinOnce(-1);
                continue;
            }
            spin.Reset();
            seen = generation;
            Claim();
        }
    }

    public void Dispose()
    {
        m_Exit = true;
        m_Wake.Set();
    }
}

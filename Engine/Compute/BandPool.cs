namespace Engine;

/// <summary>
/// A fixed set of background threads that run one row job at a time together with the calling
/// thread, each on its own band of rows. Kept alive between dispatches so that a dispatch costs a
/// wake-up and no allocation (a fluid step runs 84 of them). Every worker takes part in every job,
/// and the caller waits for all of them, so no worker can see a job's fields change under it.
/// </summary>
internal sealed class BandPool : IDisposable
{
    private readonly Thread[] m_Threads;
    private readonly ManualResetEventSlim m_Wake = new(false, 200);
    private IRowJob? m_Job;
    private int m_Rows;
    private int m_Pending;
    private int m_Generation;
    private volatile bool m_Exit;
    private Exception? m_Error;

    public BandPool(int workers)
    {
        Workers = workers;
        m_Threads = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            int band = i;
            m_Threads[i] = new Thread(() => WorkerLoop(band)) { IsBackground = true, Name = "Compute band " + i };
            m_Threads[i].Start();
        }
    }

    /// <summary>Background threads; the caller makes one more.</summary>
    public int Workers { get; }

    /// <summary>Runs the job in Workers + 1 bands; returns when all are done.</summary>
    public void Run(IRowJob job, int rows)
    {
        m_Job = job;
        m_Rows = rows;
        m_Error = null;
        Volatile.Write(ref m_Pending, Workers);
        Interlocked.Increment(ref m_Generation);
        m_Wake.Set();
        try
        {
            RunBand(Workers);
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

    private void RunBand(int band)
    {
        int bands = Workers + 1, rows = m_Rows;
        int start = (int)((long)rows * band / bands), end = (int)((long)rows * (band + 1) / bands);
        if (start >= end) return;
        try
        {
            m_Job!.Execute(start, end);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref m_Error, e, null);
        }
    }

    private void WorkerLoop(int band)
    {
        int seen = 0;
        var spin = new SpinWait();
        while (true)
        {
            m_Wake.Wait();
            if (m_Exit) return;
            int generation = Volatile.Read(ref m_Generation);
            if (generation == seen)
            {
                // This job is done here; the caller is about to reset the signal.
                spin.SpinOnce(-1);
                continue;
            }
            spin.Reset();
            seen = generation;
            RunBand(band);
            Interlocked.Decrement(ref m_Pending);
        }
    }

    public void Dispose()
    {
        m_Exit = true;
        m_Wake.Set();
    }
}

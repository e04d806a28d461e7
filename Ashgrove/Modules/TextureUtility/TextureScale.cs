/*
 * Point and Bilinear both run through ThreadedScale, which puts the source, the target and the
 * ratios into static fields, plans the bands of rows and runs RunBand on each. RunBand picks the
 * sampling loop, which reads through the source and writes its own rows through Write. A shared
 * counter tells the caller when all bands are done, and only then is the result texture completed
 * and returned. Because that state is static, two overlapping resizes would overwrite each other's
 * data.
 */
using System.Runtime.ExceptionServices;

namespace Ashgrove.TextureUtility;

/// <summary>
/// Resizes textures by nearest pixel or bilinear sampling. In <see cref="ScalingMode.Performances"/>
/// mode the rows are split into one band per processor core, each computed on its own worker
/// thread (the calling thread takes the last band); the caller waits until every band is done.
/// The result is always a new RGB24 texture. One resize at a time, from the main thread.
/// </summary>
public static class TextureScale
{
    /// <summary>
    /// Performances works on full Color arrays of source and result; Memory avoids both arrays by
    /// reading and writing the textures pixel by pixel, in a single band on the calling thread.
    /// </summary>
    public enum ScalingMode { Performances = 0, Memory = 1 }

    /// <summary>The rows start .. end - 1 of the result that one band computes.</summary>
    public sealed class ThreadData
    {
        public int start;
        public int end;

        public ThreadData(int s, int e)
        {
            start = s;
            end = e;
        }
    }

    private static ScalingMode s_ScalingMode = ScalingMode.Performances;
    private static Texture2D? sourceTexture;
    private static Texture2D? destTexture;
    /// <summary>
    /// Source and result pixels in Performances mode, row by row. Workers touch these arrays
    /// instead of the textures, and need no lock on them because no two bands write the same row.
    /// </summary>
    private static Color[]? texColors;
    private static Color[]? newColors;
    /// <summary>
    /// Source width, the row stride of texColors; w2 is the same for newColors.
    /// </summary>
    private static int w;
    private static float ratioX;
    private static float ratioY;
    private static int w2;
    /// <summary>
    /// Bands finished so far. Volatile makes the waiting caller see new values, but does not make
    /// the increment atomic, hence the mutex.
    /// </summary>
    private static volatile int finishCount;
    private static Mutex? mutex;
    /// <summary>
    /// The first error any band raised; later ones are dropped.
    /// </summary>
    private static Exception? s_BandError;

    /// <summary>Stand-in for the processor count, for tests; 0 uses the machine's.</summary>
    internal static int CoreCountOverride { get; set; }

    public static ScalingMode Mode { get => s_ScalingMode; set => s_ScalingMode = value; }

    public static Texture2D Point(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, false);

    public static Texture2D Bilinear(Texture2D texture, int newWidth, int newHeight) => ThreadedScale(texture, newWidth, newHeight, true);

    /// <summary>
    /// The factor is not clamped: 0 gives c1, 1 gives c2, and values outside that range
    /// extrapolate.
    /// </summary>
    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) => new(
        c1.r + (c2.r - c1.r) * value,
        c1.g + (c2.g - c1.g) * value,
        c1.b + (c2.b - c1.b) * value,
        c1.a + (c2.a - c1.a) * value);

    /// <summary>The bands for a result of <paramref name="newHeight"/> rows: one per core, the last taking the remainder.</summary>
    internal static ThreadData[] PlanBands(int processorCount, int newHeight)
    {
        // Never more bands than rows, so no band is empty. Ten rows on four cores give bands of
        // two rows: 0-2, 2-4, 4-6, and the last takes 6-10.
        int cores = System.Math.Min(processorCount, newHeight);
        if (cores < 2) return new[] { new ThreadData(0, newHeight) };
        int band = newHeight / cores;
        var bands = new ThreadData[cores];
        for (int i = 0; i < cores - 1; i++) bands[i] = new ThreadData(band * i, band * (i + 1));
        bands[cores - 1] = new ThreadData(band * (cores - 1), newHeight);
        return bands;
    }

    private static Texture2D ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool useBilinear)
    {
        // The arguments are checked before any static field is changed.
        ArgumentNullException.ThrowIfNull(texture);
        if (newWidth <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), newWidth, "The new width must be positive.");
        if (newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newHeight), newHeight, "The new height must be positive.");
        bool memory = s_ScalingMode == ScalingMode.Memory;
        if (memory)
        {
            sourceTexture = texture;
            destTexture = new Texture2D(newWidth, newHeight, TextureFormat.RGB24);
        }
        else
        {
            texColors = texture.GetPixels();
            newColors = new Color[newWidth * newHeight];
        }
        if (useBilinear)
        {
            // Based on width - 1 so that the right-hand neighbour still exists: 4 pixels to 8
            // gives 0.375, and the last x, 7, lands on 2.625, between columns 2 and 3.
            ratioX = 1f / ((float)newWidth / (texture.Width - 1));
            ratioY = 1f / ((float)newHeight / (texture.Height - 1));
        }
        else
        {
            // Source pixels per result pixel: 8 to 4 gives 2, so columns 0, 2, 4 and 6 are read.
            ratioX = (float)texture.Width / newWidth;
            ratioY = (float)texture.Height / newHeight;
        }
        w = texture.Width;
        w2 = newWidth;
        // Both must be reset before a band starts, or the wait below would count bands of the
        // previous resize and could report its error.
        finishCount = 0;
        s_BandError = null;
        mutex ??= new Mutex(false);

        try
        {
            var bands = memory ? new[] { new ThreadData(0, newHeight) } : PlanBands(CoreCountOverride > 0 ? CoreCountOverride : Environment.ProcessorCount, newHeight);
            for (int i = 0; i < bands.Length - 1; i++)
            {
                // Declared inside the loop so each thread captures its own band; capturing i would
                // share one changing variable.
                var data = bands[i];
                var thread = new Thread(() => RunBand(data, useBilinear)) { IsBackground = true, Name = "TextureScale" };
                thread.Start();
            }
            // RunBand keeps its exceptions to itself, so an error in this band cannot skip the
            // wait for the others.
            RunBand(bands[^1], useBilinear);
            while (finishCount < bands.Length) Thread.Sleep(1);
            // Every band has finished, so nothing writes any more; a band's error now reaches the caller.
            if (s_BandError != null) ExceptionDispatchInfo.Capture(s_BandError).Throw();

            if (memory)
            {
                var result = destTexture!;
                result.Apply();
                return result;
            }
            // Created back on the calling thread; the workers only filled the array.
            var texture2 = new Texture2D(newWidth, newHeight, TextureFormat.RGB24);
            texture2.SetPixels(newColors!);
            texture2.Apply();
            return texture2;
        }
        finally
        {
            // Static fields would otherwise keep the textures and pixel arrays alive until the
            // next resize, including after an error.
            sourceTexture = null;
            destTexture = null;
            texColors = null;
            newColors = null;
        }
    }

    /// <summary>Computes one band; whatever happens, it counts as finished, and its error is kept for the caller.</summary>
    private static void RunBand(ThreadData data, bool bilinear)
    {
        try
        {
            if (bilinear) BilinearScale(data);
            else PointScale(data);
        }
        catch (Exception e)
        {
            // Stores the error only if none is there yet, and does so before the count goes up, so
            // the caller finds it once its wait ends.
            Interlocked.CompareExchange(ref s_BandError, e, null);
        }
        finally
        {
            // The increment is a read and a write, so two bands finishing together could lose one
            // count and leave the caller waiting for ever.
            mutex!.WaitOne();
            finishCount++;
            mutex.ReleaseMutex();
        }
    }

    private static void BilinearScale(ThreadData data)
    {
        bool memory = s_ScalingMode == ScalingMode.Memory;
        for (int y = data.start; y < data.end; y++)
        {
            int yFloor = (int)MathF.Floor(y * ratioY);
            // The fraction between the two source rows: a position of 2.625 takes 0.375 of row 2
            // and 0.625 of row 3.
            float yLerp = y * ratioY - yFloor;
            for (int x = 0; x < w2; x++)
            {
                int xFloor = (int)MathF.Floor(x * ratioX);
                float xLerp = x * ratioX - xFloor;
                // Blends along x in the upper and lower row first, then between those two results
                // along y.
                var c = ColorLerpUnclamped(
                    ColorLerpUnclamped(Sample(xFloor, yFloor, memory), Sample(xFloor + 1, yFloor, memory), xLerp),
                    ColorLerpUnclamped(Sample(xFloor, yFloor + 1, memory), Sample(xFloor + 1, yFloor + 1, memory), xLerp),
                    yLerp);
                Write(x, y, c, memory);
            }
        }
    }

    private static void PointScale(ThreadData data)
    {
        bool memory = s_ScalingMode == ScalingMode.Memory;
        for (int y = data.start; y < data.end; y++)
        {
            // The cast drops the fraction, so the sample is the source pixel at or before the
            // exact position, not a rounded one.
            int row = (int)(ratioY * y);
            for (int x = 0; x < w2; x++)
            {
                var c = memory
                    ? sourceTexture!.GetPixel((int)(ratioX * x), row)
                    : texColors![(int)(ratioX * x + row * w)];
                Write(x, y, c, memory);
            }
        }
    }

    private static Color Sample(int x, int y, bool memory) => memory ? sourceTexture!.GetPixel(x, y) : texColors![y * w + x];

    private static void Write(int x, int y, Color c, bool memory)
    {
        if (memory) destTexture!.SetPixel(x, y, c);
        else newColors![y * w2 + x] = c;
    }
}

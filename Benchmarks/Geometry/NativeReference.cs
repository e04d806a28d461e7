/*
 * Compiles, loads and calls the C mesher that serves the marching-cubes benchmark as baseline and
 * as a check on the grid's triangle count. Load must come first: it runs gcc, resolves two exports
 * and hands over the tables, and until then s_Mesh is null. Mesh pins the caller's arrays and
 * calls through that pointer.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ashgrove.MarchingCubes;

namespace Benchmarks.Geometry;

/// <summary>
/// The C reference mesher: compiled from Native/mc_reference.c with gcc -O2 on first use, loaded, and
/// given the mesher's tables. Calls go through unmanaged function pointers.
/// </summary>
internal static unsafe class NativeReference
{
    private static nint s_Library;
    /// <summary>
    /// The cast from an export is unchecked, so these types must match the C signature and the
    /// argument order in Mesh.
    /// </summary>
    private static delegate* unmanaged<float*, int, int, int, int, int, int, int, int, int, float, float, float, float*, long, long> s_Mesh;

    public static void Load()
    {
        if (s_Library != 0) return;
        string source = FindSource();
        string dir = Path.Combine(Path.GetTempPath(), "rnx-bench-native");
        Directory.CreateDirectory(dir);
        string library = Path.Combine(dir, "libmc_reference.so");
        var gcc = Process.Start(new ProcessStartInfo("gcc", new[] { "-O2", "-shared", "-fPIC", "-o", library, source }) { RedirectStandardError = true })!;
        // Read before waiting, since a full error pipe would block gcc while WaitForExit waits for
        // it.
        string errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        if (gcc.ExitCode != 0) throw new InvalidOperationException("gcc failed: " + errors);
        s_Library = NativeLibrary.Load(library);
        var setTables = (delegate* unmanaged<int*, int*, int*, int>)NativeLibrary.GetExport(s_Library, "mc_set_tables");
        s_Mesh = (delegate* unmanaged<float*, int, int, int, int, int, int, int, int, int, float, float, float, float*, long, long>)NativeLibrary.GetExport(s_Library, "mc_mesh");

        // Row i lies from starts[i] up to starts[i + 1], and the 257th entry closes the last row.
        // Rows of 0, 3 and 6 entries would give starts 0, 0, 3, 9.
        var starts = new int[257];
        var data = new List<int>();
        for (int i = 0; i < 256; i++)
        {
            starts[i] = data.Count;
            data.AddRange(MarchingCubesTables.TRIANGULATION_MAP[i]);
        }
        starts[256] = data.Count;
        var edgeMap = MarchingCubesTables.EDGE_MAP;
        var dataArray = data.ToArray();
        fixed (int* e = edgeMap)
        fixed (int* s = starts)
        fixed (int* d = dataArray)
            if (setTables(e, s, d) != 0) throw new InvalidOperationException("The triangle table does not fit the reference.");
    }

    private static string FindSource()
    {
        // Climbs from the binaries to the root, trying each folder first as the parent of
        // Benchmarks, then as Benchmarks itself.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Benchmarks", "Geometry", "Native", "mc_reference.c");
            if (File.Exists(candidate)) return candidate;
            candidate = Path.Combine(dir.FullName, "Geometry", "Native", "mc_reference.c");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("mc_reference.c not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Meshes cells [lo, hi] of the grid into <paramref name="output"/>; returns the triangle count.</summary>
    public static long Mesh(float[] values, Vector3Int dims, Vector3Int lo, Vector3Int hi, float step, float outside, float[] output)
    {
        // An empty output pins as null with room for 0 triangles, which is how Setup asks for the
        // count alone. Otherwise a triangle takes nine floats, so 900 floats hold 100.
        fixed (float* v = values)
        fixed (float* o = output)
            return s_Mesh(v, dims.x, dims.y, dims.z, lo.x, lo.y, lo.z, hi.x, hi.y, hi.z, step, 1f, outside, o, output.Length / 9);
    }
}

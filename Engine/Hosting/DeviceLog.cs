using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Takes the window library's log: keeps the graphics renderer's name (logged while the window
/// opens) and prints warnings and errors as the library would.
/// </summary>
internal static unsafe class DeviceLog
{
    private const string RENDERER_PREFIX = "> Renderer:";
    private static readonly string[] s_SoftwareRenderers = { "llvmpipe", "softpipe", "swrast" };
    private static bool s_Installed;

    /// <summary>The renderer the graphics driver named, or null before a window opened.</summary>
    public static string? RendererName { get; private set; }

    /// <summary>The renderer rasterises on the processor.</summary>
    public static bool IsSoftwareRenderer
    {
        get
        {
            if (RendererName == null) return false;
            foreach (var name in s_SoftwareRenderers)
                if (RendererName.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    public static void Install()
    {
        if (s_Installed) return;
        s_Installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(format), new IntPtr(args));
            Take((TraceLogLevel)level, message);
        }
        catch (Exception)
        {
            // Nothing may unwind into the native caller.
        }
    }

    internal static void Take(TraceLogLevel level, string message)
    {
        int at = message.IndexOf(RENDERER_PREFIX, StringComparison.Ordinal);
        if (at >= 0) RendererName = message[(at + RENDERER_PREFIX.Length)..].Trim();
        if (level >= TraceLogLevel.Warning)
            Console.WriteLine((level >= TraceLogLevel.Error ? "ERROR: " : "WARNING: ") + message);
    }
}

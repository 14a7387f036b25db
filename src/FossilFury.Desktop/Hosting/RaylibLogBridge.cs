using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FossilFury.Engine;
using Raylib_cs;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// Sends raylib's own log lines to the world's log and keeps its GPU lines for crash reports. raylib's log callback
/// is process-wide and carries no context, so the target is a static: one window (and one bridge) per process.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private static volatile Log? target;
    private static readonly List<string> gpuLines = new();
    private static readonly object gate = new();

    public static void Attach(Log log)
    {
        target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Detach() => target = null;

    /// <summary>The renderer, vendor and version lines raylib printed when the window opened.</summary>
    public static IReadOnlyList<string> GpuInfo
    {
        get { lock (gate) return gpuLines.ToArray(); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            // raylib prints the device as "    > Vendor:   Mesa/X.org" lines after "GL: OpenGL device information:".
            string trimmed = message.TrimStart();
            if (trimmed.StartsWith("> Vendor:", StringComparison.Ordinal)
                || trimmed.StartsWith("> Renderer:", StringComparison.Ordinal)
                || trimmed.StartsWith("> Version:", StringComparison.Ordinal))
            {
                lock (gate) gpuLines.Add(string.Join(' ', trimmed[2..].Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            }
            var log = target;
            if (log == null) return;
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            log.Write(lvl, "raylib: " + message);
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }
}

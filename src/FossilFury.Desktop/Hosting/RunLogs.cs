using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using FossilFury.Engine;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// One log file per run in the state folder (the last <see cref="KeepRuns"/> kept), crash reports beside them, and
/// the notice of a crash on the next start.
/// </summary>
public sealed class RunLogs
{
    public const int KeepRuns = 10;
    public const int KeepCrashReports = 10;
    public const int CrashLogLines = 200;
    private const string PendingCrashFile = "last-crash.txt";

    private RunLogs(string folder, string logPath)
    {
        Folder = folder;
        LogPath = logPath;
    }

    /// <summary>Where run logs and crash reports live.</summary>
    public string Folder { get; }

    /// <summary>This run's log file.</summary>
    public string LogPath { get; }

    /// <summary>The report a crash of the previous run left, taken over by this run (its notice is gone), or null.</summary>
    public string? PreviousCrashReport { get; private set; }

    /// <summary>
    /// Starts this run's log file (or <paramref name="overridePath"/>), drops old run logs and tells the log, once,
    /// about a crash report the previous run left. <paramref name="onFileFailed"/> hears, once, when the file
    /// cannot be written any more.
    /// </summary>
    public static RunLogs Start(Log log, string folder, string? overridePath, DateTime now, Action<string>? onFileFailed = null)
    {
        Directory.CreateDirectory(folder);
        string path = overridePath != null ? Path.GetFullPath(overridePath) : ClaimRunFile(folder, now);
        log.ForwardToFile(path, onFileFailed);
        var logs = new RunLogs(folder, path);
        Prune(folder, "run-*.log", KeepRuns);
        logs.ReportPreviousCrash(log);
        return logs;
    }

    /// <summary>Creates a fresh run-YYYYMMDD-HHMMSS.log; two instances started in one second get distinct files.</summary>
    private static string ClaimRunFile(string folder, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string name = n == 1 ? $"run-{stamp}.log" : $"run-{stamp}-{n}.log";
            string path = Path.Combine(folder, name);
            try
            {
                using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite)) { }
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 1000)
            {
            }
        }
    }

    /// <summary>Keeps the newest <paramref name="keep"/> files matching <paramref name="pattern"/> (names sort by time).</summary>
    private static void Prune(string folder, string pattern, int keep)
    {
        try
        {
            var files = Directory.GetFiles(folder, pattern)
                .OrderByDescending(f => File.GetLastWriteTimeUtc(f))
                .ThenByDescending(f => f, StringComparer.Ordinal)
                .ToArray();
            for (int i = keep; i < files.Length; i++)
            {
                try { File.Delete(files[i]); }
                catch (IOException) { /* another instance may hold it; next start tries again */ }
                catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void ReportPreviousCrash(Log log)
    {
        string marker = Path.Combine(Folder, PendingCrashFile);
        string? report;
        try
        {
            if (!File.Exists(marker)) return;
            report = File.ReadAllText(marker).Trim();
            File.Delete(marker);
        }
        catch (IOException ex)
        {
            log.Warning($"Could not read the crash notice {marker}: {ex.Message}");
            return;
        }
        if (report.Length == 0) return;
        PreviousCrashReport = report;
        log.Warning($"Previous run crashed: report at {report}");
    }

    /// <summary>Writes a crash report and leaves a notice for the next start. Never throws; returns the path or null.</summary>
    public string? WriteCrashReport(Exception exception, Log log, IEnumerable<string> gpuInfo, DateTime now)
    {
        try
        {
            string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(Folder, $"crash-{stamp}-{Environment.ProcessId}.txt");
            File.WriteAllText(path, BuildCrashReport(exception, log, gpuInfo, now));
            File.WriteAllText(Path.Combine(Folder, PendingCrashFile), path);
            Prune(Folder, "crash-*.txt", KeepCrashReports);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write a crash report: {ex.Message}");
            return null;
        }
    }

    public static string BuildCrashReport(Exception exception, Log log, IEnumerable<string> gpuInfo, DateTime now)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Fossil Fury crash report");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Time: {now:yyyy-MM-dd HH:mm:ss zzz}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Version: {Version}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        sb.AppendLine(CultureInfo.InvariantCulture, $".NET: {RuntimeInformation.FrameworkDescription}");
        var gpu = gpuInfo.ToArray();
        if (gpu.Length == 0) sb.AppendLine("GPU: unknown (no window was open)");
        foreach (var line in gpu) sb.AppendLine(CultureInfo.InvariantCulture, $"GPU: {line}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"Command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}");
        sb.AppendLine();
        sb.AppendLine("Exception:");
        sb.AppendLine(exception.ToString());
        sb.AppendLine();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Last {CrashLogLines} log lines:");
        foreach (var line in log.Tail(CrashLogLines)) sb.AppendLine(line);
        return sb.ToString();
    }

    public static string Version =>
        typeof(RunLogs).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(RunLogs).Assembly.GetName().Version?.ToString()
        ?? "unknown";
}

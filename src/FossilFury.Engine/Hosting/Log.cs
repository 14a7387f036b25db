namespace FossilFury.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    public override string ToString() => $"{Time:HH:mm:ss.fff} [{Level}] {Message}";
}

/// <summary>
/// The world's log: lines are kept in memory (a bounded ring, so tests can assert on them) and can be
/// forwarded to sinks such as a file. Safe to call from any thread: network threads log too.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly LogLine[] ring;
    private int start;
    private int count;
    private readonly List<Action<LogLine>> sinks = new();
    private StreamWriter? file;
    private string? filePath;
    private Action<string>? onFileFailed;

    public Log(int capacity = 4096)
    {
        ring = new LogLine[Math.Max(16, capacity)];
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Error(string message, Exception ex) => Write(LogLevel.Error, $"{message}: {ex}");

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = new LogLine(DateTime.Now, level, message);
        Action<LogLine>[]? toCall = null;
        string? fileFailure = null;
        Action<string>? tell = null;
        lock (gate)
        {
            if (count < ring.Length) ring[(start + count++) % ring.Length] = line;
            else { ring[start] = line; start = (start + 1) % ring.Length; }
            if (sinks.Count > 0) toCall = sinks.ToArray();
            if (file != null)
            {
                try { file.WriteLine(line.ToString()); }
                catch (Exception ex)
                {
                    // A full disk or a lost device must not stop the game: the file is given up, the ring goes on.
                    fileFailure = $"the log file '{filePath}' cannot be written ({ex.Message}); the rest of this run is not logged to it";
                    tell = onFileFailed;
                    CloseFile();
                }
            }
        }
        if (fileFailure != null)
        {
            FileFailure = fileFailure;
            try { tell?.Invoke(fileFailure); } catch { /* the report of a failure must not fail */ }
        }
        if (toCall != null)
            foreach (var sink in toCall)
            {
                try { sink(line); } catch { /* a broken sink must not break logging */ }
            }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (gate)
            {
                var list = new LogLine[count];
                for (int i = 0; i < count; i++) list[i] = ring[(start + i) % ring.Length];
                return list;
            }
        }
    }

    /// <summary>The last <paramref name="n"/> lines as text, for crash reports.</summary>
    public IReadOnlyList<string> Tail(int n)
    {
        var lines = Lines;
        return lines.Skip(Math.Max(0, lines.Count - n)).Select(l => l.ToString()).ToArray();
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        foreach (var line in Lines)
            if ((level == null || line.Level == level) && line.Message.Contains(fragment, StringComparison.Ordinal))
                return true;
        return false;
    }

    public void Clear()
    {
        lock (gate) { start = 0; count = 0; }
    }

    public void AddSink(Action<LogLine> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(Action<LogLine> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    /// <summary>Why the log file was given up, or null while it is written (or there is none).</summary>
    public string? FileFailure { get; private set; }

    /// <summary>
    /// Appends every later line to a file (created with its folder when missing). When a write fails the file is
    /// given up and <paramref name="onFailure"/> is told once, on the thread that logged.
    /// </summary>
    public void ForwardToFile(string path, Action<string>? onFailure = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        lock (gate)
        {
            CloseFile();
            file = writer;
            filePath = Path.GetFullPath(path);
            onFileFailed = onFailure;
        }
    }

    private void CloseFile()
    {
        // Disposing flushes, and the flush fails the same way the write did.
        try { file?.Dispose(); }
        catch (Exception) { }
        file = null;
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}

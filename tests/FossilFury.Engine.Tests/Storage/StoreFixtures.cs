/*
 * Gives store tests a folder of their own, deleted when the test disposes it, and a check that a
 * log stayed quiet.
 */
namespace FossilFury.Engine.Tests;

/// <summary>A fresh folder under the temp folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fossilfury-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still in use can block this; the folder then stays behind and the test does not
        // fail.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

internal static class LogAssert
{
    public static void NoErrors(Log log)
    {
        // Warnings count as errors here.
        var errors = log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToArray();
        Assert.True(errors.Length == 0, "unexpected log lines:\n" + string.Join("\n", errors));
    }
}

using System.Net;
using FossilFury.Engine;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;

namespace FossilFury.Desktop.Hosting;

/// <summary>
/// The online services a game starts inside itself when no address is set, shared with the other games on this
/// machine: the first one starts them on loopback and leaves their address in a note in the state folder; a later
/// one finds the note, checks that the services answer, and uses them. A note that names anything but a loopback
/// address, or services that no longer answer, is ignored and replaced.
/// </summary>
internal static class SharedServices
{
    public const string NoteName = "services.url";
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(20);

    public static async Task<IEmbeddedServices> FindOrStartAsync(string stateFolder, Log log, CancellationToken cancel,
        Func<CancellationToken, Task<IEmbeddedServices>>? start = null)
    {
        Directory.CreateDirectory(stateFolder);
        string note = Path.Combine(stateFolder, NoteName);
        // One game at a time looks and starts, so two started together do not both start services.
        using var gate = await LockAsync(note + ".lock", cancel);
        if (ReadNote(note) is { } found && await AnswersAsync(found, cancel))
        {
            log.Info($"Online services: using the ones another game on this machine runs at {found}");
            return new Borrowed(found);
        }
        var started = await (start ?? EmbeddedServices.StartDefaultAsync)(cancel);
        await File.WriteAllTextAsync(note, started.BaseAddress.ToString(), cancel);
        log.Info($"Online services: started inside this game at {started.BaseAddress}");
        return new Owned(started, note);
    }

    static Uri? ReadNote(string note)
    {
        try
        {
            if (!File.Exists(note)) return null;
            string text = File.ReadAllText(note).Trim();
            // Only this machine's own services are ever taken from a note.
            return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == "http"
                && IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip) ? uri : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static async Task<bool> AnswersAsync(Uri services, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            using var answer = await http.GetAsync(new Uri(services, "healthz"), cancel);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    static async Task<FileStream> LockAsync(string path, CancellationToken cancel)
    {
        var until = DateTime.UtcNow + LockWait;
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < until) { await Task.Delay(50, cancel); }
        }
    }

    sealed class Borrowed(Uri address) : IEmbeddedServices
    {
        public Uri BaseAddress => address;
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    sealed class Owned(IEmbeddedServices services, string note) : IEmbeddedServices
    {
        public Uri BaseAddress => services.BaseAddress;

        public async ValueTask DisposeAsync()
        {
            // The note goes with the services, unless another game has written its own since.
            try
            {
                if (File.Exists(note) && File.ReadAllText(note).Trim() == services.BaseAddress.ToString()) File.Delete(note);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            await services.DisposeAsync();
        }
    }
}

/*
 * Checks that games pointed at one folder share a single set of running services, found through a
 * note file kept in that folder. The first FindOrStartAsync call has no note to go by and starts
 * the services; a second call on the same folder gets a handle to the same address. The handles
 * differ on disposal, so the borrowed one goes first.
 */
using FossilFury.Desktop.Hosting;
using FossilFury.Engine;
using FossilFury.Services.Client;

namespace FossilFury.Desktop.Tests.Hosting;

public class SharedServicesTests
{
    [Fact]
    public async Task A_second_game_shares_the_first_ones_services_and_the_note_goes_with_them()
    {
        using var dir = new TempDir();
        var log = new Log();
        var first = await SharedServices.FindOrStartAsync(dir.Path, log, CancellationToken.None);
        var second = await SharedServices.FindOrStartAsync(dir.Path, log, CancellationToken.None);
        Assert.Equal(first.BaseAddress, second.BaseAddress);
        // Both reach the same lobbies.
        using var a = new ServicesClient(first.BaseAddress);
        using var b = new ServicesClient(second.BaseAddress);
        await a.SignInAnonymouslyAsync();
        await b.SignInAnonymouslyAsync();
        var lobby = await a.CreateLobbyAsync(new CreateLobbyRequest { Name = "shared", MaxPlayers = 2 });
        Assert.Equal("shared", (await b.GetLobbyAsync(lobby.Id)).Name);

        await second.DisposeAsync(); // borrowed: stops nothing
        Assert.Equal("shared", (await a.GetLobbyAsync(lobby.Id)).Name);
        // This handle started the services, so disposing it also takes the note away.
        await first.DisposeAsync();
        Assert.False(File.Exists(Path.Combine(dir.Path, SharedServices.NoteName)));
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/")] // nothing answers there
    [InlineData("http://10.1.2.3:5080/")] // not this machine: never taken from a note
    [InlineData("not an address")]
    public async Task A_note_that_names_no_live_services_on_this_machine_is_replaced(string noted)
    {
        using var dir = new TempDir();
        string note = Path.Combine(dir.Path, SharedServices.NoteName);
        await File.WriteAllTextAsync(note, noted);
        // Declared after dir, so it is disposed before the folder is.
        await using var services = await SharedServices.FindOrStartAsync(dir.Path, new Log(), CancellationToken.None);
        Assert.NotEqual(noted, services.BaseAddress.ToString());
        Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(services.BaseAddress.Host)));
        // The stale text must be overwritten with the new address, or the next game would read it
        // again; Trim allows for a trailing line break.
        Assert.Equal(services.BaseAddress.ToString(), (await File.ReadAllTextAsync(note)).Trim());
    }
}

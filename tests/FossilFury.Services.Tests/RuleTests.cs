using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using FossilFury.Services.Auth;
using FossilFury.Services.Client;
using FossilFury.Services.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace FossilFury.Services.Tests;

/// <summary>The rules the services enforce, seen as raw HTTP: the status, a JSON error body, nothing more.</summary>
public sealed class RuleTests : IAsyncLifetime
{
    static readonly string Key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    EmbeddedServices services = null!;
    HttpClient http = null!;

    public async Task InitializeAsync()
    {
        services = await TestServers.StartAsync(o =>
        {
            o.TokenKey = Key;
            o.Limits.MaxRequestBytes = 8 * 1024;
        });
        http = new HttpClient { BaseAddress = services.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await services.DisposeAsync();
    }

    async Task<string> SignInAsync()
    {
        var r = await http.PostAsync("v1/auth/anonymous", null);
        r.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, string? json = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        return await http.SendAsync(request);
    }

    static async Task<ErrorResponse> ErrorOf(HttpResponseMessage r, HttpStatusCode status)
    {
        Assert.Equal(status, r.StatusCode);
        var text = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain(" at ", text);
        Assert.DoesNotContain("Exception", text);
        var error = JsonSerializer.Deserialize<ErrorResponse>(text, ServicesJson.Options)!;
        Assert.False(string.IsNullOrEmpty(error.Message));
        return error;
    }

    const string Lobby = """{"name":"duel","maxPlayers":2,"data":{"Player Name":{"value":"Rexy","visibility":"Public","index":1}},"player":{"data":{"Ready":{"value":"No","visibility":"Member"}}}}""";

    async Task<string> CreateAsync(string token, string json = Lobby)
    {
        var r = await SendAsync(HttpMethod.Post, "v1/lobbies", token, json);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString()!;
    }

    [Fact]
    public async Task Missing_expired_and_forged_tokens_are_401()
    {
        var good = await SignInAsync();
        var expired = new TokenService(Convert.FromBase64String(Key), TimeSpan.FromMinutes(1), new PastClock()).Issue("p1").token;
        var otherKey = new TokenService(RandomNumberGenerator.GetBytes(32), TimeSpan.FromHours(1), TimeProvider.System).Issue("p1").token;
        var tampered = good[..^2] + (good[^2] == 'A' ? "B" : "A") + good[^1];
        var newId = Convert.ToBase64String(Encoding.UTF8.GetBytes("someone-else")).TrimEnd('=') + good[good.IndexOf('.')..];
        foreach (var token in new string?[] { null, "", "nonsense", expired, otherKey, tampered, newId })
        {
            var r = await SendAsync(HttpMethod.Post, "v1/lobbies/query", token, "{}");
            Assert.Equal("unauthorized", (await ErrorOf(r, HttpStatusCode.Unauthorized)).Error);
            Assert.Equal("Bearer", r.Headers.WwwAuthenticate.Single().Scheme);
        }
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "v1/lobbies/query", good, "{}")).StatusCode);

        // Sign-in renews a good token under the same id, and never fails on a stale one: that is a new player.
        string IdOf(string token) => new TokenService(Convert.FromBase64String(Key), TimeSpan.FromMinutes(1), TimeProvider.System).Validate(token)!;
        async Task<string> Renew(string? token)
        {
            var r = await SendAsync(HttpMethod.Post, "v1/auth/anonymous", token);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("playerId").GetString()!;
        }
        Assert.Equal(IdOf(good), await Renew(good));
        Assert.NotEqual("p1", await Renew(expired));
        Assert.NotEqual("p1", await Renew(otherKey));
    }

    sealed class PastClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow.AddHours(-2);
    }

    [Fact]
    public async Task Only_the_host_changes_the_lobby_and_only_a_player_its_own_data()
    {
        var host = await SignInAsync();
        var guest = await SignInAsync();
        var stranger = await SignInAsync();
        var id = await CreateAsync(host);
        var guestJoin = await SendAsync(HttpMethod.Post, $"v1/lobbies/{id}/join", guest, "{}");
        guestJoin.EnsureSuccessStatusCode();
        var players = JsonDocument.Parse(await guestJoin.Content.ReadAsStringAsync()).RootElement.GetProperty("players");
        string hostId = players[0].GetProperty("id").GetString()!, guestId = players[1].GetProperty("id").GetString()!;

        var refusals = new (HttpMethod method, string path, string token, string? body)[]
        {
            (HttpMethod.Patch, $"v1/lobbies/{id}", guest, """{"data":{"Is Starting":{"value":"Yes"}}}"""),
            (HttpMethod.Patch, $"v1/lobbies/{id}", guest, $$"""{"hostId":"{{guestId}}"}"""),
            (HttpMethod.Delete, $"v1/lobbies/{id}", guest, null),
            (HttpMethod.Post, $"v1/lobbies/{id}/heartbeat", guest, null),
            (HttpMethod.Patch, $"v1/lobbies/{id}/players/{hostId}", guest, """{"data":{"Ready":{"value":"Yes"}}}"""),
            (HttpMethod.Patch, $"v1/lobbies/{id}/players/{guestId}", host, """{"data":{"Ready":{"value":"Yes"}}}"""),
            (HttpMethod.Delete, $"v1/lobbies/{id}/players/{hostId}", guest, null),
            (HttpMethod.Patch, $"v1/lobbies/{id}/players/{guestId}", stranger, """{"data":{}}"""),
        };
        foreach (var (method, path, token, body) in refusals)
            Assert.Equal("forbidden", (await ErrorOf(await SendAsync(method, path, token, body), HttpStatusCode.Forbidden)).Error);

        // Nothing of it stuck: the lobby still has its host and both players.
        var after = JsonDocument.Parse(await (await SendAsync(HttpMethod.Get, $"v1/lobbies/{id}", host)).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(hostId, after.GetProperty("hostId").GetString());
        Assert.Equal(2, after.GetProperty("players").GetArrayLength());

        // A stranger may not listen to the lobby's events.
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + stranger);
        socket.Options.CollectHttpResponseDetails = true;
        var ws = new UriBuilder(new Uri(services.BaseAddress, $"v1/lobbies/{id}/events")) { Scheme = "ws" }.Uri;
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(ws, CancellationToken.None));
        Assert.Equal(HttpStatusCode.Forbidden, socket.HttpStatusCode);
    }

    [Fact]
    public async Task A_full_lobby_is_409_and_a_private_one_is_found_only_by_code()
    {
        var host = await SignInAsync();
        var id = await CreateAsync(host);
        (await SendAsync(HttpMethod.Post, $"v1/lobbies/{id}/join", await SignInAsync(), "{}")).EnsureSuccessStatusCode();
        Assert.Equal("full", (await ErrorOf(await SendAsync(HttpMethod.Post, $"v1/lobbies/{id}/join", await SignInAsync(), "{}"), HttpStatusCode.Conflict)).Error);

        var secret = await SendAsync(HttpMethod.Post, "v1/lobbies", host, """{"name":"s","maxPlayers":2,"isPrivate":true}""");
        var doc = JsonDocument.Parse(await secret.Content.ReadAsStringAsync()).RootElement;
        string secretId = doc.GetProperty("id").GetString()!, code = doc.GetProperty("lobbyCode").GetString()!;
        var other = await SignInAsync();
        await ErrorOf(await SendAsync(HttpMethod.Get, $"v1/lobbies/{secretId}", other), HttpStatusCode.NotFound);
        await ErrorOf(await SendAsync(HttpMethod.Post, $"v1/lobbies/{secretId}/join", other, "{}"), HttpStatusCode.NotFound);
        var query = await (await SendAsync(HttpMethod.Post, "v1/lobbies/query", other, "{}")).Content.ReadAsStringAsync();
        Assert.DoesNotContain(secretId, query);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "v1/lobbies/join-by-code", other, $$"""{"lobbyCode":"{{code}}"}""")).StatusCode);
    }

    [Fact]
    public async Task Bad_input_is_400_with_a_reason_and_nothing_is_stored()
    {
        var host = await SignInAsync();
        var id = await CreateAsync(host);
        var many = string.Join(",", Enumerable.Range(0, 21).Select(i => $"\"k{i}\":{{\"value\":\"v\"}}"));
        var cases = new (string path, string body)[]
        {
            ("v1/lobbies", """{"name":"","maxPlayers":2}"""),
            ("v1/lobbies", $$"""{"name":"{{new string('n', 65)}}","maxPlayers":2}"""),
            ("v1/lobbies", """{"name":"a\u0007b","maxPlayers":2}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":0}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":17}"""),
            ("v1/lobbies", "{\"name\":\"ok\",\"maxPlayers\":2,\"data\":{\"" + new string('k', 33) + "\":{\"value\":\"v\"}}}"),
            ("v1/lobbies", "{\"name\":\"ok\",\"maxPlayers\":2,\"data\":{\"k\":{\"value\":\"" + new string('v', 513) + "\"}}}"),
            ("v1/lobbies", "{\"name\":\"ok\",\"maxPlayers\":2,\"data\":{" + many + "}}"),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"data":{"k":{"value":"v","index":6}}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"data":{"a":{"value":"v","index":1},"b":{"value":"v","index":1}}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"data":{"k":{"value":"v","visibility":"Member","index":1}}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"player":{"data":{"k":{"value":"v","index":1}}}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"data":{"k":{"value":"v","visibility":"Secret"}}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":"two"}"""),
            ("v1/lobbies", """{"name":"ok",""" ),
            ("v1/lobbies/query", """{"count":101}"""),
            ("v1/lobbies/query", """{"filters":[{"field":"AvailableSlots","op":"Gt","value":"zero"}]}"""),
            ("v1/lobbies/query", """{"filters":[{"field":"Nowhere","op":"Gt","value":"0"}]}"""),
            ("v1/relay/allocations", """{"maxConnections":0}"""),
            ("v1/relay/allocations", """{"maxConnections":4,"region":"moon"}"""),
        };
        foreach (var (path, body) in cases)
        {
            var r = await SendAsync(HttpMethod.Post, path, host, body);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{path} {body}: {r.StatusCode}");
            Assert.Equal("invalid_request", (await ErrorOf(r, HttpStatusCode.BadRequest)).Error);
        }
        (await SendAsync(HttpMethod.Post, $"v1/lobbies/{id}/join", await SignInAsync(), "{}")).EnsureSuccessStatusCode();
        await ErrorOf(await SendAsync(HttpMethod.Patch, $"v1/lobbies/{id}", host, """{"maxPlayers":1,"data":{"k":{"value":"v"}}}"""), HttpStatusCode.BadRequest);
        await ErrorOf(await SendAsync(HttpMethod.Post, "v1/lobbies", host, $$"""{"name":"{{new string('x', 9000)}}","maxPlayers":2}"""), HttpStatusCode.RequestEntityTooLarge);

        var lobby = JsonDocument.Parse(await (await SendAsync(HttpMethod.Get, $"v1/lobbies/{id}", host)).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(2, lobby.GetProperty("maxPlayers").GetInt32());
        Assert.False(lobby.GetProperty("data").TryGetProperty("k", out _));
        var query = JsonDocument.Parse(await (await SendAsync(HttpMethod.Post, "v1/lobbies/query", host, "{}")).Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(1, query.GetProperty("results").GetArrayLength());
    }

    [Fact]
    public async Task Null_entries_and_invisible_characters_are_refused_and_the_lobby_list_stays_whole()
    {
        var host = await SignInAsync();
        var created = await SendAsync(HttpMethod.Post, "v1/lobbies", host, Lobby);
        var doc = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement;
        string id = doc.GetProperty("id").GetString()!, code = doc.GetProperty("lobbyCode").GetString()!;
        var cases = new (string path, string body)[]
        {
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"data":{"k":null}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"player":{"data":{"k":null}}}"""),
            ($"v1/lobbies/{id}/join", """{"player":{"data":{"k":null}}}"""),
            ("v1/lobbies/join-by-code", "{\"lobbyCode\":\"" + code + "\",\"player\":{\"data\":{\"k\":null}}}"),
            // A name that reads as another's: a right-to-left override, zero-width space, joiner, isolate, byte-order mark.
            ("v1/lobbies", """{"name":"Rex‮yx","maxPlayers":2}"""),
            ("v1/lobbies", """{"name":"Re​x","maxPlayers":2}"""),
            ("v1/lobbies", """{"name":"﻿Rex","maxPlayers":2}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"player":{"data":{"Player Name":{"value":"Ra‍ptor"}}}}"""),
            ($"v1/lobbies/{id}/join", """{"player":{"data":{"Player Name":{"value":"⁧Rexy⁩"}}}}"""),
            ("v1/lobbies", """{"name":"ok","maxPlayers":2,"data":{"Na‌me":{"value":"v"}}}"""),
        };
        var stranger = await SignInAsync();
        foreach (var (path, body) in cases)
        {
            var r = await SendAsync(HttpMethod.Post, path, stranger, body);
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{path} {body}: {r.StatusCode}");
            Assert.Equal("invalid_request", (await ErrorOf(r, HttpStatusCode.BadRequest)).Error);
        }
        // Nothing of it was stored: the lobby reads, takes a join, and the list holds it alone, for everyone.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Get, $"v1/lobbies/{id}", stranger)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, $"v1/lobbies/{id}/join", stranger, """{"player":{"data":{"Player Name":{"value":"Ptera"}}}}""")).StatusCode);
        var query = await SendAsync(HttpMethod.Post, "v1/lobbies/query", await SignInAsync(), "{}");
        Assert.Equal(HttpStatusCode.OK, query.StatusCode);
        Assert.Equal(1, JsonDocument.Parse(await query.Content.ReadAsStringAsync()).RootElement.GetProperty("results").GetArrayLength());
        // In a change, null still means "remove this entry".
        var removed = await SendAsync(HttpMethod.Patch, $"v1/lobbies/{id}", host, """{"data":{"Player Name":null}}""");
        Assert.Equal(HttpStatusCode.OK, removed.StatusCode);
        Assert.False(JsonDocument.Parse(await removed.Content.ReadAsStringAsync()).RootElement.GetProperty("data").TryGetProperty("Player Name", out _));
    }

    [Fact]
    public async Task Text_goes_back_escaped_as_it_was_sent()
    {
        var host = await SignInAsync();
        const string name = "<script>alert('x')</script> & \\\"";
        var r = await SendAsync(HttpMethod.Post, "v1/lobbies", host, JsonSerializer.Serialize(new { name, maxPlayers = 2 }));
        var raw = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>", raw);
        Assert.Equal(name, JsonDocument.Parse(raw).RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public async Task Unknown_calls_and_ids_are_404_in_the_same_shape()
    {
        var host = await SignInAsync();
        await ErrorOf(await SendAsync(HttpMethod.Get, "v1/nowhere", host), HttpStatusCode.NotFound);
        await ErrorOf(await SendAsync(HttpMethod.Get, "v1/lobbies/0123456789abcdef0123456789abcdef", host), HttpStatusCode.NotFound);
        await ErrorOf(await SendAsync(HttpMethod.Post, "v1/relay/join", host, """{"joinCode":"NOPE42"}"""), HttpStatusCode.NotFound);
        await ErrorOf(await SendAsync(HttpMethod.Get, "v1/lobbies/" + new string('a', 65), host), HttpStatusCode.BadRequest);
    }
}

/// <summary>How many event streams one member, and one lobby, can hold open on an instance.</summary>
public sealed class EventStreamLimitTests
{
    static async Task<ClientWebSocket> OpenAsync(EmbeddedServices services, string lobbyId, string token)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.CollectHttpResponseDetails = true;
        await socket.ConnectAsync(new UriBuilder(new Uri(services.BaseAddress, $"v1/lobbies/{lobbyId}/events")) { Scheme = "ws" }.Uri, CancellationToken.None);
        return socket;
    }

    static async Task<(WebSocketMessageType type, WebSocketCloseStatus? status)> NextAsync(ClientWebSocket socket)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        var r = await socket.ReceiveAsync(new byte[4096], limit.Token);
        return (r.MessageType, r.CloseStatus);
    }

    [Fact]
    public async Task A_member_keeps_its_newest_streams_and_a_lobby_refuses_past_its_cap()
    {
        await using var services = await TestServers.StartAsync(o =>
        {
            o.EventStreamsPerPlayer = 2;
            o.EventStreamsPerLobby = 4;
        });
        using var host = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "many", MaxPlayers = 4 });
        var hub = services.Services.GetRequiredService<FossilFury.Services.Events.EventHub>();

        // One member opens ten: each new one ends the oldest, so two stay and the rest are told they were replaced.
        var sockets = new List<ClientWebSocket>();
        for (int i = 0; i < 10; i++) sockets.Add(await OpenAsync(services, lobby.Id, host.AccessToken!));
        Assert.Equal(2, hub.Count);
        foreach (var old in sockets.Take(8))
            Assert.Equal((WebSocketMessageType.Close, WebSocketCloseStatus.PolicyViolation), await NextAsync(old));
        // An update goes out once per open stream, not once per socket ever opened.
        await host.UpdateLobbyAsync(lobby.Id, new UpdateLobbyRequest { Data = new() { ["Map"] = new("Jungle") } });
        foreach (var kept in sockets.Skip(8)) Assert.Equal(WebSocketMessageType.Text, (await NextAsync(kept)).type);

        // The lobby holds four streams at most: two guests fill it, a third is refused with a wait.
        var guests = new List<ServicesClient>();
        for (int i = 0; i < 3; i++)
        {
            var g = await TestServers.SignedInAsync(services);
            await g.JoinLobbyByIdAsync(lobby.Id);
            guests.Add(g);
        }
        sockets.Add(await OpenAsync(services, lobby.Id, guests[0].AccessToken!));
        sockets.Add(await OpenAsync(services, lobby.Id, guests[1].AccessToken!));
        var refused = await Assert.ThrowsAsync<ServicesException>(() => guests[2].SubscribeToLobbyEventsAsync(lobby.Id, _ => { }));
        Assert.Equal((ServicesError.RateLimited, 429), (refused.Error, refused.Status));
        Assert.True(refused.RetryAfter > TimeSpan.Zero);
        Assert.Equal(4, hub.Count);
        foreach (var s in sockets) s.Dispose();
        foreach (var g in guests) g.Dispose();
    }
}

/// <summary>Rate limits, per player and per address, on each limited operation kind.</summary>
public sealed class RateLimitTests
{
    [Fact]
    public async Task Every_limited_call_answers_429_past_its_burst()
    {
        await using var services = await TestServers.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.AddressFactor = 100;
            var r = o.RateLimits;
            foreach (var l in new[] { r.Create, r.Join, r.Query, r.Update, r.Read, r.Heartbeat, r.Delete, r.Events })
            {
                l.Burst = 3;
                l.PerMinute = 0.5;
            }
        });
        using var host = await TestServers.SignedInAsync(services);
        var lobby = await host.CreateLobbyAsync(new CreateLobbyRequest { Name = "r", MaxPlayers = 16 });

        // A call refused for what it asks (not the host, no such lobby) still went past the throttle.
        static async Task Passes(Task call)
        {
            try { await call; }
            catch (ServicesException e) when (e.Error is ServicesError.Forbidden or ServicesError.NotFound) { }
        }
        const string nowhere = "0123456789abcdef0123456789abcdef";
        var kinds = new (string kind, Func<ServicesClient, Task> call)[]
        {
            ("create", c => c.CreateLobbyAsync(new CreateLobbyRequest { Name = "r", MaxPlayers = 2 })),
            ("query", c => c.QueryLobbiesAsync(new QueryLobbiesRequest())),
            ("join", c => c.JoinLobbyByIdAsync(lobby.Id)),
            ("update", c => c.UpdatePlayerAsync(lobby.Id, c.PlayerId!, new UpdatePlayerRequest())),
            ("read", c => c.GetLobbyAsync(lobby.Id)),
            ("heartbeat", c => Passes(c.SendHeartbeatAsync(lobby.Id))),
            ("delete", c => Passes(c.DeleteLobbyAsync(nowhere))),
            ("events", c => Passes(c.SubscribeToLobbyEventsAsync(lobby.Id, _ => { }))),
        };
        foreach (var (kind, call) in kinds)
        {
            using var player = await TestServers.SignedInAsync(services);
            if (kind == "update") await player.JoinLobbyByIdAsync(lobby.Id);
            for (int i = 0; i < 3; i++) await call(player);
            var refused = await Assert.ThrowsAsync<ServicesException>(() => call(player));
            Assert.Equal(ServicesError.RateLimited, refused.Error);
            Assert.True(refused.RetryAfter > TimeSpan.Zero, kind);
            // Another player is not held back by this one.
            using var other = await TestServers.SignedInAsync(services);
            if (kind == "update") await other.JoinLobbyByIdAsync(lobby.Id);
            await call(other);
        }
    }

    [Fact]
    public async Task Many_players_from_one_address_share_its_larger_budget()
    {
        await using var services = await TestServers.StartAsync(o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.AddressFactor = 2;
            o.RateLimits.Query.Burst = 2;
            o.RateLimits.Query.PerMinute = 0.5;
        });
        int done = 0;
        ServicesException? refused = null;
        for (int p = 0; p < 6 && refused is null; p++)
        {
            using var player = await TestServers.SignedInAsync(services);
            try
            {
                await player.QueryLobbiesAsync(new QueryLobbiesRequest());
                done++;
            }
            catch (ServicesException e) { refused = e; }
        }
        // Each new player has its own budget of 2, but the address allows 2 x 2 in all.
        Assert.Equal(4, done);
        Assert.Equal(ServicesError.RateLimited, refused?.Error);
    }
}

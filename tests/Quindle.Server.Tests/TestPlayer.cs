/*
 * Plays one player's side of the HTTP API in server tests, signing every request with a P-256 key
 * made in the constructor. A run takes a ticket from TicketAsync and passes it to SubmitAsync,
 * which sends through SendRunAsync and parses the reply with ReadAnswerAsync. Optional arguments
 * swap the key or the claimed id, so a test can build requests whose signature and sender
 * disagree.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Quindle.Online;
using Quindle.Server.Api;

namespace Quindle.Server.Tests;

/// <summary>A player as the game is one: a key pair, a name, and the requests it signs.</summary>
public sealed class TestPlayer : IDisposable
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public TestPlayer(string name)
    {
        Name = name;
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        PublicKey = Key.ExportSubjectPublicKeyInfo();
        // Derived from the public key alone, so registering under another name leaves the id
        // unchanged.
        Id = SignedMessages.PlayerId(PublicKey);
    }

    public string Name { get; }

    public ECDsa Key { get; }

    public byte[] PublicKey { get; }

    public string Id { get; }

    /// <summary>
    /// The same name goes into the body and the signed message; only null falls back to Name, so an
    /// empty string is sent as given.
    /// </summary>
    public Task<HttpResponseMessage> RegisterAsync(HttpClient http, string? name = null) =>
        http.PostAsJsonAsync("/api/v1/players", new RegisterRequest(
            Convert.ToBase64String(PublicKey), name ?? Name, Convert.ToBase64String(SignedMessages.Sign(Key, SignedMessages.Registration(name ?? Name)))));

    /// <summary>
    /// The caller picks the time, so a test can send a stale or future one under a matching
    /// signature.
    /// </summary>
    public Task<HttpResponseMessage> RequestTicketAsync(HttpClient http, long unixMs, ECDsa? signer = null) =>
        http.PostAsJsonAsync("/api/v1/runs/ticket", new TicketRequest(
            Id, unixMs, Convert.ToBase64String(SignedMessages.Sign(signer ?? Key, SignedMessages.TicketRequest(Id, unixMs)))));

    public async Task<string> TicketAsync(HttpClient http, TimeProvider clock)
    {
        using var response = await RequestTicketAsync(http, clock.GetUtcNow().ToUnixTimeMilliseconds());
        // A refusal fails the test here, before the body is read as a ticket.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<TicketAnswer>(Json))!.Ticket;
    }

    /// <summary>Posts a replay signed by this player (or by <paramref name="signer"/>, to forge one).</summary>
    public async Task<(HttpStatusCode Status, RunAnswer? Answer)> SubmitAsync(HttpClient http, string ticket, byte[] replay, ECDsa? signer = null, string? asPlayer = null)
    {
        using var response = await SendRunAsync(http, ticket, replay, signer, asPlayer);
        return (response.StatusCode, await ReadAnswerAsync(response));
    }

    /// <summary>
    /// Returns the raw response, which the caller must dispose.
    /// </summary>
    public Task<HttpResponseMessage> SendRunAsync(HttpClient http, string ticket, byte[] replay, ECDsa? signer = null, string? asPlayer = null)
    {
        // The claimed id is also the signed one; asPlayer without signer therefore names another
        // player under this player's key.
        var player = asPlayer ?? Id;
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replay) };
        request.Headers.Add(RunHeaders.Player, player);
        request.Headers.Add(RunHeaders.Ticket, ticket);
        request.Headers.Add(RunHeaders.Signature, Convert.ToBase64String(SignedMessages.Sign(signer ?? Key, SignedMessages.Run(player, ticket, replay))));
        return http.SendAsync(request);
    }

    public static async Task<RunAnswer?> ReadAnswerAsync(HttpResponseMessage response)
    {
        try
        {
            return JsonSerializer.Deserialize<RunAnswer>(await response.Content.ReadAsStringAsync(), Json);
        }
        catch (JsonException)
        {
            // An empty or non-JSON body gives null, so callers can still check the status.
            return null;
        }
    }

    public void Dispose() => Key.Dispose();
}

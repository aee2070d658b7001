/*
 * Checks player registration and ticket issue over HTTP, then reads the store directly to see what
 * was really kept. Each test starts its own server through the base class and speaks to it through
 * TestPlayer, which holds a key pair and signs the requests. The refusal tests check the status,
 * the machine-readable reason and the stored counts, because a correct answer could still hide a
 * row written too early. The abstract class holds the tests, and the two small classes at the end
 * run them once per backend.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Quindle.Online;
using Quindle.Server.Api;

namespace Quindle.Server.Tests;

public abstract class PlayerTests : ServerTestBase
{
    [SkippableFact]
    public async Task A_key_registers_once_renames_itself_and_keeps_its_id()
    {
        var server = await StartAsync();
        using var p = new TestPlayer("Slammer");

        using var first = await p.RegisterAsync(server.Http);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        var answer = await first.Content.ReadFromJsonAsync<PlayerAnswer>(TestPlayer.Json);
        // The player id is derived from the key, not handed out: the first 16 bytes of the SHA-256
        // of the public key, written as 32 lowercase hex digits. Registering again with the same
        // key therefore finds the same player.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(p.PublicKey)[..16]), answer!.Player);

        // A known key gets 200 instead of 201, both for an unchanged name and for a rename.
        using var again = await p.RegisterAsync(server.Http);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        using var renamed = await p.RegisterAsync(server.Http, "Slammer Two");
        Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);

        var stored = await server.Store.GetPlayerAsync(p.Id);
        Assert.Equal("Slammer Two", stored!.Name);
        Assert.Equal(p.PublicKey, stored.PublicKey);
        // Three registrations with one key must leave one row; the rename updates it in place.
        Assert.Equal(1, (await CountsAsync(server)).Players);

        // The old name is free again once its holder has moved on.
        using var other = new TestPlayer("Slammer");
        using var taken = await other.RegisterAsync(server.Http);
        Assert.Equal(HttpStatusCode.Created, taken.StatusCode);
    }

    /// <summary>
    /// Each attempt has the same look-alike key as "AceO": case is ignored and the digit 0 counts
    /// as the letter o, so "Ace0" collides although it is a different string.
    /// </summary>
    [SkippableTheory]
    [InlineData("Ace0")]
    [InlineData("ACEO")]
    [InlineData("aceo")]
    [InlineData("AceO")]
    public async Task A_name_held_by_one_key_is_never_taken_by_another(string attempt)
    {
        var server = await StartAsync();
        using var holder = await RegisteredAsync(server, "AceO");
        using var thief = new TestPlayer(attempt);

        using var r = await thief.RegisterAsync(server.Http);

        Assert.Equal(HttpStatusCode.Conflict, r.StatusCode);
        // The conflict must leave no row for the newcomer and must not touch the holder's name.
        Assert.Null(await server.Store.GetPlayerAsync(thief.Id));
        Assert.Equal("AceO", (await server.Store.GetPlayerAsync(holder.Id))!.Name);

        // Nor by renaming an existing player onto it.
        using var other = await RegisteredAsync(server, "Other");
        // Renaming takes a different path from first registration, since this key already has a
        // row, so the name clash has to be caught there too.
        using var rename = await other.RegisterAsync(server.Http, attempt);
        Assert.Equal(HttpStatusCode.Conflict, rename.StatusCode);
        Assert.Equal("Other", (await server.Store.GetPlayerAsync(other.Id))!.Name);
    }

    /// <summary>
    /// The last row is 17 characters long, one over the limit; the others hold a control character,
    /// an invisible one, a Cyrillic letter, or nothing.
    /// </summary>
    [SkippableTheory]
    [InlineData("bell\u0007", "invalid_name")]
    [InlineData("zero\u200Bwidth", "invalid_name")]
    [InlineData("\u0430dmin", "invalid_name")]
    [InlineData("", "invalid_name")]
    [InlineData("seventeen chars x", "invalid_name")]
    public async Task Bad_names_are_refused_and_nothing_is_stored(string name, string reason)
    {
        var server = await StartAsync();
        using var p = new TestPlayer(name);

        using var r = await p.RegisterAsync(server.Http);

        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Equal(reason, (await r.Content.ReadFromJsonAsync<ErrorAnswer>(TestPlayer.Json))!.Reason);
        Assert.Equal(0, (await CountsAsync(server)).Players);
    }

    /// <summary>
    /// Bodies that are not a single upper-case word are posted as they stand. The words P384,
    /// WRONG_SIGNATURE, SIGNED_OTHER_NAME and HUGE are placeholders that the test expands, because
    /// those bodies need keys made at run time or a long string. "AAAA" is valid base64 but decodes
    /// to just three bytes, while "@@@@" is not base64 at all; both must end as invalid_key.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadRegistrations => new()
    {
        { "not json", HttpStatusCode.BadRequest, "malformed" },
        { "[1,2]", HttpStatusCode.BadRequest, "malformed" },
        { """{"publicKey":"AAAA","name":"Good","signature":"AAAA"}""", HttpStatusCode.BadRequest, "invalid_key" },
        { """{"publicKey":"@@@@","name":"Good","signature":"AAAA"}""", HttpStatusCode.BadRequest, "invalid_key" },
        { "P384", HttpStatusCode.BadRequest, "invalid_key" },
        { "WRONG_SIGNATURE", HttpStatusCode.Forbidden, "bad_signature" },
        { "SIGNED_OTHER_NAME", HttpStatusCode.Forbidden, "bad_signature" },
        { "HUGE", HttpStatusCode.RequestEntityTooLarge, "too_large" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Malformed_or_unsigned_registrations_are_refused(string body, HttpStatusCode status, string reason)
    {
        var server = await StartAsync();
        using var p = new TestPlayer("Good");
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // Signs the registration message for a name, so a case can pair the posted name or key
        // with a signature made for another.
        string Sign(ECDsa k, string n) => Convert.ToBase64String(SignedMessages.Sign(k, SignedMessages.Registration(n)));
        var key = Convert.ToBase64String(p.PublicKey);
        // Each built body has one intended fault. The P-384 body is correctly signed by its own
        // key, so the curve is what gets it refused; SIGNED_OTHER_NAME uses the right key but
        // signs "Evil" while claiming "Good", which shows that the signature covers the name.
        var json = body switch
        {
            "P384" => $$"""{"publicKey":"{{Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())}}","name":"Good","signature":"{{Convert.ToBase64String(p384.SignData(SignedMessages.Registration("Good"), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))}}"}""",
            "WRONG_SIGNATURE" => $$"""{"publicKey":"{{key}}","name":"Good","signature":"{{Sign(other, "Good")}}"}""",
            "SIGNED_OTHER_NAME" => $$"""{"publicKey":"{{key}}","name":"Good","signature":"{{Sign(p.Key, "Evil")}}"}""",
            "HUGE" => $$"""{"publicKey":"{{new string('A', 8000)}}","name":"Good","signature":"x"}""",
            _ => body,
        };

        // Posted as raw text instead of through TestPlayer, so that broken JSON reaches the server
        // unchanged.
        using var r = await server.Http.PostAsync("/api/v1/players", new StringContent(json, Encoding.UTF8, "application/json"));

        Assert.Equal(status, r.StatusCode);
        Assert.Equal(reason, (await r.Content.ReadFromJsonAsync<ErrorAnswer>(TestPlayer.Json))!.Reason);
        Assert.Equal(0, (await CountsAsync(server)).Players);
    }

    [SkippableFact]
    public async Task Tickets_go_only_to_registered_players_who_sign_a_fresh_request()
    {
        var server = await StartAsync();
        using var p = await RegisteredAsync(server, "Ticketed");
        using var stranger = new TestPlayer("Stranger");
        var now = Clock.GetUtcNow().ToUnixTimeMilliseconds();

        // The four requests start while the array is being built and may overlap; the loop below
        // only collects the answers. All use the same time, and the last two shift it by 11
        // minutes into the past and the future, so a request dated ahead is refused just like an
        // old one.
        var refused = new (Task<HttpResponseMessage> Request, HttpStatusCode Status, string Reason)[]
        {
            (stranger.RequestTicketAsync(server.Http, now), HttpStatusCode.Forbidden, "unknown_player"),
            (p.RequestTicketAsync(server.Http, now, signer: stranger.Key), HttpStatusCode.Forbidden, "bad_signature"),
            (p.RequestTicketAsync(server.Http, now - (long)TimeSpan.FromMinutes(11).TotalMilliseconds), HttpStatusCode.Forbidden, "stale_request"),
            (p.RequestTicketAsync(server.Http, now + (long)TimeSpan.FromMinutes(11).TotalMilliseconds), HttpStatusCode.Forbidden, "stale_request"),
        };
        foreach (var (request, status, reason) in refused)
        {
            using var r = await request;
            Assert.Equal(status, r.StatusCode);
            Assert.Equal(reason, (await r.Content.ReadFromJsonAsync<ErrorAnswer>(TestPlayer.Json))!.Reason);
        }

        // Must be checked before the two genuine requests below, which do store tickets.
        Assert.Equal(0, (await CountsAsync(server)).Tickets);

        var a = await p.TicketAsync(server.Http, Clock);
        var b = await p.TicketAsync(server.Http, Clock);
        // Two requests close together must still give different tickets, since a ticket stands for
        // one run.
        Assert.NotEqual(a, b);
        var stored = await server.Store.GetTicketAsync(a);
        Assert.Equal(p.Id, stored!.PlayerId);
        Assert.Null(stored.UsedMs);
        // The lower bound allows one second of slack below the time read at the start; the upper
        // bound is read now, after the ticket was issued.
        Assert.InRange(stored.IssuedMs, now - 1000, Clock.GetUtcNow().ToUnixTimeMilliseconds());
    }
}

public sealed class PlayerTestsSqlite : PlayerTests
{
    protected override string BackendName => "sqlite";
}

public sealed class PlayerTestsPostgres : PlayerTests
{
    protected override string BackendName => "postgres";
}

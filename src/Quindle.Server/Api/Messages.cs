using Quindle.Server.Verification;

namespace Quindle.Server.Api;

public sealed record RegisterRequest(string? PublicKey, string? Name, string? Signature);

public sealed record PlayerAnswer(string Player, string Name);

public sealed record TicketRequest(string? Player, long Time, string? Signature);

public sealed record TicketAnswer(string Ticket, long IssuedAt, long ExpiresAt);

/// <summary>The answer to a submitted run: accepted, or the reason it was not.</summary>
public sealed record RunAnswer(
    bool Accepted,
    string? Reason,
    string? Message,
    long? RunId = null,
    long? Score = null,
    long? Rank = null,
    RunFigures? Claimed = null,
    RunFigures? Replayed = null);

public sealed record BoardLine(long Rank, string Player, string Name, long Score, long RunId, long SubmittedAt);

public sealed record BoardAnswer(long Offset, IReadOnlyList<BoardLine> Entries);

public sealed record AroundAnswer(string Player, long Rank, IReadOnlyList<BoardLine> Entries);

public sealed record ErrorAnswer(string Reason, string Message);

/// <summary>Header names of a run submission, whose body is the replay itself.</summary>
public static class RunHeaders
{
    public const string Player = "Quindle-Player";
    public const string Ticket = "Quindle-Ticket";
    public const string Signature = "Quindle-Signature";
}

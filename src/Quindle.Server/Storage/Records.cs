using Quindle.Server.Verification;

namespace Quindle.Server.Storage;

public sealed record PlayerRecord(string Id, byte[] PublicKey, string Name, long CreatedMs);

public sealed record TicketRecord(string Nonce, string PlayerId, long IssuedMs, long? UsedMs);

/// <summary>An accepted run about to be stored.</summary>
public sealed record NewRun(string PlayerId, string Ticket, string Ruleset, RunFigures Figures, long SubmittedMs, byte[] Replay);

/// <summary>One line of the leaderboard: a player's best verified run.</summary>
public sealed record BoardEntry(long Rank, string Player, string Name, long Score, long RunId, long SubmittedMs);

public enum RegisterOutcome
{
    Created,
    Renamed,
    Unchanged,
    NameTaken,
}

/// <summary>Row counts, for health and tests.</summary>
public sealed record StoreCounts(long Players, long Tickets, long UsedTickets, long Runs, long OnBoard);

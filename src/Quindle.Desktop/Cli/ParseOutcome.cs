using System.CommandLine;

namespace Quindle.Desktop.Cli;

/// <summary>What the command line said: options to launch with, errors, or (neither) a request for help.</summary>
public sealed record ParseOutcome(LaunchOptions? Options, IReadOnlyList<string> Errors, ParseResult Result);

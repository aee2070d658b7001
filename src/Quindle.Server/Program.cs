/*
 * Builds the leaderboard server around a GameReplayVerifier and runs it until shutdown.
 */
using Quindle.Server;
using Quindle.Server.Verification;

var app = await ServerApp.BuildAsync(args, new GameReplayVerifier());
await app.RunAsync();

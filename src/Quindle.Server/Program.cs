using Quindle.Server;
using Quindle.Server.Verification;

var app = await ServerApp.BuildAsync(args, new NoRulesetVerifier());
await app.RunAsync();

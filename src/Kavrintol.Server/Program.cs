/*
 * Builds the server, starts it and waits until shutdown.
 */
using Kavrintol.Server;

var app = ServerHost.Build(args);
await ServerHost.StartAsync(app);
await app.WaitForShutdownAsync();

public partial class Program;

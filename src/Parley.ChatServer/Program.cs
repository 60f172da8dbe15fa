using Parley.ChatServer;

// Standalone chat server: settings from the "ChatServer" section (appsettings.json, environment
// variables ChatServer__Key, command line --ChatServer:Key=value), addresses from --urls.
var builder = WebApplication.CreateBuilder(args);
var options = ChatServerOptions.FromConfiguration(builder.Configuration);
options.ConsoleLog = true;
await using var host = await ChatServerHost.StartAsync(builder, options, CancellationToken.None);
await host.WaitForShutdownAsync();

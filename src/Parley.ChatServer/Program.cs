using Parley.ChatServer.Hosting;

// Standalone chat server: settings from the "ChatServer" section (appsettings.json, environment
// variables ChatServer__Key, command line --ChatServer:Key=value), addresses from --urls.
return await StandaloneServer.RunAsync(args, Console.Out, Console.Error);

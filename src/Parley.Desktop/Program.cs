// Awaits the launcher with the command line; its result becomes the exit code.
return await Parley.Desktop.Launcher.RunAsync(args);

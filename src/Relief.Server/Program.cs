using Relief.Server.Cli;

return await ServerCommandLine.RunAsync(args);

// Hands the command line to Desktop.Cli.Run and exits with its result.
return Desktop.Cli.Run(args);

Desktop.Services.DesktopServices.Install();
return Desktop.Cli.Run(args);

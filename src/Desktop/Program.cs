Desktop.Bot.ScriptInstaller.Install();
Desktop.Services.DesktopServices.Install();
Desktop.Rendering.RendererInstaller.Install();
return Desktop.Cli.Run(args);

Desktop.Rendering.RendererInstaller.Install();
return Desktop.Cli.Run(args);

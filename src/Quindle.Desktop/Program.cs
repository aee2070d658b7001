using Quindle.Desktop.Cli;
using Quindle.Desktop.Release;
using Quindle.Desktop.Running;

WindowsConsole.AttachToParent();
return new LaunchCommand().Run(args, Console.Out, Console.Error, options => Launcher.Launch(options, Console.Error));

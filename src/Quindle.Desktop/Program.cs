using Quindle.Desktop.Cli;
using Quindle.Desktop.Running;

return new LaunchCommand().Run(args, Console.Out, Console.Error, options => Launcher.Launch(options, Console.Error));

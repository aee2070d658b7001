using Quindle.Desktop.Cli;
using Quindle.Desktop.Release;
using Quindle.Desktop.Running;

WindowsConsole.AttachToParent();
try
{
    // What the window will need starts before the arguments are read, from a guess at them.
    EarlyStart.Begin(args);
    return new LaunchCommand { BaseDirectory = EarlyStart.StartFolder }.Run(args, Console.Out, Console.Error, options => Launcher.Launch(options, Console.Error));
}
catch (Exception e)
{
    // Whatever happens, the player sees one paragraph, never a stack trace.
    Console.Error.WriteLine("Quindle stopped because of an error: " + ErrorText.Of(e));
    return ExitCodes.Failure;
}
finally
{
    EarlyStart.Settle();
}

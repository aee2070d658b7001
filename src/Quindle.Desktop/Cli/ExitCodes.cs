namespace Quindle.Desktop.Cli;

public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The window or another part the program needs could not be had.</summary>
    public const int Failure = 1;

    /// <summary>The command line was wrong.</summary>
    public const int Usage = 2;
}

namespace App;

/// <summary>The program's exit status, so that an automated run can tell how it ended.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The window could not be opened or the entry scene could not be built.</summary>
    public const int StartFailed = 1;

    /// <summary>An unknown option or a bad value.</summary>
    public const int Usage = 2;

    /// <summary>The scripts did not start; the frames still ran.</summary>
    public const int ScriptsFailed = 3;

    /// <summary>The screenshot asked for was not written.</summary>
    public const int ScreenshotFailed = 4;

    /// <summary>Another running copy holds the data directory.</summary>
    public const int DataDirectoryInUse = 5;

    /// <summary>The connection to the display was lost; the quit ran before the end.</summary>
    public const int DisplayLost = 6;

    /// <summary>Ended by a signal after the normal quit: 128 plus the signal's number, as shells report it.</summary>
    public static int Signalled(int signalNumber) => 128 + signalNumber;
}

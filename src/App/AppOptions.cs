/*
 * Turns the command line into an immutable set of options that ClientHost.Run reads. Parse starts
 * from the defaults and walks the arguments once, replacing the record with a changed copy for
 * each option, so a repeated option keeps its last value. The first bad argument ends the walk
 * with null and an error text; otherwise the error is null.
 */
using System.Globalization;

namespace App;

/// <summary>The program's command line.</summary>
public sealed record AppOptions
{
    /// <summary>Stop after this many frames; none runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame here as PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>
    /// When null, ClientHost falls back to the application's default data directory.
    /// </summary>
    public string? DataDir { get; init; }

    public string? AssetsDir { get; init; }

    /// <summary>Size in MiB past which "client.log" is rotated to "client.log.prev".</summary>
    public int LogMaxMegabytes { get; init; } = DefaultLogMaxMegabytes;

    /// <summary>Seconds a frame may run before the watchdog reports it and ends the script call under way; 0 is off.</summary>
    public int ScriptTimeLimitSeconds { get; init; } = DefaultScriptTimeLimitSeconds;

    public const int DefaultLogMaxMegabytes = 16;

    public const int DefaultScriptTimeLimitSeconds = 10;

    /// <summary>
    /// Kept by hand: an option added to the switch in Parse has to be added here too.
    /// </summary>
    public const string Usage =
        "usage: GameClient [--frames N] [--screenshot FILE] [--data-dir DIR] [--assets-dir DIR] [--log-max-mb N] [--script-time-limit SECONDS]";

    /// <summary>Parses the arguments; an unknown option or a bad value gives an error text instead.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // Splits at the first equals sign, so "--data-dir=a=b" gives the value "a=b".
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Yields the inline value or else the next argument, moving i past it so the loop does
            // not read it as an option. Null means the arguments ran out.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--frames":
                case "--log-max-mb":
                case "--script-time-limit":
                {
                    var v = Value();
                    // Zero is allowed only for the time limit, where it switches the watchdog off.
                    int least = arg == "--script-time-limit" ? 0 : 1;
                    // NumberStyles.None accepts digits alone, so signs, spaces and separators
                    // fail, as do a missing value and one too large for int.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < least)
                    {
                        error = $"{arg} needs a {(least == 0 ? "whole" : "positive whole")} number, got '{v}'";
                        return null;
                    }
                    options = arg switch
                    {
                        "--frames" => options with { Frames = n },
                        "--log-max-mb" => options with { LogMaxMegabytes = n },
                        _ => options with { ScriptTimeLimitSeconds = n },
                    };
                    break;
                }
                case "--screenshot":
                case "--data-dir":
                case "--assets-dir":
                {
                    var v = Value();
                    // Also catches "--data-dir=", whose inline value is empty and does not fall
                    // through to the next argument.
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{arg} needs a path";
                        return null;
                    }
                    options = arg switch
                    {
                        "--screenshot" => options with { Screenshot = v },
                        "--data-dir" => options with { DataDir = v },
                        _ => options with { AssetsDir = v },
                    };
                    break;
                }
                default:
                    // Reports the argument as typed, since arg may have lost its "=value" part.
                    error = $"unknown argument '{args[i]}'";
                    return null;
            }
        }
        return options;
    }
}

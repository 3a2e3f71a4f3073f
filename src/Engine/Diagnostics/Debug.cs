using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>
/// The engine log. Messages may carry rich-text colour tags; the console keeps them readable by
/// stripping them, as does the log file. The game can switch its information lines off for the rest of the
/// run; warnings, errors and exceptions always reach the console and the file.
/// </summary>
public static partial class Debug
{
    static readonly object gate = new();
    static StreamWriter? file;
    static bool enabled = true;

    /// <summary>False stops information lines (console and file); warnings, errors and exceptions still go out.</summary>
    public static bool LogEnabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Echo to standard output (errors go to standard error).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every message, enabled or not; tests listen here.</summary>
    public static event Action<LogType, string>? MessageLogged;

    public static string? LogFilePath { get; private set; }

    /// <summary>Suffix of the previous run's log, kept beside the current one.</summary>
    public const string PreviousSuffix = ".1";

    /// <summary>Starts a new log file; the previous run's log is kept beside it (one generation).</summary>
    public static void OpenLogFile(string path)
    {
        if (!TryOpenLogFile(path, out var why)) throw new IOException(why);
    }

    /// <summary>Like <see cref="OpenLogFile"/>; false with the reason when the file cannot be written.</summary>
    public static bool TryOpenLogFile(string path, out string? reason)
    {
        reason = null;
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                if (File.Exists(path)) File.Move(path, path + PreviousSuffix, overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
                return false;
            }
            LogFilePath = path;
            return true;
        }
    }

    public static void CloseLogFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    internal static void ResetForRuntime()
    {
        enabled = true;
        MessageLogged = null;
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void Log(string format, params object?[] args) => Write(LogType.Log, Format(format, args));
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogWarning(string format, params object?[] args) => Write(LogType.Warning, Format(format, args));
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogError(string format, params object?[] args) => Write(LogType.Error, Format(format, args));
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());

    static string Format(string format, object?[] args)
    {
        if (args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }

    [GeneratedRegex(@"</?(color|b|i|size|material|quad)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex RichTag();

    public static string StripRichText(string s) => s.IndexOf('<') < 0 ? s : RichTag().Replace(s, "");

    static void Write(LogType type, string message)
    {
        MessageLogged?.Invoke(type, message);
        if (!enabled && type == LogType.Log) return;
        var plain = StripRichText(message);
        lock (gate)
        {
            if (ToConsole)
            {
                if (type == LogType.Log) Console.Out.WriteLine(plain);
                else Console.Error.WriteLine((type == LogType.Warning ? "warning: " : "error: ") + plain);
            }
            file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {type,-9} {plain}");
        }
    }

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) LogError("Assertion failed" + (message is null ? "" : ": " + message));
    }
}

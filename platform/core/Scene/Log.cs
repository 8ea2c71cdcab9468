namespace Korvane.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Information, warning and error lines to the console and, once opened, to a log file in the data folder.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<(LogLevel Level, string Text)> Recent = new();

    /// <summary>Lines kept in memory for tests and the debug overlay (the latest 2,000).</summary>
    public static IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (Gate) return Recent.ToArray(); } }
    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }
    /// <summary>When false, information lines skip the console (they still reach the file).</summary>
    public static bool ConsoleInfo { get; set; } = true;
    public static event Action<LogLevel, string>? LineWritten;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            if (level == LogLevel.Warning) WarningCount++;
            Recent.Add((level, text));
            if (Recent.Count > 2000) Recent.RemoveRange(0, Recent.Count - 2000);
            var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {text}";
            if (level != LogLevel.Info || ConsoleInfo)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line); else Console.Error.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        LineWritten?.Invoke(level, text);
    }

    private static string Tag(LogLevel l) => l switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };

    /// <summary>Appends every later line to a file (the data folder's log); a failure to open it is reported on the console.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>Forgets the kept lines and counts (between tests).</summary>
    public static void Reset()
    {
        lock (Gate) { Recent.Clear(); ErrorCount = 0; WarningCount = 0; }
    }
}

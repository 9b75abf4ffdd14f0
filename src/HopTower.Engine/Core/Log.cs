using System.Text;

namespace HopTower.Engine;

/// <summary>Information and error lines to the console, a log file and a short in-memory tail.</summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly Queue<string> tail = new();
    private static StreamWriter? file;
    private const int TailSize = 500;

    public static bool ToConsole { get; set; } = true;

    /// <summary>
    /// Past this size the log file is moved to NAME.old (replacing the one before) and begun
    /// again, at the start and while running; 0 never moves it.
    /// </summary>
    public static long RollBytes { get; set; }
    private static long written;

    /// <summary>Each error line as it is written (tests watch it for errors nobody expected).</summary>
    public static event Action<string>? ErrorWritten;
    public static string? FilePath { get; private set; }

    /// <summary>Also writes to this file (appended). A file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                RollIfLarge(path);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                written = stream.Length;
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Write("ERROR", $"Cannot write the log file {path}: {e.Message}");
            }
        }
    }

    // the previous log is kept beside it, once
    private static void RollIfLarge(string path)
    {
        if (RollBytes <= 0) return;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RollBytes) info.MoveTo(path + ".old", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the file goes on growing; opening it says what matters */ }
    }

    /// <summary>Opens the log file again when it was moved or deleted (its folder too) under the running game.</summary>
    public static void ReopenIfGone()
    {
        string? path;
        lock (gate) path = FilePath;
        if (path is null || File.Exists(path)) return;
        OpenFile(path);
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            FilePath = null;
        }
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Error(string message) => Write("ERROR", message);
    public static void Exception(Exception e) => Write("ERROR", e.ToString());

    /// <summary>The last lines written, oldest first.</summary>
    public static string[] Recent()
    {
        lock (gate) return tail.ToArray();
    }

    public static bool Contains(string fragment)
    {
        lock (gate) return tail.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    public static void ClearRecent()
    {
        lock (gate) tail.Clear();
    }

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (gate)
        {
            tail.Enqueue(line);
            while (tail.Count > TailSize) tail.Dequeue();
            if (ToConsole)
            {
                // a closed terminal (after SIGHUP) must not stop the quit that saves
                try { if (level == "ERROR") Console.Error.WriteLine(line); else Console.Out.WriteLine(line); }
                catch (IOException) { ToConsole = false; }
            }
            try
            {
                if (file is not null)
                {
                    file.WriteLine(line);
                    written += Encoding.UTF8.GetByteCount(line) + 1;
                    if (RollBytes > 0 && written > RollBytes && FilePath is { } path)
                    {
                        file.Dispose();
                        file = null;
                        RollIfLarge(path);
                        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                        written = stream.Length;
                        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { file = null; }
        }
        if (level == "ERROR") ErrorWritten?.Invoke(message);
    }
}

namespace Engine.Core;

/// <summary>
/// The engine log. Everything written here goes to every receiver; the client's platform layer adds
/// the receiver that writes its per-run log file.
/// </summary>
public static class Log
{
    /// <summary>This type's mutable state, one per EngineState: a fresh one starts it afresh.</summary>
    internal sealed class Statics
    {
        internal Receiver[] _receivers = [];
    }

    private static Statics S => EngineState.Current.Log;

    public delegate void Receiver(LogLevel level, string message, string? stackTrace);

    private static readonly object Gate = new();
    private static Receiver[] _receivers { get => S._receivers; set => S._receivers = value; }

    internal static Receiver[] Receivers => _receivers;

    public static void AddReceiver(Receiver r) { lock (Gate) _receivers = [.. _receivers, r]; }
    public static void RemoveReceiver(Receiver r) { lock (Gate) _receivers = Array.FindAll(_receivers, x => x != r); }

    public static void Debug(string message) => Write(LogLevel.Debug, message, null);
    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, Environment.StackTrace);
    public static void Error(string message) => Write(LogLevel.Error, message, Environment.StackTrace);
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.GetType().Name + ": " + e.Message, e.StackTrace);

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        var list = _receivers;
        foreach (var r in list)
        {
            try { r(level, message, stackTrace); }
            catch (System.Exception) { /* a failing receiver must not take the caller down */ }
        }
    }
}

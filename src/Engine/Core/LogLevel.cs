/*
 * Severity that Log.Write passes to each receiver without filtering by it.
 */
namespace Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error, Exception }

namespace Brindle.Platform.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>The diagnostic log. When switched off, info lines are dropped; warnings and errors always go through.</summary>
public interface ILog
{
    bool Enabled { get; set; }
    void Write(LogLevel level, string message);
    void Info(string message) { if (Enabled) Write(LogLevel.Info, message); }
    void Warning(string message) => Write(LogLevel.Warning, message);
    void Error(string message) => Write(LogLevel.Error, message);
}

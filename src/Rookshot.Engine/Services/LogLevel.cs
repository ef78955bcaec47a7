/*
 * Severity that captures receive with each line; console and file get only text.
 */
namespace Rookshot.Engine.Services;

public enum LogLevel
{
    Info,
    Error,
}

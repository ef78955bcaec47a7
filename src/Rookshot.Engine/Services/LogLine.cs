/*
 * Pairs a line's text with its level, as LogSink hands it to captures.
 */
namespace Rookshot.Engine.Services;

public readonly record struct LogLine(LogLevel Level, string Text);

/*
 * Grades log lines; a strict HeadlessHost fails on unexpected Error ones.
 */
namespace PatrolCity.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/*
 * Severities in ascending order, because AppLogger filters by comparing their numbers.
 */
namespace Kv.Client.Core;

public enum LogLevel
{
    DebugLevel = 0,
    InformationLevel = 1,
    WarningLevel = 2,
    ErrorLevel = 3,
    FatalLevel = 4,
    None = 5,
}

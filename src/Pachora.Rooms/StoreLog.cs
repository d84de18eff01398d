/*
 * Reports, through a method generated at build time, that states cannot be written in groups.
 */
using Microsoft.Extensions.Logging;

namespace Pachora.Rooms;

/// <summary>The lines of the rooms' grouped storage.</summary>
internal static partial class StoreLog
{
    /// <summary>
    /// Warning level, as states are still written, only without grouping.
    /// </summary>
    [LoggerMessage(401, LogLevel.Warning, "The named statement WriteToStorageKey is missing or asks for parameters this node does not give: every state is written on its own")]
    public static partial void Ungrouped(ILogger logger);
}

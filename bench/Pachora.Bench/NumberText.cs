using System.Globalization;

namespace Pachora.Bench;

/// <summary>Texts of small whole numbers made once, so counters shown on screen never format a string in a frame.</summary>
internal static class NumberText
{
    private static readonly string[] Cache = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) => (uint)value < (uint)Cache.Length ? Cache[value] : value.ToString(CultureInfo.InvariantCulture);
}

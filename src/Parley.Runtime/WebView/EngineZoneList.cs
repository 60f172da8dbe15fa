using System.Runtime.CompilerServices;

namespace Parley.Runtime.WebView;

/// <summary>
/// Jint's one-time set-up reads the system's sorted list of time zones, for their ids alone. The runtime
/// sorts that list by each zone's display name, which it asks ICU for zone by zone: over half a second of
/// a core, and some 5 MiB that ICU keeps for good. Named by their ids for that one sort, the zones cost
/// neither; the runtime's cache of zones is dropped after the set-up, so no later caller sees those names
/// (it reads the zones afresh, named as usual) and the 3 MiB of zone objects are freed.
/// </summary>
internal static class EngineZoneList
{
    /// <summary>Runs <paramref name="setUp"/> while every system zone is named by its id.</summary>
    public static void NamedByIds(Action setUp)
    {
        try
        {
            foreach (var zone in TimeZoneInfo.GetSystemTimeZones(skipSorting: true))
            {
                DisplayName(zone) ??= zone.Id;
            }
        }
        catch (MissingFieldException)
        {
            // A runtime that keeps the name elsewhere: the sort asks ICU, which is only slower.
        }

        try
        {
            setUp();
        }
        finally
        {
            TimeZoneInfo.ClearCachedData();
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_displayName")]
    private static extern ref string? DisplayName(TimeZoneInfo zone);
}

using Parley.Runtime.WebView;

namespace Parley.Runtime.Tests.WebView;

[Collection(ZoneCacheCollection.Name)]
public class EngineZoneListTests
{
    private const string Zone = "Europe/Berlin";

    [Fact]
    public void NamedByIds_SortedListNamesZonesByIdDuringTheSetUpOnly()
    {
        TimeZoneInfo.ClearCachedData();
        string? during = null;

        EngineZoneList.NamedByIds(() => during = TimeZoneInfo.GetSystemTimeZones().Single(zone => zone.Id == Zone).DisplayName);

        // The id during the set-up shows that the runtime's sort asked ICU for no name.
        Assert.Equal(Zone, during);
        Assert.NotEqual(Zone, TimeZoneInfo.GetSystemTimeZones().Single(zone => zone.Id == Zone).DisplayName);
    }
}

/// <summary>Tests that clear the runtime's cache of time zones run apart from the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ZoneCacheCollection
{
    public const string Name = "Zone cache";
}

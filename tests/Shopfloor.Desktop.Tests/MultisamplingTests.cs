using Shopfloor.Desktop;
using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>Multisampling is asked for where the last run drew on a graphics card, and the setting overrides it.</summary>
public class MultisamplingTests
{
    [Theory]
    [InlineData(null, null, false)]   // a first start: nothing known, no multisampling
    [InlineData(1, null, true)]       // the last run had a graphics card
    [InlineData(0, null, false)]      // software GL last time
    [InlineData(0, "on", true)]
    [InlineData(1, "OFF", false)]
    [InlineData(1, "maybe", true)]    // anything else leaves it to the save
    public void TheLastRunsRendererOrTheSettingDecides(int? stored, string env, bool wanted)
    {
        var store = new MemorySettingsStore();
        if (stored is int v) store.SetInt(Multisampling.GraphicsCardKey, v);
        Assert.Equal(wanted, Multisampling.Wanted(store, env));
    }

    [Fact]
    public void ARunKeepsWhatItDrewOnForTheNextStart()
    {
        var store = new MemorySettingsStore();
        Multisampling.Remember(store, software: false);
        Assert.True(Multisampling.Wanted(store, null));
        Multisampling.Remember(store, software: true);
        Assert.False(Multisampling.Wanted(store, null));
    }
}

/*
 * Checks what surrounds the farm game: phone vibration, the publisher SDK's start, the loading
 * object and the R key's scene restart. The haptic tests go through the static MultiHaptic, which
 * must be attached to a world before a buzz can reach a device, and which reads the "Haptic"
 * setting from the store given to the game. The other tests start a scene and step it, then look
 * at load counts, flags and surviving objects.
 */
using Shopfloor.Engine;
using Shopfloor.Game;
using Xunit;

namespace Shopfloor.Game.Tests;

public class DeviceServiceTests
{
    /// <summary>
    /// Stands in for a phone's vibrator and keeps the calls in order. A cancel is stored as -1, so
    /// it can't be mistaken for a duration.
    /// </summary>
    private sealed class RecordingVibrator : IHapticDevice
    {
        public readonly List<long> Buzzes = new();
        public bool IsAndroid => true;
        public void Vibrate(long milliseconds) => Buzzes.Add(milliseconds);
        public void Cancel() => Buzzes.Add(-1);
    }

    /// <summary>
    /// A missing or zero setting keeps the device silent, while 1 and -2 both let the buzz through.
    /// The length is ten times the argument: 3 gives 30 ms.
    /// </summary>
    [Theory]
    [InlineData(null, 1, new long[0])]
    [InlineData(0, 1, new long[0])]
    [InlineData(1, 1, new long[] { 10 })]
    [InlineData(1, 3, new long[] { 30 })]
    [InlineData(-2, 1, new long[] { 10 })]
    public void HapticSettingGatesTheBuzz(int? haptic, int h, long[] buzzes)
    {
        var store = new MemorySettingsStore();
        // Null leaves the key out of the store, which is a different case from a stored zero.
        if (haptic.HasValue) store.SetInt("Haptic", haptic.Value);
        using var g = new TestGame("LoadingScreen", store);
        var vib = new RecordingVibrator();
        // The recorder is registered before Attach, so it is already there when MultiHaptic is
        // tied to this world.
        g.World.SetService<IHapticDevice>(vib);
        MultiHaptic.Attach(g.World);
        MultiHaptic.HapTic(h);
        Assert.Equal(buzzes, vib.Buzzes);
        Assert.False(store.HasKey("FarmHaptic"));
    }

    [Fact]
    public void OnTheDesktopABuzzOnlyReachesTheLog()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Haptic", 1);
        using var g = new TestGame("LoadingScreen", store);
        MultiHaptic.Attach(g.World);
        // The level is lowered before the buzz because the last check looks for its text in the
        // log.
        g.Host.Log.MinimumLevel = LogLevel.Trace;
        MultiHaptic.HapTic(1);
        Assert.False(MultiHaptic.IsAndroid());
        var desk = Assert.IsType<DesktopHaptics>(MultiHaptic.vibrator);
        Assert.Equal(1, desk.VibrateCount);
        Assert.Equal(10, desk.LastMilliseconds);
        Assert.True(g.Host.Log.Contains("10 ms"));
    }

    [Fact]
    public void WithoutAGameABuzzDoesNothing()
    {
        // MultiHaptic is static and may still hold a world from an earlier test, so it is detached
        // first.
        MultiHaptic.Detach();
        MultiHaptic.HapTic(1);
        Assert.Null(MultiHaptic.vibrator);
    }

    [Fact]
    public void TheSdkStartsWithItsSceneAndReportsReadyAMomentLater()
    {
        using var g = new TestGame("LoadingScreen");
        var init = g.World.FindObjectOfType<Sdkinit>();
        Assert.NotNull(init);
        var sdk = g.World.GetService<PublisherSdk>();
        Assert.True(sdk.Initialized);
        Assert.False(init.InitOk);
        // Half the delay must not be enough; the wait after it allows up to 2 seconds for the
        // rest.
        g.RunFor(PublisherSdk.ReadyDelay * 0.5f);
        Assert.False(init.InitOk);
        g.RunUntil(() => init.InitOk, 2f);
        Assert.True(sdk.Ready);
        // a second start changes nothing, a late listener hears at once
        sdk.Initialize(null);
        bool heard = false;
        sdk.AddReadyListener(() => heard = true);
        Assert.True(heard);
    }

    [Fact]
    public void LoadCallStaysAndSwitchesTheMainObjectOn()
    {
        using var g = new TestGame("LoadingScreen");
        var call = LoadCall.instance;
        Assert.NotNull(call);
        Assert.Equal(120, g.World.TargetFrameRate);
        var main = g.World.CreateEntity("main");
        main.SetActive(false);
        // The object has to outlive the scene change, or there would be nothing left to switch on.
        g.World.SurviveSceneLoads(main);
        call.m_mainObj = main;
        // a level scene coming up switches the main object on
        g.World.Scenes.LoadNow("level0Farm");
        Assert.True(main.ActiveSelf);
        Assert.Same(call, LoadCall.instance);
        Assert.True((bool)call);
    }

    /// <summary>
    /// loadsAfter counts from one: 2 means a single extra load and 1 means none, hence the "- 1" in
    /// the check.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void RReloadsTheSceneOnlyInDevelopmentRuns(bool dev, int loadsAfter)
    {
        using var g = new TestGame("LoadingScreen");
        g.World.DevMode = dev;
        g.World.CreateEntity("old").AddComponent<GameManager_OLD>();
        int loads = g.World.Scenes.LoadCount;
        g.World.Input.QueueKeyTap(Key.R);
        // Two frames let the queued tap be read and a requested load be carried out before
        // counting.
        g.Step();
        g.Step();
        Assert.Equal(loads + loadsAfter - 1, g.World.Scenes.LoadCount);
    }

    [Fact]
    public void RestartingLevelZeroKeepsOneDirectorAndOneInterface()
    {
        using var g = new TestGame("level0Farm");
        g.World.DevMode = true;
        g.RunFor(1f);
        int loads = g.World.Scenes.LoadCount;
        g.World.Input.QueueKeyTap(Key.R);
        g.RunFor(2f);
        Assert.Equal(loads + 1, g.World.Scenes.LoadCount);
        Assert.Equal("level0Farm", g.World.Scenes.ActiveSceneName);
        // Objects that outlive a scene load could meet a second copy from the reloaded scene, so
        // exactly one of each must remain.
        Assert.Single(g.World.FindObjectsOfType<GamemanagerFarm>());
        Assert.Single(g.World.FindObjectsOfType<UIManagerFarm>());
        Assert.Single(g.World.FindObjectsOfType<GameMenu>());
        Assert.Equal(0, g.World.ComponentErrorCount);
    }
}

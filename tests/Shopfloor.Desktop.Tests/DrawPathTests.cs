using Xunit;
using Xunit.Abstractions;

namespace Shopfloor.Desktop.Tests;

/// <summary>
/// The ways of saving work in the window keep the look (under xvfb-run): the check scene drawn from the still
/// layer and in full, and with coarser round shapes where they are a few pixels across and in full detail, differ
/// in no more than a few pixels.
/// </summary>
public class DrawPathTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly ScratchDirs _scratch = new();
    public DrawPathTests(ITestOutputHelper output) => _out = output;
    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void TheStillLayerAndTheCoarserSmallShapesLookAsTheFullDraw()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            _out.WriteLine("skipped: DISPLAY is not set (run the tests under xvfb-run -a)");
            return;
        }
        var dir = _scratch.Make("shopfloor-paths-");
        var r = WindowChild.Run("draw-paths", dir);
        int layerAny = int.Parse(r["layerAny"]), layerBeyond = int.Parse(r["layerBeyond"]);
        int detailAny = int.Parse(r["detailAny"]), detailBeyond = int.Parse(r["detailBeyond"]);
        // the shapes of the check scene had time to come to rest and the layer is in use
        Assert.True(int.Parse(r["layered"]) > 0, r["stats"]);
        _out.WriteLine($"still layer: {layerAny} pixels differ, {layerBeyond} by more than 8 of 255; detail by size: {detailAny}, {detailBeyond}");
        // 540 x 960 = 518 400 pixels: relighting the layer rounds to the nearest of 255 steps, a shadow's edge may move by one
        // pixel; coarser balls and rings move their outlines by a pixel here and there (at most a thousandth of the window)
        Assert.True(layerBeyond <= 100, $"{layerBeyond} pixels differ by more than 8 of 255 between the still layer and the full draw");
        Assert.True(detailBeyond <= 540 * 960 / 1000, $"{detailBeyond} pixels differ by more than 8 of 255 between coarse and fine small shapes");
    }
}

using Shopfloor.Engine;
using Xunit;

namespace Shopfloor.Desktop.Tests;

/// <summary>The interface font is the game's own from its assets; a system font only when those files are missing.</summary>
public class FontChoiceTests
{
    [Fact]
    public void TheGamesOwnFontIsUsedAndTheSystemsOnlyWhenItIsMissing()
    {
        var log = GameLog.Memory();
        var root = AssetStore.Default.Root;
        using (var own = new FontSet(log, root))
        {
            Assert.True(own.UsesOwnFont);
            Assert.Equal(Path.Combine(root, FontSet.RegularFile), own.FontFile);
            Assert.Equal(Path.Combine(root, FontSet.BoldFile), own.BoldFontFile);
        }
        Assert.True(log.Contains("Interface font: " + Path.Combine(root, FontSet.RegularFile)), string.Join("\n", log.Recent));

        using var scratch = new ScratchDirs();
        var bare = scratch.Make("shopfloor-nofont-");
        var log2 = GameLog.Memory();
        using (var fallback = new FontSet(log2, bare))
        {
            Assert.False(fallback.UsesOwnFont);
            // whatever the system has (or raylib's own font), and the log says which and why
            if (fallback.FontFile != null) Assert.DoesNotContain("Comfortaa", fallback.FontFile);
        }
        Assert.True(log2.Contains("is missing"), string.Join("\n", log2.Recent));
    }
}

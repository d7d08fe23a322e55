using System.Numerics;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The rug scene's wiring: the unroll button shows until the rug starts, the done button while it lies flat,
/// and the label tells how much has been wiped. In an autoplay run it presses and wipes as a player would.
/// </summary>
public class RugSceneControls : Component
{
    public Rug rug;
    public Entity startButton;
    public Entity endButton;
    public UiText progressLabel;
    /// <summary>Share wiped at which the autoplay presses done.</summary>
    public float autoplayDoneAt = 0.6f;

    private float _autoTimer;
    private int _autoStroke;

    public override void OnFirstFrame()
    {
        if (!rug) rug = World.FindObjectOfType<Rug>();
    }

    public void StartRug() { if (rug) rug.开始全部流程(); }
    public void EndCleaning() { if (rug && rug.cleaning && !rug.finish && rug.真正擦除模型 && rug.真正擦除模型.ActiveSelf) rug.结束清洗(); }

    /// <summary>What the label shows.</summary>
    public string ProgressText => rug && rug.cleaning ? $"Wiped {(int)MathF.Floor(rug.WipeProgress * 100f)}%" : "";

    public override void OnStep()
    {
        if (!rug) return;
        bool flat = rug.cleaning && !rug.finish && rug.真正擦除模型 && rug.真正擦除模型.ActiveSelf;
        if (startButton) startButton.SetActive(!rug.rolling && !rug.cleaning);
        if (endButton) endButton.SetActive(flat);
        if (progressLabel)
        {
            progressLabel.Entity.SetActive(flat);
            progressLabel.text = ProgressText;
        }
        if (World.GetService<GameServices>()?.Options?.Autoplay == true) Autoplay(flat);
    }


    // presses start after a moment, wipes the flat rug in strokes and then presses done
    private void Autoplay(bool flat)
    {
        _autoTimer += DeltaTime;
        if (!rug.rolling && !rug.cleaning && _autoTimer > 0.5f) { StartRug(); return; }
        if (!flat) return;
        var pt = rug.paintableTexture;
        if (!pt) return;
        if (rug.WipeProgress >= autoplayDoneAt) { EndCleaning(); return; }
        // zig-zag over the rug as a finger would, a short stretch each frame
        int stroke = _autoStroke++;
        int col = stroke / 30;
        float u = 0.08f + 0.84f * (col % 9) / 8f;
        float v0 = (stroke % 30) / 30f, v1 = (stroke % 30 + 1) / 30f;
        if (col % 2 == 1) { v0 = 1f - v0; v1 = 1f - v1; }
        pt.PaintLine(new Vector2(u, v0), new Vector2(u, v1), 0.07f, 0.55f);
    }
}

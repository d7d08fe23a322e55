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
    /// <summary>Share of the rug that must be wiped before it counts as clean and "All clean!" shows.</summary>
    public float cleanAt = 0.95f;

    private float _autoTimer;
    private int _autoStep;
    private bool _autoRelease;

    public override void OnFirstFrame()
    {
        if (!rug) rug = World.FindObjectOfType<Rug>();
    }

    /// <summary>The rug lies flat to be wiped.</summary>
    public bool Flat => rug && rug.cleaning && !rug.finish && rug.真正擦除模型 && rug.真正擦除模型.ActiveSelf;

    /// <summary>The flat rug is wiped well enough to call it clean.</summary>
    public bool CleanEnough => Flat && rug.WipeProgress >= cleanAt;

    public void StartRug() { if (rug) rug.开始全部流程(); }

    /// <summary>"All clean!": rolls up the rug, only once it really is clean.</summary>
    public void EndCleaning() { if (CleanEnough) rug.结束清洗(); }

    private const string ProgressPrefix = "Wiped ";
    private int _shownPercent = -1;

    public override void OnStep()
    {
        if (!rug) return;
        bool flat = Flat;
        if (startButton) startButton.SetActive(!rug.rolling && !rug.cleaning);
        if (endButton) endButton.SetActive(CleanEnough);
        if (progressLabel)
        {
            progressLabel.Entity.SetActive(flat);
            if (!rug.cleaning) { progressLabel.text = ""; _shownPercent = -1; }
            else SceneGoalFarm.ShowPercent(progressLabel, ProgressPrefix, rug.WipeProgress, ref _shownPercent);
        }
        if (World.GetService<GameServices>()?.Options?.Autoplay == true) Autoplay(flat);
    }

    // presses start after a moment, wipes the flat rug with the finger in columns until it is clean, then
    // taps "All clean!"
    private void Autoplay(bool flat)
    {
        var input = World.Input;
        if (_autoRelease) { input.QueuePointer(input.PointerPosition, false); _autoRelease = false; return; }
        _autoTimer += DeltaTime;
        if (!rug.rolling && !rug.cleaning && _autoTimer > 0.5f) { StartRug(); return; }
        if (!flat) return;
        var cam = Camera.Main(World);
        if (!cam) return;
        if (CleanEnough)
        {
            var button = endButton ? endButton.GetComponent<UiElement>() : null;
            if (!button || !button.IsActiveAndEnabled) return;
            // the wiping finger comes off the rug first, then taps the button
            if (input.PointerHeld) { input.QueuePointer(input.PointerPosition, false); return; }
            var r = button.ScreenRect;
            input.QueuePointer(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), true);
            _autoRelease = true;
            return;
        }
        // up one column and down the next, 40 frames a column; each pass shifted half a column
        const int perColumn = 40, columns = 12;
        int step = _autoStep++;
        int col = step / perColumn, pass = col / columns;
        float u = 0.02f + 0.96f * ((col % columns) + (pass % 2) * 0.5f) / columns;
        float v = (step % perColumn) / (perColumn - 1f);
        if (col % 2 == 1) v = 1f - v;
        var pt = rug.paintableTexture;
        var size = pt ? pt.surfaceSize : Vector2.One;
        var world = rug.真正擦除模型.TransformPoint(new Vector3((u - 0.5f) * size.X, 0f, (v - 0.5f) * size.Y));
        input.QueuePointer(cam.WorldToScreenTopLeft(world), true);
    }
}

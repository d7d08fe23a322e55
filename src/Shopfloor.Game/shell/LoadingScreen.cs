using System.Collections;
using System.Globalization;
using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>
/// The first screen: loads the farm level in the background while a bar and a percentage fill over at
/// least 2.8 s, then switches to it. It shows the farm being opened (its level picture) and some of its products.
/// </summary>
public partial class LoadingScreen : Component
{
    public const float MinimumTime = 2.8f;

    public UiImage progressBar;
    public UiText text;
    /// <summary>Shows the picture of the level being loaded, where there is one.</summary>
    public UiImage levelPicture;
    public int 最大关id = 13;

    /// <summary>The bar's fill and the percentage text as last shown.</summary>
    public float Fill { get; private set; }
    public string Percent { get; private set; } = "0%";
    public string SceneName { get; private set; }
    public SceneLoadOperation Operation { get; private set; }

    public override void OnCreate() => World.TargetFrameRate = 120;

    public override void OnFirstFrame()
    {
        int n = Math.Min(World.Settings.GetInt(SaveKeys.BareLevel), 最大关id);
        string name = "level" + n.ToString(CultureInfo.InvariantCulture) + "Farm";
        if (!World.Assets.SceneExists(name))
        {
            // a level this build does not have must not leave the player on the loading screen
            World.Log.Warning($"There is no scene {name}; starting with {GameSetup.FirstScene}.");
            name = GameSetup.FirstScene;
        }
        string picture = "level/" + n.ToString(CultureInfo.InvariantCulture);
        if (levelPicture && World.Assets.PictureExists(picture)) levelPicture.picture = picture;
        StartRoutine(LoadSceneAsync(name));
    }

    public IEnumerator LoadSceneAsync(string sceneName)
    {
        SceneName = sceneName;
        float timer = 0f;
        var op = World.Scenes.LoadAsync(sceneName);
        Operation = op;
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            float p = Math.Clamp(timer / MinimumTime, 0f, 1f);
            Show(p);
            if (op.Progress >= 0.9f && timer > MinimumTime) op.AllowSceneActivation = true;
            timer += DeltaTime;
            yield return null;
        }
        if (op.Error != null) World.Log.Error($"The loading screen could not open {sceneName}: {op.Error.Message}");
    }

    private void Show(float p)
    {
        Fill = p;
        Percent = (p * 100f).ToString("F0", CultureInfo.CurrentCulture) + "%";
        if (progressBar) progressBar.fillAmount = p;
        if (text) text.text = Percent;
    }
}

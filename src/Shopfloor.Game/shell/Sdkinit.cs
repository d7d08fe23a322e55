using Shopfloor.Engine;

namespace Shopfloor.Game;

/// <summary>Starts the publisher SDK with its scene and notes when it reports ready. Nothing waits for it.</summary>
public class Sdkinit : Component
{
    public bool initOK;

    public bool InitOk => initOK;

    public override void OnCreate()
    {
        var sdk = World.Get<PublisherSdk>();
        sdk.AddReadyListener(OnSdkReady);
        sdk.Initialize(null);
    }

    public override void OnDestroy()
    {
        World.GetService<PublisherSdk>()?.RemoveReadyListener(OnSdkReady);
    }

    public void OnSdkReady() => initOK = true;
}

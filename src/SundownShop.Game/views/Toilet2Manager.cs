using Sundown.Engine;

namespace SundownShop;

/// <summary>The second toilet: the key hangs there until the cat dial has given it away.</summary>
public sealed class Toilet2Manager : GameComponent
{
    public SceneObject? key;

    protected override void Start()
    {
        if (State.Flag("cat_key"))
        {
            Destroy(key);
        }
        else
        {
            key?.SetActive(true);
        }
    }
}

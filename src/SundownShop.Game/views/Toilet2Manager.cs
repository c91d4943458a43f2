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

    /// <summary>The key looks like something to take; a tap on it does nothing but get the game's word on it.</summary>
    [Handler]
    public void Onclick_key()
    {
    }
}

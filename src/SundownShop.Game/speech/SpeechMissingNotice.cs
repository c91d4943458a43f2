using Sundown.Engine;

namespace SundownShop;

/// <summary>A notice over the top of the screen that speech was asked for and no speech service answers, with
/// what to install; for whoever sits beside the player. Goes after a while, or with the scene.</summary>
public sealed class SpeechMissingNotice : GameComponent
{
    public const string TextKey = "speech.missing";
    public const string Template = "parts/speech_notice";

    public Text? message;
    public float seconds = 12;

    private float _shownFor;

    public static void Show(World world)
    {
        if (world.Resources.LoadTemplate(Template) is { } template)
        {
            world.Instantiate(template, null);
        }
    }

    protected override void Awake()
    {
        if (message != null)
        {
            message.text = GameTexts.Get(World, TextKey, State.Japanese);
        }
    }

    protected override bool WantsFrames => true;

    protected override void Update()
    {
        _shownFor += World.Time.DeltaTime;
        if (_shownFor >= seconds)
        {
            World.Destroy(SceneObject);
        }
    }
}

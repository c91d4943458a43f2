using Sundown.Engine;

namespace SundownShop;

/// <summary>The settings window: the sound-effect and music switches, the music volume, the language and the
/// privacy-policy panel. The switches and the language live in the game state; a flip is saved with the step.</summary>
public sealed class SystemWindow : GameComponent
{
    public SceneObject? system;
    public Image? se_bg;
    public Sprite? se_on;
    public Sprite? se_off;
    public Image? bgm_bg;
    public Sprite? bgm_on;
    public Sprite? bgm_off;
    public Slider? slider;
    public SceneObject? jpn;
    public SceneObject? eng;
    public SceneObject? privacypolicy;
    /// <summary>The speech switch; it shows the sound-effect switch's two pictures.</summary>
    public Image? speech_bg;
    /// <summary>The play options panel and the words showing each option's step there.</summary>
    public SceneObject? playOptions;
    public Text? speedValue;
    public Text? messagesValue;
    public Text? textSizeValue;
    public Text? revealValue;

    protected override void Start()
    {
        privacypolicy?.SetActive(false);
        playOptions?.SetActive(false);
        var audio = Game.Audio;
        if (se_bg != null)
        {
            se_bg.sprite = audio?.se ?? true ? se_on : se_off;
        }
        if (bgm_bg != null)
        {
            bgm_bg.sprite = audio?.bgm ?? true ? bgm_on : bgm_off;
        }
        if (slider != null && audio?.Source_BGM is { } music)
        {
            slider.SetValueWithoutNotify(music.Volume);
        }
    }

    // Follows the language switch, which only a tap flips.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        var japanese = State.Japanese;
        if (jpn != null)
        {
            jpn.Opacity = japanese ? 1f : 0.3f;
        }
        if (eng != null)
        {
            eng.Opacity = japanese ? 0.3f : 1f;
        }
        // Followed every frame: speech can also be switched with a key while the window is open.
        if (speech_bg != null)
        {
            speech_bg.sprite = Narrator.Of(World)?.On == true ? se_on : se_off;
        }
        ShowStep(speedValue, "speed", State.Speed);
        ShowStep(messagesValue, "messages", State.MessageTime);
        ShowStep(textSizeValue, "textSize", State.TextSize);
        ShowStep(revealValue, "reveal", State.RevealToggle ? 1 : 0);
    }

    private void ShowStep(Text? value, string option, int step)
    {
        if (value != null)
        {
            value.text = DeviceWords.Expand(World, GameTexts.Get(World, PlayOptions.Words(option)[step], State.Japanese), State.Japanese);
        }
    }

    [Handler]
    public void OpenPlayOptions() => playOptions?.SetActive(true);

    [Handler]
    public void ClosePlayOptions() => playOptions?.SetActive(false);

    /// <summary>Each tap takes the next step of its option, after the last the first again; kept with the step.</summary>
    [Handler]
    public void StepSpeed()
    {
        State.Speed = (State.Speed + 1) % PlayOptions.Speeds.Length;
        PlayOptions.Apply(World, State);
        Game.MarkChanged();
    }

    [Handler]
    public void StepMessageTime()
    {
        State.MessageTime = (State.MessageTime + 1) % PlayOptions.MessageFactors.Length;
        Game.MarkChanged();
    }

    [Handler]
    public void StepTextSize()
    {
        State.TextSize = (State.TextSize + 1) % PlayOptions.TextScales.Length;
        Game.MarkChanged();
        ReadingText.ApplyAll(World);
    }

    [Handler]
    public void StepReveal()
    {
        State.RevealToggle = !State.RevealToggle;
        Game.MarkChanged();
    }

    /// <summary>Switches to the other language: every text there is follows at once, and the choice is kept
    /// for the next runs.</summary>
    [Handler]
    public void ToggleLanguage() => Language.Set(World, !State.Japanese);

    [Handler]
    public void OpenSettings() => system?.SetActive(true);

    [Handler]
    public void CloseSettings()
    {
        system?.SetActive(false);
    }

    [Handler]
    public void ToggleSound()
    {
        if (Game.Audio is not { } audio)
        {
            return;
        }
        audio.se = !audio.se;
        // Written at the end of this step: quitting with the window still open keeps the switch too.
        Game.MarkChanged();
        if (se_bg != null)
        {
            se_bg.sprite = audio.se ? se_on : se_off;
        }
    }

    [Handler]
    public void ToggleMusic()
    {
        if (Game.Audio is not { } audio)
        {
            return;
        }
        if (audio.bgm)
        {
            audio.bgm = false;
            Game.MarkChanged();
            audio.StopBGM();
            if (bgm_bg != null)
            {
                bgm_bg.sprite = bgm_off;
            }
            return;
        }
        audio.bgm = true;
        Game.MarkChanged();
        if (bgm_bg != null)
        {
            bgm_bg.sprite = bgm_on;
        }
        // Elsewhere the scene flow starts the music when the game begins.
        if (World.ActiveSceneName == Scenes.Game)
        {
            audio.PlayBGM(0);
        }
    }

    [Handler]
    public void ToggleSpeech()
    {
        if (Narrator.Of(World) is { } narrator)
        {
            narrator.Set(!narrator.On);
        }
    }

    [Handler]
    public void SetMusicVolume()
    {
        if (slider != null && Game.Audio?.Source_BGM is { } music)
        {
            music.Volume = slider.value;
        }
    }

    [Handler]
    public void OpenPrivacyPolicy() => privacypolicy?.SetActive(true);

    [Handler]
    public void ClosePrivacyPolicy() => privacypolicy?.SetActive(false);
}

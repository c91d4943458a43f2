using Sundown.Engine;

namespace SundownShop;

/// <summary>The shop counter: the calendar close-up, which stops opening once the cat dial has been solved.</summary>
public sealed class Room4Manager : GameComponent
{
    public SceneObject? upcalendar;

    protected override void Start() => upcalendar?.SetActive(false);

    [Handler]
    public void Calendarbutton()
    {
        if (!State.Flag("cat_key"))
        {
            upcalendar?.SetActive(true);
        }
    }

    [Handler]
    public void Backbutton() => upcalendar?.SetActive(false);
}

using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The view loader: shows one view at a time, made fresh from its template under the stage, records it as
/// the current view and saves the game.</summary>
[Needs(typeof(InventoryBar), typeof(AudioManager))]
public sealed class ViewLoader : GameComponent
{
    /// <summary>The parent of every view.</summary>
    public SceneObject? stage;
    private SceneObject? now;

    /// <summary>The view on screen (for scripted play and tests).</summary>
    internal SceneObject? Current => now;

    protected override void Awake() => Game.Views = this;

    protected override void OnDestroy()
    {
        if (Game.Views == this)
        {
            Game.Views = null;
        }
    }

    [Handler]
    public void GoTo(string sceneName)
    {
        var template = World.Resources.LoadTemplate("gameScenes/" + sceneName);
        if (template == null)
        {
            // The log speaks the player's language: it is what they read out or send after a fault.
            Log.Error(State.Japanese ? sceneName + " : ゲームシーンのプレハブが見つかりません" : sceneName + ": no such view");
            return;
        }
        Destroy(now);
        var view = World.Instantiate(template, null);
        now = view;
        view.SetParent(stage);
        view.LocalPosition = Vector2.Zero;
        view.LocalScale = Vector2.One;
        if (sceneName != GameLayout.EndingView)
        {
            State.View = sceneName;
        }
        Game.MarkChanged();
    }
}

using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The view loader: shows one view at a time, made fresh from its template under "stage", records it as
/// the current view and saves the game.</summary>
public sealed class Move : Component
{
    private SceneObject? now;
    private SceneObject? stage;

    /// <summary>The view on screen (for scripted play and tests).</summary>
    internal SceneObject? Current => now;

    protected override void Awake() => stage = Find("stage");

    [Handler]
    public void OnMove(string sceneName)
    {
        var template = World.Resources.LoadTemplate("gameScenes/" + sceneName);
        if (template == null)
        {
            Log.Error(sceneName + " : ゲームシーンのプレハブが見つかりません");
            return;
        }
        Destroy(now);
        var view = World.Instantiate(template, null);
        now = view;
        view.SetParent(stage);
        view.LocalPosition = Vector2.Zero;
        view.LocalScale = Vector2.One;
        if (sceneName != "ending")
        {
            Global.instance!.presentScene = sceneName;
        }
        Global.instance!.OnSave();
    }
}

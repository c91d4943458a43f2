using System.Numerics;
using System.Reflection;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The pictures worth having drawn before they are needed: those of the scene on screen (hidden states
/// included) and those of the views and scenes its controls lead to, read from their templates without building
/// them. A scene that follows by itself (the splash's) brings the places its own controls lead to as well.</summary>
public static class PictureNeighbours
{
    /// <summary>Each picture with the size it is shown at on the canvas.</summary>
    public static List<(Sprite Sprite, float Width, float Height)> For(World world)
    {
        var found = new Found();
        var following = new List<string>();
        foreach (var o in world.AllObjects())
        {
            foreach (var c in o.Components)
            {
                if (c is Image image)
                {
                    found.Add(image.sprite, o.CanvasRect.Width, o.CanvasRect.Height);
                }
                else if (c is Splash { sceneName: not "" } splash)
                {
                    following.Add(splash.sceneName);
                }
            }
        }
        var controls = world.ShownControls().ToList();
        foreach (var view in controls.SelectMany(Views).Distinct())
        {
            found.Walk(world, "gameScenes/" + view);
        }
        if (FirstScene(world, controls.SelectMany(Scenes)) is { } scene)
        {
            found.Scene(world, scene);
        }
        foreach (var next in following)
        {
            found.Scene(world, new LoadsSceneAttribute(next), withLeads: true);
        }
        return found.List;
    }

    /// <summary>Of the scenes these controls open, the one drawn ahead: continue when a game is saved, else the
    /// first. A scene is the size of a view, and a title that drew all it opens ahead would hold them all.</summary>
    private static LoadsSceneAttribute? FirstScene(World world, IEnumerable<LoadsSceneAttribute> scenes) =>
        scenes.Where(l => !l.SavedView || SavedGame.Exists(world.Prefs))
            .OrderByDescending(l => l.SavedView)
            .FirstOrDefault();

    private sealed class Found
    {
        private readonly HashSet<(string, float, float)> _seen = [];
        private readonly HashSet<string> _scenes = [];

        public List<(Sprite Sprite, float Width, float Height)> List { get; } = [];

        public void Add(Sprite? s, float w, float h)
        {
            if (s != null && _seen.Add((s.FilePath, w, h)))
            {
                List.Add((s, w, h));
            }
        }

        // A view or scene one tap away, as it is authored: its other states wait until it is on screen, so that
        // the pictures drawn ahead stay few enough to be kept.
        public ObjectTemplate? Walk(World world, string path)
        {
            if (!Resources.IsSafePath(path) || world.Resources.LoadTemplate(path) is not { } template)
            {
                return null;
            }
            Walk(template.Root, Vector2.One);
            return template.Root;
        }

        public void Scene(World world, LoadsSceneAttribute lead, bool withLeads = false)
        {
            if (!_scenes.Add(lead.Scene) || Walk(world, "scenes/" + lead.Scene) is not { } root)
            {
                return;
            }
            var saved = world.Prefs.GetString(SaveKeys.View);
            if ((lead.SavedView ? (saved == "" ? GameLayout.FirstView : saved) : lead.View) is { } view)
            {
                Walk(world, "gameScenes/" + view);
            }
            if (withLeads)
            {
                // Shown without a tap: its controls may be pressed the moment it appears.
                if (FirstScene(world, Taps(root).Select(t => SceneOf(t)).OfType<LoadsSceneAttribute>()) is { } next)
                {
                    Scene(world, next);
                }
            }
        }

        private void Walk(ObjectTemplate o, Vector2 scale)
        {
            if (!o.Active)
            {
                return;
            }
            var size = new Vector2(o.Rect.Width * scale.X, o.Rect.Height * scale.Y);
            foreach (var c in o.Components.Where(c => c.Type == typeof(Image)))
            {
                Add(c.Values<Image>().sprite, size.X, size.Y);
            }
            foreach (var child in o.Children)
            {
                Walk(child, scale * o.Scale);
            }
        }

        private static IEnumerable<TapBinding> Taps(ObjectTemplate o) =>
            o.Components.SelectMany(c => BindingCheck.Taps(c.Fields)).Concat(o.Children.SelectMany(Taps));
    }

    /// <summary>The view a control moves to, if it is a move.</summary>
    public static string? Leads(TapControl control) => Views(control).FirstOrDefault();

    /// <summary>The views a control may move to: those its rules go to, a move by name, or those a handler is
    /// marked with (whose names need not spell the view).</summary>
    public static IEnumerable<string> Views(TapControl control) => control switch
    {
        Hotspot h => h.Rules.SelectMany(r => r.Views),
        Button { onClick: { } tap } => Views(tap),
        _ => [],
    };

    public static IEnumerable<string> Views(TapBinding tap) =>
        tap.ComponentType == typeof(ViewLoader) && tap.Method.Name == nameof(ViewLoader.GoTo) && tap.ArgumentText is { } named ? [named] : [];

    /// <summary>The scenes a control may open.</summary>
    private static IEnumerable<LoadsSceneAttribute> Scenes(TapControl control) => control switch
    {
        Hotspot h => h.Rules.SelectMany(r => r.Scenes).Select(s => new LoadsSceneAttribute(s)),
        Button { onClick: { } tap } when SceneOf(tap) is { } scene => [scene],
        _ => [],
    };

    private static LoadsSceneAttribute? SceneOf(TapBinding tap) => tap.Method.GetCustomAttribute<LoadsSceneAttribute>();
}

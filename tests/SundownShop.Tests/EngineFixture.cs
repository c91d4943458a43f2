using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>A world over a small content folder written by the test, with the test's own components.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(params (string Path, string Json)[] files)
    {
        Root = Directory.CreateTempSubdirectory("sundown-engine-").FullName;
        foreach (var (path, json) in files)
        {
            Add(path, json);
        }
        Log = new Log { ToStandardError = false };
        World = new World(new Resources(Root, new ComponentRegistry(ContentTypes.All)), PreferenceStore.InMemory(Log), new SilentAudio(), new RecordingPlatform("en"), Log);
        World.Provide(Journal);
    }

    public string Root { get; }
    public Log Log { get; }

    /// <summary>What the test components of this world did, in order.</summary>
    public Journal Journal { get; } = new();
    public World World { get; }

    public void Add(string path, string json)
    {
        var file = Path.Combine(Root, path + (path.EndsWith(".svg", StringComparison.Ordinal) ? "" : ".json"));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public Template Template(string path) => World.Resources.LoadTemplate(path) ?? throw new InvalidOperationException(path);

    public void Dispose()
    {
        World.Shutdown();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>The hook calls of a world's test components, in order; the one component kept across its scenes.</summary>
public sealed class Journal : List<string>
{
    public OnlyOne? Keeper { get; set; }
}

/// <summary>Writes every hook call into its world's journal, so tests can check their order.</summary>
public sealed class Recorder : Component
{
    private Journal Journal => World.Get<Journal>();
    public string label = "";
    public SceneObject? other;
    public int number;

    protected internal override void Awake() => Journal.Add($"awake {label}");
    protected internal override void Start() => Journal.Add($"start {label}");
    protected internal override void Update() => Journal.Add($"update {label}");
    protected internal override void OnDestroy() => Journal.Add($"destroy {label}");

    [Handler] public void Hit() => Journal.Add($"hit {label}");
    [Handler] public void HitWith(int n) => Journal.Add($"hit {label} {n}");
    [Handler] public void HitObject(SceneObject o) => Journal.Add($"hit {label} {o.Name}");
    public void Later() => Journal.Add($"later {label}");
    public void RemoveSelf() => World.Destroy(SceneObject);
}

/// <summary>Keeps the first instance across scenes and removes any later one, as the game's persistent objects do.</summary>
public sealed class OnlyOne : Component
{
    public string label = "";

    private Journal Journal => World.Get<Journal>();

    protected internal override void Awake()
    {
        Journal.Add($"awake {label}");
        if (Journal.Keeper == null)
        {
            Journal.Keeper = this;
            World.MakePersistent(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    protected internal override void Start() => Journal.Add($"start {label}");
    protected internal override void Update() => Journal.Add($"update {label}");
    protected internal override void OnDestroy() => Journal.Add($"destroy {label}");
}

/// <summary>A second component type with a handler, for binding checks.</summary>
public sealed class Pinger : Component
{
    [Handler] public void Ping() => World.Get<Journal>().Add("ping");
}

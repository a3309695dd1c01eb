namespace NeonFare.Platform.Tests;

/// <summary>A freshly booted engine over a temporary folder, with the log, input and links the test can see.</summary>
sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Folder = Directory.CreateTempSubdirectory("neonfare-test-").FullName;
        Directory.CreateDirectory(ResourceFolder);
        Boot();
    }

    public string Folder { get; }
    public string DataFolder => Path.Combine(Folder, "data");
    public string ResourceFolder => Path.Combine(Folder, "resources");
    public MemoryLogSink Log { get; } = new();
    public ScriptedInput Input { get; } = new();
    public RecordingLinkOpener Links { get; } = new();

    /// <summary>Boots again over the same folders, as a new run of the game would.</summary>
    public void Boot() => Engine.Boot(new EngineOptions
    {
        DataFolder = DataFolder,
        ResourceFolder = ResourceFolder,
        LogSink = Log,
        Input = Input,
        Links = Links,
        RandomSeed = 1,
    });

    public static Scene NewScene() => new() { RethrowFaults = true };

    public void Dispose()
    {
        Scene.Current?.Unload();
        Engine.Shutdown();
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>A test over a fresh engine and an empty scene, with one log for its recorders.</summary>
public abstract class SceneTest : IDisposable
{
    private protected readonly TestEngine engine = new();
    private protected readonly Scene scene = TestEngine.NewScene();
    private protected readonly EventLog log = new();

    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What happened, in order, shared by every recorder of a test (and by their copies).</summary>
sealed class EventLog
{
    public List<string> Events { get; } = [];

    public void Add(string e) => Events.Add(e);

    /// <summary>The events since the last call.</summary>
    public List<string> Take()
    {
        var taken = Events.ToList();
        Events.Clear();
        return taken;
    }
}

/// <summary>Logs every callback it receives, and runs optional actions in them.</summary>
sealed class Recorder : Component
{
    public EventLog Log = new();
    public string Id = "";
    public Action<Recorder>? OnAwake;
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnFixed;
    public Action<Recorder>? OnUpdate;

    public override void Awake()
    {
        Log.Add(Id + ".Awake");
        OnAwake?.Invoke(this);
    }

    public override void Start()
    {
        Log.Add(Id + ".Start");
        OnStart?.Invoke(this);
    }

    public override void FixedUpdate()
    {
        Log.Add(Id + ".Fixed");
        OnFixed?.Invoke(this);
    }

    public override void Update()
    {
        Log.Add(Id + ".Update");
        OnUpdate?.Invoke(this);
    }

    public override void LateUpdate() => Log.Add(Id + ".Late");

    public override void OnTriggerEnter(SceneNode other) => Log.Add($"{Id}.Enter({other.Name})");
}

using System.Numerics;

namespace BrawlLine.Engine;

// Scenes and templates: the build list, loading and unloading, and copies of templates.
public sealed partial class GameEngine
{
    private readonly List<(string name, SceneContent content, bool buildsAhead)> _scenes = new();
    private readonly Dictionary<string, TemplateContent> _templates = new(StringComparer.Ordinal);
    private int _pendingSceneIndex = -1;

    /// <summary>
    /// Adds a scene to the build list; its build index is its place in that list. A scene that makes no pooled
    /// copies (a splash shown while the game starts) leaves the copies asked for ahead to the next load.
    /// </summary>
    public int AddScene(string name, SceneContent content, bool buildsAhead = true)
    {
        _scenes.Add((name, content, buildsAhead));
        return _scenes.Count - 1;
    }

    public IReadOnlyList<string> SceneNames => _scenes.Select(s => s.name).ToList();

    public int SceneIndex(string name) => _scenes.FindIndex(s => s.name == name);

    public void RegisterTemplate(string assetPath, TemplateContent content) => RegisterTemplate(assetPath, content, pooled: false);

    public bool HasTemplate(string assetPath) => _templates.ContainsKey(assetPath);

    internal void RequestLoad(string name)
    {
        int i = SceneIndex(name);
        if (i < 0)
        {
            Log.Warn($"no scene named \"{name}\"; staying in {CurrentScene?.Name}");
            return;
        }
        _pendingSceneIndex = i;
    }

    internal void RequestLoad(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            Log.Warn($"no scene with build index {index}; staying in {CurrentScene?.Name}");
            return;
        }
        _pendingSceneIndex = index;
    }

    /// <summary>Loads a scene now (outside a frame): the start of a run, a test, a benchmark.</summary>
    public void LoadSceneNow(string name)
    {
        int i = SceneIndex(name);
        if (i < 0) throw new ArgumentException($"no scene named \"{name}\"; scenes: {string.Join(", ", SceneNames)}");
        LoadSceneNow(i);
    }

    /// <summary>
    /// A scene is about to load (named here): everything the scenes before it left is still as they left it. The
    /// window's recorder starts a match's replay from this moment.
    /// </summary>
    public event Action<string>? SceneLoading;

    public void LoadSceneNow(int index)
    {
        SceneLoading?.Invoke(_scenes[index].name);
        _pendingSceneIndex = -1;
        if (CurrentScene is not null) Store.Save();
        UnloadScene();
        (string name, SceneContent content, bool buildsAhead) = _scenes[index];
        CurrentScene = new Scene(name, index);
        _loading = true;
        try
        {
            content(_builder);
        }
        finally
        {
            _loading = false;
        }
        FlushCreation();
        if (buildsAhead) BuildAhead();
    }

    public bool ScenePending => _pendingSceneIndex >= 0;

    private void UnloadScene()
    {
        _pointerDownElement = null;
        _pointerDownObject = null;
        _unloading = true;
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            GameObject o = _objects[i];
            if (!o.Persistent && o.Parent is null) DestroyNow(o);
        }
        _unloading = false;
        // Objects kept across the load keep their pending destructions; parked copies have none.
        _destroyQueue.RemoveAll(static o => o.Destroyed || float.IsPositiveInfinity(o.DestroyAt));
        Compact();
        _physicsBacklog = 0f;
    }

    /// <summary>Makes a copy of the template at an asset path, posed in the world; null when there is no such template.</summary>
    public GameObject? Instantiate(string assetPath, Vector3 position, Quaternion rotation)
    {
        if (!_templates.TryGetValue(assetPath, out TemplateContent? content))
        {
            Log.NoticeOnce("template:" + assetPath, $"no template at asset path \"{assetPath}\"");
            return null;
        }
        if (TakeParked(assetPath, position, rotation) is { } reused) return reused;
        GameObject root = CreateObject(assetPath[(assetPath.LastIndexOf('/') + 1)..]);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        content(_builder, root);
        Capture(assetPath, root);
        return root;
    }
}

using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// The scenes of the build list and the templates, by name: which scene is loaded and which is asked for
/// next, building a scene's content, and copies of templates. The engine's <see cref="GameEngine.LoadSceneNow(int)"/>
/// says what goes before a scene is built; this touches only the scene list, the templates and what they build.
/// </summary>
public sealed class SceneLoader
{
    private readonly List<(string name, SceneContent content, bool buildsAhead)> _scenes = new();
    private readonly Dictionary<string, TemplateContent> _templates = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly SceneBuilder _builder;
    private readonly TemplatePools _pools;
    private readonly Func<string, GameObject> _createRoot;
    private int _pendingIndex = -1;

    internal SceneLoader(Log log, SceneBuilder builder, TemplatePools pools, Func<string, GameObject> createRoot)
    {
        _log = log;
        _builder = builder;
        _pools = pools;
        _createRoot = createRoot;
    }

    public Scene? Current { get; private set; }

    /// <summary>The scene names in build order.</summary>
    public IReadOnlyList<string> Names => _scenes.Select(s => s.name).ToList();

    /// <summary>The build index of the scene with this name, or -1.</summary>
    public int IndexOf(string name) => _scenes.FindIndex(s => s.name == name);

    /// <summary>A scene change was asked for and takes effect at the end of the frame.</summary>
    public bool Pending => _pendingIndex >= 0;

    internal int PendingIndex => _pendingIndex;

    internal string NameAt(int index) => _scenes[index].name;

    internal int Add(string name, SceneContent content, bool buildsAhead)
    {
        _scenes.Add((name, content, buildsAhead));
        return _scenes.Count - 1;
    }

    public bool HasTemplate(string assetPath) => _templates.ContainsKey(assetPath);

    internal void RegisterTemplate(string assetPath, TemplateContent content, bool pooled)
    {
        _templates[assetPath] = content;
        _pools.Register(assetPath, content, pooled);
    }

    internal void RequestLoad(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            _log.Warn($"no scene named \"{name}\"; staying in {Current?.Name}");
            return;
        }
        _pendingIndex = i;
    }

    internal void RequestLoad(int index)
    {
        if (index < 0 || index >= _scenes.Count)
        {
            _log.Warn($"no scene with build index {index}; staying in {Current?.Name}");
            return;
        }
        _pendingIndex = index;
    }

    internal void ClearRequest() => _pendingIndex = -1;

    /// <summary>Builds the scene's content as the current scene; copies asked for ahead wait until it is built.</summary>
    /// <returns>Whether the scene builds the copies asked for ahead (a splash leaves them to the next load).</returns>
    internal bool Build(int index)
    {
        (string name, SceneContent content, bool buildsAhead) = _scenes[index];
        Current = new Scene(name, index);
        _pools.Loading = true;
        try
        {
            content(_builder);
        }
        finally
        {
            _pools.Loading = false;
        }
        return buildsAhead;
    }

    /// <summary>Makes a copy of the template at an asset path, posed in the world; null when there is no such template.</summary>
    internal GameObject? Instantiate(string assetPath, Vector3 position, Quaternion rotation)
    {
        if (!_templates.TryGetValue(assetPath, out TemplateContent? content))
        {
            _log.NoticeOnce("template:" + assetPath, $"no template at asset path \"{assetPath}\"");
            return null;
        }
        if (_pools.TakeParked(assetPath, position, rotation, Current) is { } reused) return reused;
        GameObject root = _createRoot(assetPath[(assetPath.LastIndexOf('/') + 1)..]);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        content(_builder, root);
        _pools.Capture(assetPath, root);
        return root;
    }
}

using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>Builds the content of a scene or a template in code, in the order objects and components are added.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    /// <summary>Adds an object (under <paramref name="parent"/> when given) with a local pose.</summary>
    public GameObject Object(string name, GameObject? parent = null, string? tag = null,
        Vector3? position = null, Vector3? euler = null, Vector3? scale = null, bool active = true)
    {
        GameObject o = Engine.CreateObject(name, parent);
        if (tag is not null) o.Tag = tag;
        if (position is { } p) o.Transform.LocalPosition = p;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        if (scale is { } s) o.Transform.LocalScale = s;
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>Adds a component to <paramref name="obj"/> and lets <paramref name="set"/> fill its fields.</summary>
    public T Add<T>(GameObject obj, Action<T>? set = null) where T : Component, new()
    {
        var c = new T();
        set?.Invoke(c);
        return obj.AddComponent(c);
    }
}

/// <summary>A scene's content: code that adds its objects and components through the builder.</summary>
public delegate void SceneContent(SceneBuilder scene);

/// <summary>A template's content: code that fills the template's root object.</summary>
public delegate void TemplateContent(SceneBuilder scene, GameObject root);

using System.Numerics;

namespace BrawlLine.Engine;

/// <summary>
/// The base of every behaviour. The engine calls the hooks below on its main thread: the creation step
/// once, before the component's first frame step; the frame step once per frame while the object is active;
/// contact hooks after each physics step; pointer hooks when the primary pointer is pressed or released over
/// the object. Public fields are what a scene sets.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject!;

    public Transform Transform => _gameObject!.Transform;

    public GameEngine Engine => _gameObject!.Engine;

    /// <summary>A disabled component gets no frame step and no hooks.</summary>
    public bool Enabled { get; set; } = true;

    internal bool Created;
    internal bool Removed;
    internal bool QueuedForCreation;
    /// <summary>The frame step's time is added to the frame's <see cref="FrameStats.Apart"/> (a benchmark's share).</summary>
    internal bool TimedApart;

    internal void Bind(GameObject owner) => _gameObject = owner;

    /// <summary>A shallow copy, kept as the state a pooled copy's component goes back to.</summary>
    internal Component Copy() => (Component)MemberwiseClone();

    /// <summary>Creation step.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Frame step.</summary>
    protected internal virtual void OnFrame() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnPointerPressed() { }

    protected internal virtual void OnPointerReleased() { }

    /// <summary>Engine-side registration (physics bodies, animators, UI): runs when the component joins a live object.</summary>
    internal virtual void Attached() { }

    /// <summary>Engine-side clean-up when the component or its object goes away.</summary>
    internal virtual void Detached() { }

    /// <summary>Engine-side reaction to the object's active-in-hierarchy state changing.</summary>
    internal virtual void ActiveChanged(bool active) { }

    /// <summary>True when the engine may run this component's hooks now.</summary>
    public bool IsLive => Enabled && !Removed && _gameObject is not null && _gameObject.ActiveInHierarchy;

    // Shortcuts that game code reaches for all the time.
    public Time Time => Engine.Time;
    public Storage.SavedStore Store => Engine.Store;
    public Input Input => Engine.Input;
    public OnScreenInput Controls => Engine.Controls;
    public GameRandom Random => Engine.Random;
    public Application App => Engine.App;
    public AudioSystem Audio => Engine.Audio;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>An active object of the current scene (or one kept across loads) by name, or null.</summary>
    public GameObject? Find(string name) => Engine.Find(name);

    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    public GameObject? Instantiate(string assetPath, Vector3 position, Quaternion rotation) =>
        Engine.Instantiate(assetPath, position, rotation);

    public void Destroy(GameObject obj, float delaySeconds = 0f) => Engine.Destroy(obj, delaySeconds);
}

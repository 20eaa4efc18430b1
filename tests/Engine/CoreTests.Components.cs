using BrawlLine.Engine;

namespace BrawlLine.Tests.Engine.CoreTests;

/// <summary>
/// Writes "id.create", "id.frame", "id.pressed", "id.released" into a journal the test owns, and runs
/// whatever the test hands it at those moments. Holds no static state, so tests may run side by side.
/// </summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Id = "r";
    public Action<Recorder>? AtCreate;
    public Action<Recorder>? AtFrame;
    public Action<Recorder>? AtPressed;
    public int Frames;

    protected internal override void OnCreate()
    {
        Journal.Add(Id + ".create");
        AtCreate?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Frames++;
        Journal.Add(Id + ".frame");
        AtFrame?.Invoke(this);
    }

    protected internal override void OnPointerPressed()
    {
        Journal.Add(Id + ".pressed");
        AtPressed?.Invoke(this);
    }

    protected internal override void OnPointerReleased() => Journal.Add(Id + ".released");
}

/// <summary>A component with operations a button can bind to.</summary>
public sealed class Menu : Component
{
    public List<string> Journal = new();

    public void Play() => Journal.Add("play");

    public void Shop() => Journal.Add("shop");

    public int Coins() => 3;

    public void Buy(int item) => Journal.Add("buy " + item);

    private void Secret() => Journal.Add("secret");

    public static void Everyone() { }
}

public sealed class Marker : Component
{
}

using System.Reflection;

namespace BrawlLine.Engine;

/// <summary>An operation bound to a button: a public method without arguments on a component.</summary>
public sealed class BoundCall
{
    public BoundCall(Component target, string method)
    {
        Target = target;
        Method = method;
        MethodInfo? mi = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (mi is null || mi.ReturnType != typeof(void))
            throw new ArgumentException($"{target.GetType().Name} has no public operation {method}() to bind.");
        Invoke = (Action)Delegate.CreateDelegate(typeof(Action), target, mi);
    }

    public Component Target { get; }
    public string Method { get; }
    public Action Invoke { get; }
}

public sealed class UiButton : UiElement
{
    public UiButton() => BlocksPointer = true;

    public readonly List<BoundCall> OnClick = new();
    public bool Interactable = true;
    public Color Color = new(40, 120, 220);
    public string Label = "";
    public float FontSize = 40f;
    /// <summary>The smallest size the label is drawn at, in pixels, however small the window; 0 for none.</summary>
    public float MinPixels;

    /// <summary>The label's size on a screen of <paramref name="screen"/> pixels.</summary>
    public float LabelPixelSize(System.Numerics.Vector2 screen) => MathF.Max(FontSize * ScaleFor(screen), MinPixels);
    public Color LabelColor = Color.White;

    /// <summary>Keyboard or gamepad focus is on this button (menus draw it highlighted).</summary>
    public bool Focused;

    /// <summary>The pointer went down on this button and is still down.</summary>
    public bool Pressed { get; internal set; }

    public UiButton Bind(Component target, string method)
    {
        OnClick.Add(new BoundCall(target, method));
        return this;
    }

    /// <summary>Runs every bound operation, in binding order, as a click would.</summary>
    public void Click()
    {
        if (!Interactable) return;
        for (int i = 0; i < OnClick.Count; i++)
        {
            Component t = OnClick[i].Target;
            if (t.Removed) continue;
            Engine.Guard(t, "click", OnClick[i].Invoke);
        }
    }
}

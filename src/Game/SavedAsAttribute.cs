namespace BrawlLine.Game;

/// <summary>
/// The name a component's process-wide values are written under (the dumps' "Class.field" keys, a replay's
/// start state), where the class was renamed after files carrying the first name were written: the key and
/// its place among the others stay as they were.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SavedAsAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

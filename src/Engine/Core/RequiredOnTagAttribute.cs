namespace HoleDefence.Engine;

/// <summary>
/// Every object carrying the tag must carry the component this marks (on the object itself);
/// the content checker warns for each tagged object without it, naming file, line and object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class RequiredOnTagAttribute(string tag) : Attribute
{
    public string Tag { get; } = tag;
}

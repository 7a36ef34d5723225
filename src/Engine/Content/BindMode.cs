namespace HoleDefence.Engine.Content;

internal enum BindMode
{
    /// <summary>The operation takes the slot's own arguments.</summary>
    Dynamic,
    /// <summary>The operation takes nothing; the slot's arguments are dropped.</summary>
    Void,
    /// <summary>The operation takes one value fixed in content.</summary>
    Fixed,
}

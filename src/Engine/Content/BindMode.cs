namespace HoleDefence.Engine.Content;

/// <summary>What a bound operation is called with when the slot fires.</summary>
internal enum BindMode
{
    /// <summary>The operation takes the slot's own arguments, passed on as the slot gives them.</summary>
    SlotArguments,
    /// <summary>The operation takes nothing; the slot's arguments are dropped.</summary>
    Void,
    /// <summary>The operation takes one value fixed in content.</summary>
    Fixed,
}

namespace HoleDefence.Engine.Content;

/// <summary>Thrown by value readers and media factories to report a fault at the value being read.</summary>
public sealed class ContentValueException(string message) : Exception(message);

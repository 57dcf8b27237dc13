namespace Bettascape.Engine.Scene;

/// <summary>Marks a component method that by-name messages may reach (no argument or one text).</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class MessageEntryAttribute : Attribute;

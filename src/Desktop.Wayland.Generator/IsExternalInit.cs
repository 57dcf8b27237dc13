namespace System.Runtime.CompilerServices;

/// <summary>What records need on netstandard2.0, where the runtime does not define it.</summary>
internal static class IsExternalInit
{
}

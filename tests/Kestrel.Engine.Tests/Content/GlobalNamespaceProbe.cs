using Kestrel.Engine.Core;

/// <summary>Many game components have no namespace: content names them by their class name alone.</summary>
public sealed class ContentGlobalProbe : Component
{
    public int Value;
}

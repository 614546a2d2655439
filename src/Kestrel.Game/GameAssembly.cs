namespace Kestrel;

/// <summary>Names the game's assembly so hosts can hand it to the content loader, which looks up component types by name.</summary>
public static class GameAssembly
{
}

using Kestrel.Engine.Core;

namespace Kestrel.Traps;

/// <summary>Places an extra wall from its template when the level is built, if the level asks for one.</summary>
public class WallSpawner : Component
{
    private bool _spawnWall;
    private Template? _wall;

    protected override void OnCreate()
    {
        if (_spawnWall && _wall != null)
            Host.Clone(_wall);
    }
}

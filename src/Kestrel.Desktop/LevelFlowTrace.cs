using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Progress;

namespace Kestrel.Desktop;

/// <summary>
/// The flow between and inside levels: <c>Scene &lt;index&gt; &lt;file&gt;</c> when a scene goes live (index -1 for a
/// development scene), <c>Collected &lt;Key|Banknote&gt; &lt;count&gt;</c> per pickup taken and <c>LevelBanknotes &lt;n&gt;</c>
/// when the collector has worked out what the level pays.
/// </summary>
internal sealed class LevelFlowTrace : TracePart
{
    private readonly CollectHandler _collected;
    private readonly Action<int> _levelSum;
    private readonly List<CollectableCurrency> _pickups = new();
    private CollectController? _collector;
    private bool _sceneChanged = true;

    public LevelFlowTrace(EngineHost host, TextWriter output) : base(host, output)
    {
        _collected = (type, count) => Line(string.Create(CultureInfo.InvariantCulture, $"Collected {type} {count}"));
        _levelSum = sum => Line(string.Create(CultureInfo.InvariantCulture, $"LevelBanknotes {sum}"));
        // Raised while the old scene is still live; the new one is live by the next frame's start.
        host.Scenes.Replacing += _ => _sceneChanged = true;
    }

    public override void OnInput()
    {
        if (_sceneChanged)
        {
            _sceneChanged = false;
            Line(string.Create(CultureInfo.InvariantCulture, $"Scene {Host.Scenes.ActiveIndex} {Host.Scenes.ActiveName}"));
            FollowPickups();
        }
        var collector = CollectController.Instance;
        if (collector == _collector)
            return;
        if (_collector != null)
            _collector.LevelSumWorkedOut -= _levelSum;
        _collector = collector;
        if (_collector != null)
            _collector.LevelSumWorkedOut += _levelSum;
    }

    private void FollowPickups()
    {
        foreach (var pickup in _pickups)
            pickup.Collected -= _collected;
        _pickups.Clear();
        Host.FindAll(_pickups);
        foreach (var pickup in _pickups)
            pickup.Collected += _collected;
    }
}

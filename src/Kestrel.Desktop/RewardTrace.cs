using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Interface;
using Kestrel.Rewrds;

namespace Kestrel.Desktop;

/// <summary>
/// The rewards' trace lines: <c>RewardLoaded</c> and <c>Reward &lt;type&gt;</c> from the reward manager, and
/// <c>Press &lt;object&gt;</c> whenever one of the game's buttons runs its actions, whatever pressed it.
/// </summary>
internal sealed class RewardTrace : TracePart
{
    private readonly RewardHandler _loaded;
    private readonly RewardReceivedHandler _received;
    private RewardManager? _rewards;

    public RewardTrace(EngineHost host, TextWriter output) : base(host, output)
    {
        _loaded = () => Line("RewardLoaded");
        _received = type => Line("Reward " + type);
        UiWorld.Of(host).ButtonPressed += OnButtonPressed;
    }

    public override void OnInput()
    {
        // The manager lives for the whole run; this follows it only in case a run makes another.
        var rewards = RewardManager.Instance;
        if (rewards == _rewards)
            return;
        if (_rewards != null)
        {
            _rewards.RewardLoaded -= _loaded;
            _rewards.RewardReceived -= _received;
        }
        _rewards = rewards;
        if (_rewards != null)
        {
            _rewards.RewardLoaded += _loaded;
            _rewards.RewardReceived += _received;
        }
    }

    private void OnButtonPressed(UiPressable button)
    {
        if (button is CustomButton)
            Line("Press " + button.Owner.Name);
    }
}

using System.Globalization;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;
using Kestrel.Rewrds;
using SDKIntegration;

/// <summary>The level end's offer to multiply the level's banknotes for a rewarded advertisement; the banknote prize applies the reward.</summary>
public sealed class MultiplierRewardButton : Component
{
    private SceneObject? _parent;
    private GameSettings _gameSettings = new();
    private UiText? _text;

    protected override void OnFirstFrame()
    {
        if (LevelManager.Instance == null)
            return;
        if (_text != null)
            _text.Text = string.Format(CultureInfo.InvariantCulture, "x{0} FOR FREE", _gameSettings.RewardMultiplier);
        if (GameController.Instance?.LevelContoller is { } level)
        {
            Listen(level, () =>
            {
                level.LevelFeild += OnLevelFeild;
                level.LevelWin += OnLevelWin;
            }, () =>
            {
                level.LevelFeild -= OnLevelFeild;
                level.LevelWin -= OnLevelWin;
            });
        }
    }

    /// <summary>The press: asks for the advertisement that multiplies the level's banknotes.</summary>
    public void ShowReward() => PublisherServices.Instance?.ShowRewardedAd(AdRewardType.BancnoteMultiplier);

    /// <summary>Takes the offer away (its holder is this object's parent).</summary>
    public void Hide() => Transform.Parent?.Owner.SetActive(false);

    private void OnLevelWin()
    {
        if (RewardManager.Instance is { MultiplyRewardAvilable: true })
        {
            SetParent(true);
            PublisherServices.Instance?.ReportAdOffer(AdRewardType.BancnoteMultiplier);
        }
        else
        {
            SetParent(false);
        }
    }

    private void OnLevelFeild() => SetParent(false);

    private void SetParent(bool active)
    {
        if (_parent is { IsDestroyed: false } parent)
            parent.SetActive(active);
    }
}

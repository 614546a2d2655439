using Kestrel.Engine.Core;
using Kestrel.Interface;

/// <summary>A card found in a case: face down until the case opens, then it grants a drawn number of cards of its skin.</summary>
public sealed class SkinPanelOpenCase : SkinPanelBase, ICaseReward
{
    private const int PlaceInCase = 2;
    private const float UpdateDelay = 1f;

    private Transform? _caseParent;

    /// <summary>Sets the card the case holds.</summary>
    public void InitForCase(SkinCard skinCard) => _skinCard = skinCard;

    public void Init(Transform parent)
    {
        Transform.SetParent(parent, keepWorldPlacement: false);
        _caseParent = parent;
        Transform.SiblingIndex = PlaceInCase;
    }

    public void Open()
    {
        if (_skinCard is not { } card || _caseParent == null)
            return;
        if (_aniamtor is { IsDestroyed: false } animator)
            animator.Enabled = true;
        base.Init(card, _caseParent, null);
        Transform.SiblingIndex = PlaceInCase;
        Show();
        int drawn = Host.Random.RangeInclusive(card.MinKardsReward, card.MaxKardsReward);
        Grant(drawn);
        rewardCards = drawn;
        if (RewardCardsCount != null)
            RewardCardsCount.Text = "+ " + drawn.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PrizeNotices.Of(Host).Cards(card.SkinType, drawn);
        CallLater(() => UpdateCard(-1, false), UpdateDelay);
    }
}

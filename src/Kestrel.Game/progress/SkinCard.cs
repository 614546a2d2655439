using Kestrel.Engine.Ui;
using Kestrel.Progress;

/// <summary>
/// One skin's card economy, a settings asset: what a card costs, how many unlock the skin, what the rewards
/// grant, its pictures and the lines its hero says. How many cards the player owns is in the progress record.
/// </summary>
public sealed class SkinCard
{
    public SkinType SkinType;
    public AdRewardType AdRewardType;
    public Sprite? UnlockedImage;
    public Sprite? LockedImage;
    /// <summary>Cards one rewarded advertisement for this skin grants (1 to 500).</summary>
    public int CardsForReward = 1;
    /// <summary>Banknotes one card costs (1 to 500).</summary>
    public int CardsPrice = 1;
    /// <summary>Cards that unlock the skin, and the most anyone can own (1 to 500).</summary>
    public int CardsCount = 1;
    /// <summary>Least cards a level-end reward or a case grants (1 to 10).</summary>
    public int MinKardsReward = 1;
    /// <summary>Most cards a level-end reward or a case grants (1 to 10).</summary>
    public int MaxKardsReward = 1;
    /// <summary>What a hero of this skin says at random; empty for a silent skin.</summary>
    public string[] Phrases = [];

    /// <summary>
    /// True once the player owns at least <see cref="CardsCount"/> cards of the skin, read from the progress
    /// record on every call. A skin the record has no entry for owns no cards.
    /// </summary>
    public bool Unlocked
    {
        get
        {
            var skins = ProgressObserver.Instance?.SkinsInfo;
            int owned = skins != null && skins.ContainsKey(SkinType) ? skins[SkinType] : 0;
            return owned >= CardsCount;
        }
    }
}

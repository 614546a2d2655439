/// <summary>The game's tuning values, one settings asset shared by many parts of the game.</summary>
public sealed class GameSettings
{
    public bool Vibrate = true;
    public MinMaxValue BonusLevels = new();
    public MinMaxValue BossLevels = new();
    public MinMaxValue BonusLevelsDelay = new();
    public int BonusLevelTipDelay;
    public int BossLevelDelay;
    public int LevelToShowInterstitioal = 2;
    public MinMaxValue RewardCardsCount = new();
    public int RewardMultiplier = 3;
    public int MaxCardsForOpenCase = 5;
    public int KeysCountForOpen = 3;
    public MinMaxValue BancnoteReward = new();
}

namespace Kestrel.Progress;

/// <summary>What a pickup or a payout is counted in; stored as its number.</summary>
public enum CurrencyType
{
    Key = 0,
    Banknote = 1,
}

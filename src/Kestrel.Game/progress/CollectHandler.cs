namespace Kestrel.Progress;

/// <summary>A pickup was collected: what it gives and how many.</summary>
public delegate void CollectHandler(CurrencyType currencyType, int count);

using Kestrel.Engine.Core;

/// <summary>What a case holds: a prize that is put into its case face down and revealed when the case opens.</summary>
public interface ICaseReward
{
    /// <summary>Reveals the prize and grants it.</summary>
    void Open();

    /// <summary>Puts the prize into its case, under <paramref name="parent"/>.</summary>
    void Init(Transform parent);
}

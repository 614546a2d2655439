using Kestrel.Engine.Core;

namespace Kestrel.Interface;

/// <summary>
/// Tells whoever listens (the run's trace) of every prize handed out at a level end or found in a case, as it
/// is granted. One per host, made on first use; it outlives scenes.
/// </summary>
public sealed class PrizeNotices
{
    /// <summary>Cards of a skin were granted (the number drawn, before any clamp to the skin's limit).</summary>
    public event Action<SkinType, int>? CardsGranted;

    /// <summary>Banknotes were added to the level's total.</summary>
    public event Action<int>? BanknotesGranted;

    public static PrizeNotices Of(EngineHost host)
    {
        var notices = host.Singletons.Get<PrizeNotices>();
        if (notices == null)
        {
            notices = new PrizeNotices();
            host.Singletons.Publish(notices);
        }
        return notices;
    }

    internal void Cards(SkinType skin, int count) => CardsGranted?.Invoke(skin, count);

    internal void Banknotes(int count) => BanknotesGranted?.Invoke(count);
}

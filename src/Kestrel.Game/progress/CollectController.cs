using System.Globalization;
using System.Numerics;
using System.Text;
using BController;
using Kestrel.Engine.Core;
using Kestrel.GameManager;
using Kestrel.Units;

namespace Kestrel.Progress;

/// <summary>
/// Counts what a level pays: the pickups taken and the enemies killed, and at the end the level's banknote sum
/// with its speed bonus (reduced on a failure). The level-end button banks it into the progress record. It also
/// remembers where pickups were taken under the current level number, so a replay no longer shows them. Without
/// a level manager (a scene opened on its own) it stays idle and banks nothing.
/// </summary>
public sealed class CollectController : Component
{
    // Where a stored position and a pickup lying in the scene count as the same pickup.
    private const float SamePickupDistance = 1f;

    private float _looseBanknoteDivider = 2f;
    private float _coefficientMultiplier = 25f;
    private int _banknoteBonus = 100;
    private float _timeSpanDividend;

    private float _timeSpan;
    private int _totalBanknote;
    private int _collectedEnemyBanknote;
    private readonly List<Enemy> _enemies = new();
    private readonly List<CollectableCurrency> _currencies = new();
    private readonly SerializableDictionary<CurrencyType, int> _collectedCurrency = new();
    private readonly List<Vector3> _currenciesToDelete = new();
    private bool _tracking;
    private bool _banked;

    public static CollectController? Instance => SingletonRegistry.OfCurrentHost<CollectController>();

    /// <summary>Units picked up in this level, by currency; empty while the controller is idle.</summary>
    public SerializableDictionary<CurrencyType, int> CollectedCurrency => _collectedCurrency;

    /// <summary>The banknotes this level pays out; meaningful once the level is won or lost.</summary>
    public int TotalBanknote => _totalBanknote;

    /// <summary>Raised when the level's sum has been worked out at its end, with that sum.</summary>
    public event Action<int>? LevelSumWorkedOut;

    protected override void OnCreate()
    {
        if (Instance is { } other && other != this && !other.IsDestroyed)
            throw new InvalidOperationException("More then 1 Collect Controller on the scene");
        Host.Singletons.Publish(this);
    }

    protected override void OnDestroyed()
    {
        Host.Singletons.Withdraw(this);
    }

    protected override void OnFirstFrame()
    {
        // A win before the first touch counts from here.
        _timeSpan = Host.Clock.Time;
        var levelManager = LevelManager.Instance;
        if (levelManager == null)
            return;
        var progress = ProgressObserver.Instance;
        if (progress == null)
        {
            Host.Log.Error("CollectController: there is no progress record, so this level's currencies are neither remembered nor banked");
            return;
        }
        _tracking = true;
        RemoveTakenCurrencies(progress, levelManager.CurrentLevel);
        _collectedCurrency.Add(CurrencyType.Banknote, 0);
        _collectedCurrency.Add(CurrencyType.Key, 0);

        foreach (var currency in Host.FindAll<CollectableCurrency>())
        {
            if (currency.IsDestroyed)
                continue;
            _currencies.Add(currency);
            Listen(currency, () => currency.Collected += OnCollect, () => currency.Collected -= OnCollect);
        }
        foreach (var enemy in Host.FindAll<Enemy>())
        {
            Listen(enemy, () => enemy.EnemyDied += OnEnemyDie, () => enemy.EnemyDied -= OnEnemyDie);
            _enemies.Add(enemy);
        }
        if (GameController.Instance?.LevelContoller is { } level)
        {
            Listen(level,
                () => { level.LevelStarted += OnLevelStart; level.LevelFeild += OnLevelFeiled; level.LevelRestarted += OnLevelRestart; level.LevelWin += OnLevelWin; },
                () => { level.LevelStarted -= OnLevelStart; level.LevelFeild -= OnLevelFeiled; level.LevelRestarted -= OnLevelRestart; level.LevelWin -= OnLevelWin; });
        }
    }

    private void RemoveTakenCurrencies(ProgressObserver progress, int level)
    {
        if (!progress.LevelsInfo.ContainsKey(level))
        {
            progress.LevelsInfo.Add(level, "");
            return;
        }
        _currenciesToDelete.AddRange(StringToVector3Converter.GetVecotorsFromStr(progress.LevelsInfo[level] ?? "", Host.Log.Warning));
        foreach (var currency in Host.FindAll<CollectableCurrency>())
        {
            var at = currency.Transform.Position;
            foreach (var taken in _currenciesToDelete)
            {
                if (Vector3.DistanceSquared(at, taken) <= SamePickupDistance * SamePickupDistance)
                {
                    Host.Destroy(currency.Owner);
                    break;
                }
            }
        }
    }

    /// <summary>Remembers where a pickup was taken, under the current level number.</summary>
    public void CollectCurrency(CollectableCurrency collectableCurrency) =>
        _currenciesToDelete.Add(collectableCurrency.Transform.Position);

    /// <summary>Adds a signed amount to what the level pays out (the level-end rewards); it never wraps.</summary>
    public void AddTotalBalance(int count) => _totalBanknote = ClampToInt((long)_totalBanknote + count);

    /// <summary>Banks the level once: where its pickups were taken and its banknotes, then writes the progress file.</summary>
    public void Save()
    {
        if (!_tracking || _banked || LevelManager.Instance is not { } levelManager || ProgressObserver.Instance is not { } progress)
            return;
        _banked = true;
        int level = levelManager.CurrentLevel;
        string positions = PositionsText(_currenciesToDelete);
        if (progress.LevelsInfo.ContainsKey(level))
            progress.LevelsInfo[level] = positions;
        else
            progress.LevelsInfo.Add(level, positions);
        progress.AddCurrency(CurrencyType.Banknote, _totalBanknote);
        ProgressObserver.Save();
    }

    /// <summary>Moves the keys picked up in this level into the progress record, without writing the file; an idle controller moves nothing.</summary>
    public void SaveKeys()
    {
        if (!_collectedCurrency.ContainsKey(CurrencyType.Key) || ProgressObserver.Instance is not { } progress)
            return;
        progress.AddCurrency(CurrencyType.Key, _collectedCurrency[CurrencyType.Key]);
        _collectedCurrency[CurrencyType.Key] = 0;
    }

    /// <summary>Positions as the progress record keeps them: "(x, y, z)" groups with one decimal each.</summary>
    public static string PositionsText(List<Vector3> positions)
    {
        var text = new StringBuilder();
        foreach (var p in positions)
            text.Append(CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
        return text.ToString();
    }

    private void OnCollect(CurrencyType type, int count)
    {
        if (_collectedCurrency.ContainsKey(type))
            _collectedCurrency[type] = ClampToInt((long)_collectedCurrency[type] + count);
    }

    private void OnEnemyDie(Enemy enemy)
    {
        _collectedEnemyBanknote = ClampToInt((long)_collectedEnemyBanknote + enemy.BanknoteCount);
        StopListening(enemy);
        _enemies.Remove(enemy);
    }

    private void OnLevelStart() => _timeSpan = Host.Clock.Time;

    private void OnLevelWin()
    {
        _totalBanknote = LevelSum();
        LevelSumWorkedOut?.Invoke(_totalBanknote);
    }

    private void OnLevelFeiled()
    {
        // A divider of 0 or less would pay nothing or a negative sum: it counts as 1.
        float divider = _looseBanknoteDivider > 0f ? _looseBanknoteDivider : 1f;
        _totalBanknote = ClampToInt(LevelSum() / divider);
        LevelSumWorkedOut?.Invoke(_totalBanknote);
    }

    private void OnLevelRestart()
    {
    }

    /// <summary>The level's whole sum with its speed bonus, truncated toward zero and kept within [0, int.MaxValue].</summary>
    private int LevelSum()
    {
        float duration = Host.Clock.Time - _timeSpan;
        // A level that took no time (or a dividend that makes no number) earns no speed bonus rather than an endless one.
        float bonus = duration > 0f ? _coefficientMultiplier * (_timeSpanDividend / duration) : 0f;
        if (!float.IsFinite(bonus))
            bonus = 0f;
        long collected = _collectedCurrency.ContainsKey(CurrencyType.Banknote) ? _collectedCurrency[CurrencyType.Banknote] : 0;
        float sum = bonus + (float)((long)_collectedEnemyBanknote + _banknoteBonus + collected);
        return ClampToInt(sum);
    }

    private static int ClampToInt(float value)
    {
        if (!(value > 0f))
            return 0;
        return value >= int.MaxValue ? int.MaxValue : (int)value;
    }

    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}

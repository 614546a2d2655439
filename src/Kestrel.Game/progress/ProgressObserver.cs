using System.Text.Json;
using System.Text.Json.Serialization;
using BController;
using Kestrel.Engine.Core;

namespace Kestrel.Progress;

/// <summary>
/// What the player owns between runs, shared through <see cref="Instance"/> and written whole to
/// "Progress.json". It is a service of the host: the hosts install it before the first scene, and each host
/// (each test) has its own. This holds the counters and the bonus-level schedule; skin cards, collected
/// currencies and the chosen skin join it with the progress store's own work.
/// </summary>
public sealed class ProgressObserver
{
    private const string _jsonPath = "Progress.json";

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    [JsonInclude] public SerializableDictionary<SkinType, int> SkinsInfo = new();
    [JsonInclude] public SerializableDictionary<int, string> LevelsInfo = new();
    [JsonInclude] public SkinType LastChoosenSkin = SkinType.DefaultHero;
    [JsonInclude] public bool Vibrate = true;
    [JsonInclude] private int _keysCount;
    [JsonInclude] private int _banknoteCount;
    [JsonInclude] private int _nextBonesLevel;
    [JsonInclude] private int _nextBonusLevelTip;

    public static ProgressObserver? Instance => SingletonRegistry.OfCurrentHost<ProgressObserver>();

    public int KeysCount => _keysCount;

    public int BanknoteCount => _banknoteCount;

    public int NextBonusLevel => _nextBonesLevel;

    public int NextBonusLevelTip => _nextBonusLevelTip;

    /// <summary>Creates the shared record of the current host once, from the file when it can be read.</summary>
    public static void CreateProgressObserver() => Install(EngineHost.Current);

    /// <summary>Creates <paramref name="host"/>'s record once, from the file when it can be read; the hosts call it before the first scene.</summary>
    public static void Install(EngineHost host)
    {
        if (host.Singletons.Get<ProgressObserver>() != null)
            throw new InvalidOperationException("Progress observer alredy initialized.");
        host.Singletons.Publish(Load(host));
    }

    public static ProgressObserver Load() => Load(EngineHost.Current);

    private static ProgressObserver Load(EngineHost host)
    {
        if (host.Data.TryReadAllText(_jsonPath, out var text))
        {
            try
            {
                var loaded = JsonSerializer.Deserialize<ProgressObserver>(text, JsonOptions);
                if (loaded != null)
                {
                    host.Log.Info("Progress has been loaded");
                    return loaded;
                }
            }
            catch (JsonException exception)
            {
                // A damaged file is treated as no progress at all, but the player's loss is said, with where it broke.
                host.Log.Warning($"{_jsonPath} in the data folder is damaged ({exception.Message}); it is replaced by new progress");
            }
        }
        var created = Save(host);
        host.Log.Info("New Progress was created");
        return created;
    }

    /// <summary>Writes the shared record to the file, creating a new progress first when there is none.</summary>
    public static void Save() => Save(EngineHost.Current);

    private static ProgressObserver Save(EngineHost host)
    {
        var progress = host.Singletons.Get<ProgressObserver>();
        if (progress == null)
            host.Singletons.Publish(progress = new ProgressObserver());
        host.Data.WriteAllTextAtomic(_jsonPath, JsonSerializer.Serialize(progress, JsonOptions));
        return progress;
    }

    /// <summary>Adds a signed amount of keys or banknotes, saturating at the 32-bit limits; other types change nothing. No save.</summary>
    public void AddCurrency(CurrencyType currencyType, int count)
    {
        switch (currencyType)
        {
            case CurrencyType.Banknote:
                _banknoteCount = SaturatingAdd(_banknoteCount, count);
                break;
            case CurrencyType.Key:
                _keysCount = SaturatingAdd(_keysCount, count);
                break;
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The next bonus level comes a drawn number of levels after the current one; not saved.</summary>
    public void SetNextBonusLevel() => _nextBonesLevel = CurrentLevel() + Settings().BonusLevelsDelay.Value;

    /// <summary>The bonus-level tip comes a fixed number of levels after the current one; not saved.</summary>
    public void SetNextBonusLevelTip() => _nextBonusLevelTip = CurrentLevel() + Settings().BonusLevelTipDelay;

    private static int CurrentLevel() => LevelManager.Instance?.CurrentLevel ?? 1;

    private static GameSettings Settings() => GameSettingsBeahviour.Instance?.GameSettings
        ?? throw new InvalidOperationException("No GameSettingsBeahviour in the run: the bonus schedule has no settings");
}

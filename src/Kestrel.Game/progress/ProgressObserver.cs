using System.Globalization;
using System.Numerics;
using System.Text;
using BController;
using Kestrel.Engine.Core;
using Kestrel.Engine.Services;

namespace Kestrel.Progress;

/// <summary>
/// What the player owns between runs, shared through <see cref="Instance"/> and written whole to
/// "Progress.json" in the data folder. Each host (each test) has its own record. It is loaded once per run,
/// before anything saves it, and a save never destroys a good file: the replaced file is kept as
/// "Progress.json.bak", a damaged one as "Progress.json.bad", and a file that could not be read at all is not
/// written over in that run.
/// </summary>
public sealed partial class ProgressObserver
{
    private const string _jsonPath = "Progress.json";
    private const string BackupPath = _jsonPath + ".bak";
    private const string DamagedPath = _jsonPath + ".bad";

    public SerializableDictionary<SkinType, int> SkinsInfo = new();
    public SerializableDictionary<int, string> LevelsInfo = new();
    public SkinType LastChoosenSkin = SkinType.DefaultHero;
    public bool Vibrate = true;
    private int _keysCount;
    private int _banknoteCount;
    private int _nextBonesLevel;
    private int _nextBonusLevelTip;

    // Why this run may not write the file (it was there but could not be read, or could not be moved aside):
    // writing would replace whatever the player's progress still is. Null when saves may write.
    private string? _writeRefused;

    public static ProgressObserver? Instance => SingletonRegistry.OfCurrentHost<ProgressObserver>();

    public int KeysCount => _keysCount;

    public int BanknoteCount => _banknoteCount;

    public int NextBonusLevel => _nextBonesLevel;

    public int NextBonusLevelTip => _nextBonusLevelTip;

    /// <summary>Creates the shared record of the current host once, from the file when it can be read.</summary>
    public static void CreateProgressObserver() => Install(EngineHost.Current);

    /// <summary>
    /// Creates <paramref name="host"/>'s record once: loads the file (or its backup), or starts a new progress.
    /// A second call raises "Progress observer alredy initialized." and leaves the record as it is.
    /// </summary>
    public static void Install(EngineHost host)
    {
        if (host.Singletons.Get<ProgressObserver>() != null)
            throw new InvalidOperationException("Progress observer alredy initialized.");
        host.Singletons.Publish(Load(host));
    }

    /// <summary>Reads the current host's file, or its backup, or creates and writes a new progress; the caller keeps the result.</summary>
    public static ProgressObserver Load() => Load(EngineHost.Current);

    private static ProgressObserver Load(EngineHost host)
    {
        var data = host.Data;
        var path = data.PathOf(_jsonPath);
        // A write killed before its rename leaves only a temporary file, which nothing ever reads.
        data.RemoveLeftovers(_jsonPath);
        var read = data.Read(_jsonPath);
        switch (read.Status)
        {
            case DataReadStatus.Read:
                if (TryParse(read.Text, path, host, out var loaded, out var reason))
                {
                    host.Log.Info("Progress has been loaded");
                    return loaded;
                }
                return LoadDamaged(host, path, reason);
            case DataReadStatus.TooLarge:
                return LoadDamaged(host, path, read.Reason);
            case DataReadStatus.Missing:
                // No file but a backup: the game died between the two renames of a save.
                if (TryLoadBackup(host, out var backup, out _))
                {
                    host.Log.Warning($"Progress file {path} is missing; its backup {data.PathOf(BackupPath)} is used and written back");
                    Write(host, backup);
                    return backup;
                }
                return CreateNew(host);
            default:
                host.Log.Error($"Progress file {path} cannot be read ({read.Reason}); the game plays on a new progress, and the file is not written over in this run");
                var unsaved = NewProgress(host);
                unsaved._writeRefused = $"{path} could not be read at the start ({read.Reason})";
                return unsaved;
        }
    }

    private static ProgressObserver LoadDamaged(EngineHost host, string path, string reason)
    {
        var data = host.Data;
        var aside = data.PathOf(DamagedPath);
        if (data.MoveAside(_jsonPath, DamagedPath) is { } notMoved)
        {
            // Writing now would destroy the only copy of what the damaged file holds.
            host.Log.Error($"Progress file {path} is damaged ({reason}) and could not be kept as {aside} ({notMoved}); it is not written over in this run");
            var record = TryLoadBackup(host, out var fromBackup, out _) ? fromBackup : NewProgress(host);
            record._writeRefused = $"{path} is damaged and could not be moved aside";
            return record;
        }
        if (TryLoadBackup(host, out var backup, out _))
        {
            host.Log.Error($"Progress file {path} is damaged ({reason}); it is kept as {aside} and its backup {data.PathOf(BackupPath)} is used");
            Write(host, backup);
            return backup;
        }
        host.Log.Error($"Progress file {path} is damaged ({reason}); it is kept as {aside} and a new progress starts");
        return CreateNew(host);
    }

    private static bool TryLoadBackup(EngineHost host, out ProgressObserver backup, out string reason)
    {
        var read = host.Data.Read(BackupPath);
        if (read.Status == DataReadStatus.Read)
            return TryParse(read.Text, host.Data.PathOf(BackupPath), host, out backup, out reason);
        backup = null!;
        reason = read.Reason;
        return false;
    }

    private static ProgressObserver CreateNew(EngineHost host)
    {
        var created = NewProgress(host);
        created.SaveSettings(host);
        Write(host, created);
        host.Log.Info("New Progress was created");
        return created;
    }

    // Every skin in order with one card of the starting skin, which is chosen; the bonus schedule from the settings.
    private static ProgressObserver NewProgress(EngineHost host)
    {
        var progress = new ProgressObserver();
        foreach (var skin in Enum.GetValues<SkinType>())
            progress.SkinsInfo.Add(skin, 0);
        progress.SkinsInfo[SkinType.DefaultHero] = 1;
        progress.LastChoosenSkin = SkinType.DefaultHero;
        var settings = NewProgressSettings(host);
        // Not from the shared generator: a seeded run must play the same whether it found progress or made it.
        var delay = settings.BonusLevelsDelay;
        progress._nextBonesLevel = (int)GameRandom.CreateClockSeeded().NextInt64(Math.Min(delay.Min, delay.Max), (long)Math.Max(delay.Min, delay.Max) + 1);
        progress._nextBonusLevelTip = settings.BonusLevelTipDelay;
        return progress;
    }

    private static GameSettings NewProgressSettings(EngineHost host) =>
        host.Singletons.Get<ProgressBehaviour>()?.GameSettings
        ?? host.Singletons.Get<GameSettingsBeahviour>()?.GameSettings
        ?? new GameSettings();

    /// <summary>
    /// Writes the current host's record to the file; when there is none yet, it is loaded first, so a save never
    /// replaces a file nobody read. Returns false when nothing was written (the error is logged with the path
    /// and the record stays in memory).
    /// </summary>
    public static bool Save() => Save(EngineHost.Current);

    /// <summary>Writes <paramref name="host"/>'s record as <see cref="Save()"/> does.</summary>
    public static bool Save(EngineHost host)
    {
        var progress = host.Singletons.Get<ProgressObserver>();
        if (progress == null)
        {
            Install(host);
            progress = host.Singletons.Get<ProgressObserver>()!;
        }
        progress.SaveSettings(host);
        return Write(host, progress);
    }

    private static bool Write(EngineHost host, ProgressObserver progress)
    {
        var path = host.Data.PathOf(_jsonPath);
        if (progress._writeRefused is { } refused)
        {
            host.Log.Error($"Progress was not saved to {path}: {refused}, and writing would replace what it holds");
            return false;
        }
        try
        {
            host.Data.Replace(_jsonPath, progress.ToJson(), BackupPath);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Progress could not be saved to {path} ({exception.Message}); it is kept until the game ends");
            return false;
        }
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

    /// <summary>The cards owned of <paramref name="skin"/>; a skin the record has no entry for has none.</summary>
    public int CardsOf(SkinType skin) => SkinsInfo.ContainsKey(skin) ? SkinsInfo[skin] : 0;

    /// <summary>The next bonus level comes a drawn number of levels after the current one; not saved.</summary>
    public void SetNextBonusLevel() => _nextBonesLevel = SaturatingAdd(CurrentLevel(), Settings().BonusLevelsDelay.Value);

    /// <summary>The bonus-level tip comes a fixed number of levels after the current one; not saved.</summary>
    public void SetNextBonusLevelTip() => _nextBonusLevelTip = SaturatingAdd(CurrentLevel(), Settings().BonusLevelTipDelay);

    /// <summary>Gives the run's settings asset the stored vibration setting, which the vibration button and the haptics read.</summary>
    public void UpdateSettings()
    {
        if (GameSettingsBeahviour.Instance is { } holder)
            holder.GameSettings.Vibrate = Vibrate;
    }

    /// <summary>Takes the vibration setting back from the asset of the progress component, before a save.</summary>
    public void SaveSettings() => SaveSettings(EngineHost.Current);

    private void SaveSettings(EngineHost host)
    {
        if (host.Singletons.Get<ProgressBehaviour>() is { } behaviour)
            Vibrate = behaviour.GameSettings.Vibrate;
    }

    private static int CurrentLevel() => LevelManager.Instance?.CurrentLevel ?? 1;

    private static GameSettings Settings() => GameSettingsBeahviour.Instance?.GameSettings
        ?? throw new InvalidOperationException("No GameSettingsBeahviour in the run: the bonus schedule has no settings");

    /// <summary>
    /// The stored form of collected positions: "(x, y, z)" per position with no separator, every component with
    /// one decimal and a point, so a pickup at x = 2.04 is stored at 2.0. Components that are not finite are written as 0.0.
    /// </summary>
    public static string PositionsToText(IReadOnlyList<Vector3> positions)
    {
        var text = new StringBuilder(positions.Count * 20);
        foreach (var position in positions)
        {
            text.Append('(');
            AppendComponent(text, position.X).Append(", ");
            AppendComponent(text, position.Y).Append(", ");
            AppendComponent(text, position.Z).Append(')');
        }
        return text.ToString();
    }

    private static StringBuilder AppendComponent(StringBuilder text, float value)
    {
        if (!float.IsFinite(value))
            return text.Append("0.0");
        var written = value.ToString("0.0", CultureInfo.InvariantCulture);
        // -0.04 rounds to a zero that is not negative.
        return text.Append(written == "-0.0" ? "0.0" : written);
    }
}

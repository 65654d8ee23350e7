using Demolition.Engine.Scene;
using KestrelBasic.Common;

namespace KestrelGame.Prefs;

/// <summary>
/// The player's best result per level and the one-time "all levels cleared" flag, in the settings store of the
/// running world. Level numbers are positions in the level list, from 1.
/// </summary>
public sealed class LevelRecords
{
    public const string AllClearedKey = "allLevelsCleared";

    private readonly StorageBase _store;
    private readonly Dictionary<int, LevelRecord> _records = new();
    private SInt? _allCleared;

    public LevelRecords(StorageBase store) => _store = store;

    /// <summary>The records of the running world, made on first use.</summary>
    public static LevelRecords Current => World.Current.Services.GetOrAdd(() => new LevelRecords(new PrefsStorage(World.Current.Settings)));

    public static string KeyOf(int level) => $"level{level}";

    public LevelRecord Of(int level)
    {
        if (!_records.TryGetValue(level, out var record))
        {
            record = new LevelRecord();
            record.Init(_store, KeyOf(level));
            _records[level] = record;
        }
        return record;
    }

    /// <summary>Whether the moment of clearing every level has been shown; set once and kept.</summary>
    public SInt allCleared
    {
        get
        {
            if (_allCleared == null)
            {
                _allCleared = new SInt();
                _allCleared.Init(_store, AllClearedKey);
            }
            return _allCleared;
        }
    }
}

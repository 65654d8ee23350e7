using System.Numerics;
using Demolition.Engine.Logging;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using KestrelGame.Base;
using KestrelGame.Game;
using KestrelGame.Prefs;

namespace KestrelGame.UI;

/// <summary>
/// The level map, opened from the hall: every level of the list in a scrolling grid with its best result. Levels up
/// to the current one can be chosen; choosing one closes the panels and plays it (as a replay unless it is the
/// current level, so the stored current level stays). A few pool cells show all levels through the recycling list.
/// </summary>
public sealed class UILevelMapPanel : UIBase
{
    public const int Columns = 3;

    /// <summary>Content references.</summary>
    internal ScrollRect? scroll;
    internal CircularList? list;
    internal List<UILevelCell> cells = new();
    internal Button? closeBtn;

    /// <summary>Pool rows: the rows the view shows, plus one that is coming into sight.</summary>
    internal int poolRows = 3;

    protected override void Start()
    {
        closeBtn?.onClick.AddListener(Close);
        if (list == null || scroll == null)
        {
            EngineLog.Error($"UILevelMapPanel on {Node.Name}: the list or its scroll view is not set; no level is shown.");
            return;
        }
        if (cells.Count < Columns * poolRows)
        {
            EngineLog.Error($"UILevelMapPanel on {Node.Name}: {cells.Count} cells for a pool of {Columns} x {poolRows}; no level is shown.");
            return;
        }
        foreach (var cell in cells)
        {
            var c = cell;
            c.button?.onClick.AddListener(() => Choose(c.level));
        }
        var manager = GameManager.instance;
        int count = manager.LevelCount;
        int rows = (count + Columns - 1) / Columns;
        list.InitData(Columns, poolRows, Render);
        // Opens with the current level's row in view.
        int currentRow = Math.Max(0, manager.ListPosition(PrefsManager.currentLevel.value) - 1) / Columns;
        list.GoTo(0, Math.Clamp(currentRow - 1, 0, Math.Max(0, rows - (poolRows - 1))));
        list.RefreshData(Columns, rows);
    }

    private void Render(int cellIndex, int dataIndex, Vector3 position)
    {
        var cell = cells[cellIndex];
        var manager = GameManager.instance;
        var levels = GameDataManager.instance.levelData.levelList;
        if (dataIndex < 0 || dataIndex >= levels.Count)
        {
            cell.Node.SetActive(false);
            cell.level = 0;
            return;
        }
        cell.Node.SetActive(true);
        cell.Node.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(position.X, position.Y);
        int level = dataIndex + 1;
        int current = manager.ListPosition(PrefsManager.currentLevel.value);
        cell.Show(level, LevelNames.Current.Of(levels[dataIndex]), LevelRecords.Current.Of(level), manager.IsUnlocked(level), level == current);
    }

    /// <summary>
    /// Plays the chosen level if it is unlocked: the map closes and the hall, still open (the game stays in the
    /// hall state), shows the chosen level, ready to start.
    /// </summary>
    internal void Choose(int level)
    {
        var manager = GameManager.instance;
        if (level < 1 || !manager.IsUnlocked(level)) return;
        EngineLog.Info($"Level map: level {level} chosen.");
        var ui = mgr ?? GameMain.Ins.UIMgr;
        Close();
        manager.PlayLevel(level);
        if (ui.GetUIByPath(Const.UIHallPanel_Path) is UIHallPanel hall) hall.ShowLevel();
        else ui.CreateUIByPath(Const.UIHallPanel_Path);
    }
}

using System.Numerics;
using Demolition.Engine.Rendering;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using KestrelBasic.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The level map over a dimmed hall: a window with the title, a BACK button, and a scroll view two rows of cells
/// high whose content is sized to the whole grid by the recycling list and dragged only when it is taller than the
/// view. The pool holds one row more than the view shows.
/// </summary>
public static class LevelMapPanelLayout
{
    public static readonly Vector2 CellSize = new(440, 300);
    public const int VisibleRows = 2;
    public const int StarSize = 60;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UILevelMapPanel>("UILevelMapPanel");
        var dimmer = Fill(root, "Backdrop").Node.AddComponent<Image>();
        dimmer.color = UITheme.Dimmer with { A = 0.7f };
        dimmer.raycastTarget = true;

        var viewSize = new Vector2(CellSize.X * UILevelMapPanel.Columns, CellSize.Y * VisibleRows);
        var window = Image(root, "Window", Center, new Vector2(0, -10), viewSize + new Vector2(100, 290), UISprites.Rounded((int)viewSize.X + 100, (int)viewSize.Y + 290, 56), UITheme.PlateSolid, raycast: true);
        var w = window.Node;
        Label(w, "Title", Top, new Vector2(0, -80), new Vector2(800, 110), "LEVELS", UITheme.HeadingSize + 12, UITheme.AccentLight);
        panel.closeBtn = Button(w, "CloseBtn", TopRight, new Vector2(-170, -80), new Vector2(240, 110), UITheme.Secondary, "BACK", 52);

        // The view: a clip rectangle that takes drags anywhere inside it, even between cells.
        var view = Box(w, "ScrollView", Bottom, new Vector2(0, 64 + viewSize.Y / 2), viewSize);
        view.Node.AddComponent<RectMask2D>();
        view.Node.AddComponent<Empty4Raycast>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.scrollSensitivity = 60f;

        var content = Box(view.Node, "Content", new Vector2(0, 1), Vector2.Zero, viewSize, pivot: new Vector2(0, 1));
        scroll.content = content;
        content.Node.AddComponent<SizeToDragMode>().scrollRect = scroll;
        var list = content.Node.AddComponent<CircularList>();
        list._cellSize = CellSize;
        list._rankType = CircularList.RankType.Horizontal;
        panel.scroll = scroll;
        panel.list = list;

        panel.poolRows = VisibleRows + 1;
        for (int i = 0; i < UILevelMapPanel.Columns * panel.poolRows; i++) panel.cells.Add(Cell(content.Node, i));
        return root;
    }

    private static UILevelCell Cell(Node content, int index)
    {
        // Laid out as the first rows of the grid; the list moves the cells as the content scrolls, and the pool's
        // extra row starts out of sight.
        int col = index % UILevelMapPanel.Columns, row = index / UILevelMapPanel.Columns;
        var slot = Box(content, $"Cell{index}", new Vector2(0, 1), new Vector2(col * CellSize.X, -row * CellSize.Y), CellSize, pivot: new Vector2(0, 1));
        if (row >= VisibleRows) slot.Node.SetActive(false);
        var cell = slot.Node.AddComponent<UILevelCell>();
        var inner = CellSize - new Vector2(28, 28);
        var button = Button(slot.Node, "Plate", Center, Vector2.Zero, inner, UITheme.Secondary, "", 40);
        cell.button = button;
        cell.plate = button.targetGraphic as Image;
        var p = button.Node;
        cell.numberText = Label(p, "Number", Top, new Vector2(0, -56), new Vector2(inner.X - 20, 96), "1", 84, UITheme.TextLight);
        cell.nameText = Label(p, "Name", Center, new Vector2(0, 14), new Vector2(inner.X - 16, 52), "", 40, UITheme.AccentLight, bold: false);
        cell.brightStar = UISprites.StarBright(StarSize);
        cell.dimStar = UISprites.StarDim(StarSize);
        for (int s = 0; s < 3; s++)
            cell.starImages.Add(Image(p, $"Star{s + 1}", Center, new Vector2((s - 1) * 66, -46), new Vector2(StarSize, StarSize), cell.dimStar, Color.White));
        cell.timeText = Label(p, "Time", Bottom, new Vector2(0, 26), new Vector2(inner.X - 16, 48), "", 40, UITheme.TextLight with { A = 0.8f }, bold: false);
        return cell;
    }
}
